using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Tests.Endless;

/// <summary>
/// The shipped "Endless Mode" in a fresh installation. <see cref="Ghost"/> takes the plane's body
/// collider away, so it climbs through banks and enemies for as long as a test likes while its trigger
/// still passes the sections' triggers and takes coins.
/// </summary>
public sealed class EndlessFlight : IDisposable
{
    readonly FreshInstall fresh = new();

    /// <summary>The stores of the flight's game.</summary>
    public GameState Game => fresh.Game;

    public EndlessFlight(int seed = 1, bool ghost = true)
    {
        Harness = fresh.Harness(seed);
        UpdraftGame.Install(Harness.Host, new GameConfig());
        Harness.Load("Endless Mode");
        Plane = Harness.Scene.FindWithTag("player") ?? throw new InvalidOperationException("the endless level has no plane");
        if (ghost) Harness.Scene.Destroy(Plane.GetComponent<PolygonCollider2D>());
    }

    public SceneHarness Harness { get; }
    public SceneObject Plane { get; }
    public Scene Scene => Harness.Scene;

    /// <summary>Steps until the plane has climbed past <paramref name="y"/>.</summary>
    public void ClimbTo(float y) =>
        Assert.True(Harness.StepUntil(() => Plane.Transform.Position.Y > y, 60 * 600), $"the plane never reached {y}");

    public void Dispose()
    {
        Harness.Dispose();
        fresh.Dispose();
    }
}
