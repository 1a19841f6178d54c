using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Enemies;

/// <summary>The racing rivals, the wingman and the hunting drone as the game's content builds them.</summary>
public sealed class RaceSceneTests : IDisposable
{
    readonly FreshInstall fresh = new();
    readonly SceneHarness h = new();

    public RaceSceneTests() =>
        // Paths answered in the next frame: frames stepped flat out must not outrun a worker's searches.
        UpdraftGame.Install(h.Host, new GameConfig { PathSearches = PathServiceMode.Synchronous });

    public void Dispose()
    {
        h.Dispose();
        fresh.Dispose();
    }

    static float Health(EnemyStrategy r) => r.GetComponent<EnemyCharacteristicsManager>()!.health;

    [Fact]
    public void RaceTest_PlayerClimbsTheCorridor_RivalsRaceAndFightInViewTheWingmanFinishesTheDroneRams()
    {
        h.Load("Race_Test");
        var plane = h.Scene.FindWithTag("player")!;
        // Nothing here is about the plane's health; it flies straight up the middle, firing nothing.
        plane.GetComponent<PlayerCharacteristicsManager>()!.IncreaseMaxHealth(1e6f);
        plane.GetComponent<PlayerCharacteristicsManager>()!.Heal(1e6f);
        var enemies = h.Scene.FindObjectsWithTag("enemy").Length;
        var finish = h.Find("Finish").Transform.Position.Y;
        Assert.Empty(h.Scene.FindObjectsOfType<EnemyStrategy>());

        var racers = new HashSet<EnemyStrategy>();
        Partner? wingman = null;
        float wingmanLast = 0;
        EnemyAI? drone = null;
        var inView = 0;
        for (var frame = 0; frame < 60 * 32; frame++)
        {
            h.Step();
            var y = plane.Transform.Position.Y;
            var racing = 0;
            foreach (var r in h.Scene.FindObjectsOfType<EnemyStrategy>())
            {
                // The racers wake just above the top of the screen (the camera sees from 4 below the
                // plane to 12 above), so none appears out of nothing.
                if (racers.Add(r)) Assert.True(r.Transform.Position.Y > y + 12, $"a racer woke at {r.Transform.Position.Y}, the plane at {y}");
                var dy = r.Transform.Position.Y - y;
                if (r.strategy != EnemyStrategy.Strategy.SELF_DESTRUCTION && dy > 1 && dy < 12) racing++;
            }
            if (racing >= 2) inView++;
            wingman ??= h.Scene.FindObjectOfType<Partner>();
            if (wingman is { IsDestroyed: false }) wingmanLast = wingman.Transform.Position.Y;
            drone ??= h.Scene.FindObjectOfType<EnemyAI>();
        }

        Assert.DoesNotContain(h.Log, line => line.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(6, racers.Count);
        Assert.True(inView > 3 * 60, $"two racers or more raced ahead of the plane, in view, for {inView} frames");
        // The plane never fired: every hit on a racer came from a rival.
        Assert.Contains(racers, r => r.IsDestroyed || Health(r) < 80);
        Assert.NotNull(wingman);
        Assert.True(wingman.IsDestroyed && wingmanLast > finish - 5, $"the wingman got to {wingmanLast} of {finish}");
        Assert.NotNull(drone);
        Assert.True(drone.IsDestroyed, "the drone spends itself on an enemy");
        Assert.True(h.Scene.FindObjectsWithTag("enemy").Length < enemies);
    }

    [Fact]
    public void EnemyBullet_RacerCatchingUpWithItsOwnShots_HitsOnlyTheRivalAhead()
    {
        EnemyStrategy leader = null!, chaser = null!;
        h.Build(s =>
        {
            var finish = s.CreateObject("Finish", tag: "Finish");
            finish.Transform.Position = new Vector3(0, 300, 0);
            leader = s.Instantiate(h.Host.Templates.Get("Racer"), new Vector3(0, 5, 0)).GetComponent<EnemyStrategy>()!;
            chaser = s.Instantiate(h.Host.Templates.Get("Racer"), new Vector3(0, 0, 0)).GetComponent<EnemyStrategy>()!;
            leader.speed = 11;
            // Nearly as fast as its bullets, so it flies into its own shots.
            chaser.speed = 15;
        });
        h.StepSeconds(1.5f);
        Assert.True(leader.Transform.Position.Y > chaser.Transform.Position.Y, "still ahead");

        Assert.Equal(80, Health(chaser));
        Assert.True(Health(leader) < 80, "the chaser's shots reach the leader in its line");
    }
}
