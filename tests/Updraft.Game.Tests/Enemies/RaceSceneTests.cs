using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;
using Updraft.Engine.Rendering;
using Updraft.Game.Enemies;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Enemies;

[Collection(GameStateCollection.Name)]
public sealed class RaceSceneTests
{
    [Fact]
    public void RaceTest_RunForTwentySeconds_RivalsClimbTheCorridorWithoutErrors()
    {
        using var sandbox = new FreshInstall();
        using var harness = new SceneHarness();
        // Paths answered in the next frame: frames stepped flat out must not outrun a worker's searches.
        UpdraftGame.Install(harness.Host, new GameConfig { PathSearches = PathServiceMode.Synchronous });
        harness.Load("Race_Test");
        var racers = harness.Scene.FindObjectsOfType<EnemyStrategy>().Select(r => (racer: r, start: r.Transform.Position.Y)).ToList();
        Assert.Equal(4, racers.Count);
        // Each spawned racer banks its own sprite, not the template's.
        Assert.All(racers, r => Assert.Same(r.racer.GetComponent<Animator>(), r.racer.animator));

        harness.Step(1200);

        Assert.DoesNotContain(harness.Log, line => line.Contains("Exception", StringComparison.Ordinal));
        // The hunting drone may take one of them down on the way.
        var flying = racers.Where(r => !r.racer.IsDestroyed).ToList();
        Assert.True(flying.Count >= 3, $"{flying.Count} racers left");
        Assert.All(flying, r => Assert.True(r.racer.Transform.Position.Y > r.start + 60,
            $"{r.racer.Name} climbed from {r.start} to {r.racer.Transform.Position.Y} ({r.racer.strategy})"));
    }
}
