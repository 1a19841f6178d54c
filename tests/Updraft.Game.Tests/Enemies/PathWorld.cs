/*
 * Builds small repeatable scenes for path-following enemies and steps them. The constructor makes
 * a harness, installs navigation and then runs the caller's build action, which places objects
 * through the static factories here. Tests advance the world with Step or StepSeconds, read the
 * components the factories returned, and dispose the world to release the harness. VectorNear is a
 * separate helper for comparing positions with a tolerance.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Enemies;

/// <summary>
/// A scene for the path followers, built in code: one fixed step per frame, and paths answered in the
/// frame after they are asked for, so a run is the same every time for the same seed.
/// </summary>
public sealed class PathWorld : IDisposable
{
    public const float Frame = 0.02f;

    public PathWorld(Action<Scene> build, int seed = 1)
    {
        Harness = new SceneHarness(seed, Frame);
        // Navigation goes in before the scene is built, so it is already there for path requesters
        // the build action creates. Synchronous mode keeps the answers independent of worker
        // thread timing.
        NavigationService.Install(Harness.Host, UpdraftGame.Navigation with { Mode = PathServiceMode.Synchronous });
        Harness.Build(build);
    }

    public SceneHarness Harness { get; }
    public Scene Scene => Harness.Scene;
    public float Time => Harness.Host.Clock.Time;

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>
    /// Rounding matters because a float quotient can land just under a whole number, and a bare
    /// cast would then lose a frame. Two seconds gives 2 / 0.02 = 100 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Harness.Step((int)MathF.Round(seconds / Frame));

    public static SceneObject Thing(Scene scene, string tag, Vector2 at, string name = "Thing")
    {
        var o = scene.CreateObject(name, tag: tag);
        o.Transform.Position = new Vector3(at, 0);
        return o;
    }

    public static SceneObject Finish(Scene scene, Vector2 at, Vector2? trigger = null)
    {
        var o = Thing(scene, "Finish", at, "Finish");
        // Without a size the finish is a bare tagged point with no collider, so nothing can touch
        // it.
        if (trigger is { } size)
        {
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.IsTrigger = true;
        }
        return o;
    }

    public static SceneObject Wall(Scene scene, Vector2 centre, Vector2 size)
    {
        var o = Thing(scene, "ground", centre, "Wall");
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>
    /// One template shared by all worlds, so a test that altered it would affect the others.
    /// </summary>
    public static Template Bullet { get; } = Template.Build("EnemyBullet", o =>
    {
        o.Tag = "bullet";
        o.AddComponent<BulletScript>();
        o.AddComponent<BulletCharacteristics>().lifetime = 0.1f;
    });

    /// <summary>A racing plane with its path requester, animator and bullet; rivals are the objects with its tag.</summary>
    public static EnemyStrategy Racer(Scene scene, Vector2 at, string tag = "racer", Action<EnemyStrategy>? setup = null)
    {
        var o = Thing(scene, tag, at, "Racer");
        o.AddComponent<PathRequester>();
        var racer = o.AddComponent<EnemyStrategy>();
        racer.animator = o.AddComponent<Animator>();
        racer.bullet = Bullet;
        // Runs after the defaults are set, so a test can replace the animator or bullet as well as
        // tune the racer.
        setup?.Invoke(racer);
        return racer;
    }

    public static EnemyAI Hunter(Scene scene, Vector2 at)
    {
        var o = Thing(scene, "player_part", at, "Hunter");
        var body = o.AddComponent<Rigidbody2D>();
        // Drag and frozen rotation are set on the body before EnemyAI is added.
        body.drag = 2;
        body.freezeRotation = true;
        o.AddComponent<PathRequester>();
        return o.AddComponent<EnemyAI>();
    }

    public static Partner Companion(Scene scene, Vector2 at)
    {
        var o = Thing(scene, "player_part", at, "Companion");
        o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        o.AddComponent<PathRequester>();
        var partner = o.AddComponent<Partner>();
        partner.animator = o.AddComponent<Animator>();
        return partner;
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>Compares positions to within a distance.</summary>
public sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Two vectors within tolerance must share a hash code, and no hash of the coordinates can
    /// promise that, so a constant makes hashed collections fall back on Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
