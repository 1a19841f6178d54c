using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Services;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Flight;

[Collection(GameStateCollection.Name)]
public sealed class LevelOneTests
{
    [Fact]
    public void Level1_FlownByTheAutopilotForAMinute_EndsAtTheFinishOrInDeathWithoutErrors()
    {
        using var sandbox = new FreshInstall();
        using var harness = new SceneHarness();
        var analytics = new RecordingAnalytics();
        UpdraftGame.Install(harness.Host, new GameConfig { Autoplay = true }, analytics);
        harness.Load("Level_1");
        var enemies = harness.Scene.FindObjectsWithTag("enemy");
        Assert.Equal(7, enemies.Count(e => e.Name == "Enemy"));
        Assert.Equal(1, enemies.Count(e => e.Name == "Turret"));

        harness.Step(3600);

        Assert.DoesNotContain(harness.Log, line => line.Contains("Exception", StringComparison.Ordinal));
        var finished = ScoresController.checkComplete("Level_1");
        var died = analytics.Count("player_died") == 1;
        Assert.True(finished ^ died, $"finished: {finished}, died: {died}");
        Assert.True(ScoresController.getScore("Level_1") > 0);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -1f)]
    public void Autopilot_BankAheadOnTheRight_SteersLeftOnlyWhenAsked(bool autoplay, float direction)
    {
        using var w = new FlightWorld(new PlaneSetup { Autopilot = true }, (scene, _) =>
        {
            FlightWorld.Ground(scene, new Vector3(3, 6, 0), new Vector2(5, 2));
            FlightWorld.Ground(scene, new Vector3(-9, 6, 0), new Vector2(5, 2));
        });
        w.Harness.Host.Services.Set(new GameConfig { Autoplay = autoplay });
        w.Harness.Step(30);

        Assert.Equal(direction, MathF.Sign(w.Plane!.Transform.Position.X));
        Assert.Equal(autoplay, w.StepCounting("bullet", 40) > 0);
    }
}
