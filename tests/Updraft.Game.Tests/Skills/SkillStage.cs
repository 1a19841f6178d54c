/*
 * Builds a small scene in which a skill can be run without a level. The constructor makes the
 * camera, canvas and plane inside the harness's build, and the properties find them again by name
 * at each access. A test adds a skill with Give and targets with Enemy, hands over Marker or
 * Bullet templates for what the skill spawns, then steps the harness and counts.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Skills;

/// <summary>
/// A still stage for one skill, built in code: the main camera with its follower, the level screen
/// tagged "canvas", and a plane tagged "player" that stays where it is put (no controller), so
/// distances and sides are exact. Enemies are still targets with health.
/// </summary>
public sealed class SkillStage : IDisposable
{
    public SkillStage(Vector3? planeAt = null)
    {
        Harness = new SceneHarness();
        Harness.Build(scene =>
        {
            var camera = scene.CreateObject("Main Camera", tag: "MainCamera");
            camera.AddComponent<Camera>();
            camera.AddComponent<AttachToObject>().shift_y = 4;
            camera.Transform.Position = new Vector3(0, 4, -10);
            var canvas = scene.CreateObject("Canvas", tag: "canvas");
            canvas.AddComponent<Canvas>();
            var plane = scene.CreateObject("Plane", tag: "player");
            plane.Transform.Position = planeAt ?? Vector3.Zero;
            plane.AddComponent<SpriteRenderer>().sprite = "player_plane";
        });
        // Done after the build, because Camera and Plane look their objects up in the harness's
        // scene.
        Camera.GetComponent<AttachToObject>()!.SetTarget(Plane.Transform);
    }

    public SceneHarness Harness { get; }
    public Scene Scene => Harness.Scene;
    public float Time => Harness.Host.Clock.Time;
    /// <summary>
    /// Inactive objects are included because a skill may switch the plane or the canvas off, and
    /// tests still need to reach them then.
    /// </summary>
    public SceneObject Plane => Scene.FindIncludingInactive("Plane")!;
    public SceneObject Canvas => Scene.FindIncludingInactive("Canvas")!;
    public SceneObject Camera => Scene.FindIncludingInactive("Main Camera")!;

    /// <summary>
    /// The callback runs before the caller's next step, so templates and counts are in place by the
    /// skill's first frame.
    /// </summary>
    public T Give<T>(Action<T>? set = null) where T : Behaviour, new()
    {
        var skill = Plane.AddComponent<T>();
        set?.Invoke(skill);
        return skill;
    }

    public SceneObject Enemy(Vector3 at, float health = 100)
    {
        var o = Scene.CreateObject("Enemy", tag: "enemy");
        o.Transform.Position = at;
        o.AddComponent<EnemyCharacteristicsManager>().characteristics.max_health = health;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return o;
    }

    public static float HealthOf(SceneObject enemy) => enemy.GetComponent<EnemyCharacteristicsManager>()!.health;

    /// <summary>
    /// An object with a name and no behaviour: it stays where it was spawned and can be counted by
    /// that name.
    /// </summary>
    public static Template Marker(string name) => Template.Build(name, _ => { });

    public static Template Bullet() => FlightWorld.BulletTemplate("Bullet", speed: 20, damage: 40, lifetime: 1);

    public int Count<T>() where T : class => Scene.FindObjectsOfType<T>().Length;

    /// <summary>
    /// Objects on their way out may still be listed in the scene, so they are left out of the
    /// count.
    /// </summary>
    public int CountNamed(string name) => Scene.Objects.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroying);

    public void Dispose() => Harness.Dispose();
}
