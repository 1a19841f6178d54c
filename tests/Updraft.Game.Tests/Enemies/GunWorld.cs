/*
 * Runs one scene at a fixed frame time and gives a test the means to drive it and read it between
 * frames. The constructor makes the plane first and then runs the test's build action, which can
 * therefore use Plane and Bullet. After that the test steps frames, moves or hides the plane, and
 * counts live objects by name. Shots stamps a bullet with the time at which it is first seen, so
 * it has to look after each frame for its times to be exact.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Enemies;

/// <summary>
/// A bare field for the guns and hazards, built in code: a plane (tagged "player", with health, a solid
/// collider and its "PlayerTrigger" child) that the test moves by hand, and whatever the test adds.
/// </summary>
public sealed class GunWorld : IDisposable
{
    public GunWorld(Action<Scene, GunWorld>? build = null, bool plane = true, float frame = 0.01f, Vector3? planeAt = null)
    {
        Harness = new SceneHarness(1, frame);
        Harness.Build(scene =>
        {
            if (plane) Plane = MakePlane(scene, planeAt ?? Vector3.Zero);
            build?.Invoke(scene, this);
        });
    }

    public SceneHarness Harness { get; }
    public Scene Scene => Harness.Scene;
    /// <summary>
    /// Stays null when the world is built with plane: false; Health, MovePlane, Hide and Show then
    /// throw.
    /// </summary>
    public SceneObject Plane { get; private set; } = null!;
    public float Time => Harness.Host.Clock.Time;
    public CharacteristicsManager Health => Plane.GetComponent<CharacteristicsManager>()!;

    /// <summary>
    /// Speed 0 keeps a bullet where it was fired, and a lifetime of 100 seconds outlasts the tests,
    /// so none is gone before Shots has seen it.
    /// </summary>
    public Template Bullet { get; } = Template.Build("GunBullet", o =>
    {
        o.Tag = "bullet";
        o.AddComponent<BulletScript>().speed = 0;
        o.AddComponent<BulletCharacteristics>().lifetime = 100;
    });

    public static Template Marker(string name) => Template.Build(name, _ => { });

    public void Step(int frames = 1) => Harness.Step(frames);

    public void StepSeconds(float seconds) => Harness.StepSeconds(seconds);

    public void MovePlane(Vector3 to) => Plane.Transform.Position = to;

    public void Hide() => Plane.AddComponent<StealthMode>();

    /// <summary>
    /// Needs an earlier Hide, whose StealthMode component is the one looked up and destroyed here.
    /// </summary>
    public void Show() => Scene.Destroy(Plane.GetComponent<StealthMode>());

    /// <summary>
    /// Objects already on their way out are left out, so a count drops as soon as destruction is
    /// asked for.
    /// </summary>
    public int Count(string name) => Scene.Objects.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroying);

    public static SceneObject MakePlane(Scene scene, Vector3 at)
    {
        var plane = scene.CreateObject("Plane", tag: "player");
        plane.Transform.Position = at;
        plane.AddComponent<EnemyCharacteristicsManager>().characteristics.max_health = 100;
        plane.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var trigger = scene.CreateObject("PlayerTrigger", plane.Transform, "PlayerTrigger");
        var t = trigger.AddComponent<CircleCollider2D>();
        t.Radius = 0.3f;
        t.IsTrigger = true;
        return plane;
    }

    public static SceneObject Thing(Scene scene, string name, Vector3 at, string? tag = null)
    {
        var o = scene.CreateObject(name, tag: tag);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>Enemy bullets, each seen once: when it appeared and which way it was sent.</summary>
    public sealed class Shots(GunWorld world)
    {
        readonly HashSet<SceneObject> seen = new(ReferenceEqualityComparer.Instance);
        public List<(float time, Vector3 at, Vector3 direction)> Fired { get; } = new();

        /// <summary>
        /// Returns how many bullets are new since the last look, and fails the test if one of them
        /// is not owned by "enemy".
        /// </summary>
        public int Look()
        {
            var fresh = 0;
            foreach (var b in world.Scene.FindObjectsWithTag("bullet"))
            {
                if (!seen.Add(b)) continue;
                var script = b.GetComponent<BulletScript>()!;
                Assert.Equal("enemy", script.owner_tag);
                Fired.Add((world.Time, b.Transform.Position, script.direction));
                fresh++;
            }
            return fresh;
        }

        public int StepSeconds(float seconds)
        {
            // Rounds, because a quotient such as 0.35 / 0.01 can fall just under 35 in floats and
            // a plain cast would then lose a frame.
            var frames = (int)MathF.Round(seconds / world.Harness.FrameTime);
            var fresh = 0;
            for (var i = 0; i < frames; i++)
            {
                world.Step();
                fresh += Look();
            }
            return fresh;
        }
    }

    public void Dispose() => Harness.Dispose();
}
