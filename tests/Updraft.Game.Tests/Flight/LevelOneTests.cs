using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Services;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Flight;

/// <summary>
/// Flies the real first level from its content file, and tries the autopilot on small built levels.
/// The level tests install the whole game into a harness, load "Level_1" and run it for many
/// frames, failing if an exception reaches the log. The autopilot tests use FlightWorld instead,
/// where banks and shots can be placed exactly. Times are counted in frames, 60 to the second.
/// </summary>
public sealed class LevelOneTests
{
    [Fact]
    public void Level1_FlownByTheAutopilotForAMinute_EndsAtTheFinishOrInDeathWithoutErrors()
    {
        // Declared before the harness, so it is disposed after it.
        using var sandbox = new FreshInstall();
        using var harness = new SceneHarness();
        var analytics = new RecordingAnalytics();
        UpdraftGame.Install(harness.Host, new GameConfig { Autoplay = true }, analytics);
        harness.Load("Level_1");
        // Reads the same file the game loads, so the expected number of fighters follows the level
        // when its design changes.
        var recipe = Game.Levels.LevelRecipe.Parse(
            File.ReadAllText(Path.Combine(UpdraftGame.DefaultContentDirectory, "levels", "Level_1.json")), "Level_1.json");
        var enemies = harness.Scene.FindObjectsWithTag("enemy");
        // The first level holds the fighters it introduces and nothing else that fights.
        Assert.Equal(recipe.Enemies.Where(g => g.Template == "Enemy").Sum(g => g.Count), enemies.Length);
        Assert.All(enemies, e => Assert.Equal("Enemy", e.Name));

        // 60 seconds at 60 frames each.
        harness.Step(3600);

        Assert.DoesNotContain(harness.Log, line => line.Contains("Exception", StringComparison.Ordinal));
        var finished = ScoresController.checkComplete("Level_1");
        var died = analytics.Count("player_died") == 1;
        // Exactly one of the two must hold: a flight that is still going fails, and so does one
        // that counts as both finished and ended in death.
        Assert.True(finished ^ died, $"finished: {finished}, died: {died}");
        Assert.True(ScoresController.getScore("Level_1") > 0);
    }

    // A newcomer who flies straight up the middle with fire held meets nothing in the first quarter of a
    // minute after the "New: Fighters" card has gone: the fighters wait beside the banks, to be gone after.
    [Fact]
    public void Level1_FlownStraightWithFireHeld_NothingReachesThePlaneFor15sAfterTheCard()
    {
        using var sandbox = new FreshInstall();
        using var harness = new SceneHarness();
        UpdraftGame.Install(harness.Host, new GameConfig { HoldToFire = true });
        harness.Load("Level_1");
        var plane = harness.Scene.FindWithTag("player")!;
        var health = plane.GetComponent<CharacteristicsManager>()!;
        var card = harness.Scene.FindObjectsOfType<Game.Ui.NewCard>().Single();
        harness.Hold(Engine.Input.Key.Space);
        var startX = plane.Transform.Position.X;

        // Waits for the card to appear before waiting for it to go. Otherwise the second condition
        // could be true at once, before the card had ever shown, and the quiet time would start
        // too early.
        Assert.True(harness.StepUntil(() => card.panel!.ActiveSelf, 120), "the card never showed");
        Assert.True(harness.StepUntil(() => !card.panel!.ActiveSelf && card.Waiting.Count == 0, 1200), "the card never went");
        var bullets = 0;
        // 900 frames make the 15 seconds. Finishing the level ends the watch early.
        for (var frame = 0; frame < 15 * 60 && !ScoresController.checkComplete("Level_1"); frame++)
        {
            harness.Step();
            // Bullets are short-lived, so the highest count is kept; a look only at the end could
            // find none.
            bullets = Math.Max(bullets, harness.Scene.FindObjectsWithTag("bullet").Length);
            Assert.True(health.health == health.max_health, $"the plane was hit {frame / 60f:0.0} s after the card, at height {plane.Transform.Position.Y:0}");
        }

        Assert.Equal(startX, plane.Transform.Position.X, 3);
        Assert.True(bullets > 0, "the plane never fired");
        Assert.DoesNotContain(harness.Log, line => line.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The right bank covers x from 0.5 to 5.5 and the left one from -11.5 to -6.5, so the opening
    /// lies between -6.5 and 0.5, with its middle at -3. A plane starting at zero has to go left to
    /// reach it. Without autoplay it must stay at exactly zero and hold its fire.
    /// </summary>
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
        // Set after the world is built but before its first step, so the autopilot sees it from
        // its first frame.
        w.Harness.Host.Services.Set(new GameConfig { Autoplay = autoplay });
        w.Harness.Step(30);

        Assert.Equal(direction, MathF.Sign(w.Plane!.Transform.Position.X));
        Assert.Equal(autoplay, w.StepCounting("bullet", 40) > 0);
    }

    [Theory]
    [InlineData("enemy", true)]    // a shot fired at the plane is dodged
    [InlineData("player", false)]  // its own bullets are not
    public void Autopilot_ShotComingDownItsLine_StepsAsideFromEnemyFireOnly(string owner, bool dodges)
    {
        using var w = new FlightWorld(new PlaneSetup { Autopilot = true }, (scene, _) =>
        {
            // Banks far to both sides: nothing else to steer for.
            FlightWorld.Ground(scene, new Vector3(-12, 6, 0), new Vector2(10, 40));
            FlightWorld.Ground(scene, new Vector3(12, 6, 0), new Vector2(10, 40));
        });
        w.Harness.Host.Services.Set(new GameConfig { Autoplay = true });
        w.Harness.Step(2);
        var shot = w.Scene.Instantiate(FlightWorld.BulletTemplate("Shot", 12, 10, 3), w.Plane!.Transform.Position + new Vector3(0, 8, 0));
        var flight = shot.GetComponent<BulletScript>()!;
        // The owner is set before the next step, since it alone decides whether the autopilot
        // treats the shot as a threat.
        flight.setOwner(owner);
        flight.setDirection(new Vector3(0, -1, 0));
        var start = w.Plane.Transform.Position.X;
        // At a climb of 10 against a shot falling at 12, the 8 units between them shrink by about
        // 7.3 in these 20 frames, so the dodge has to happen before the shot arrives.
        w.Harness.Step(20);

        Assert.Equal(dodges, MathF.Abs(w.Plane.Transform.Position.X - start) > 0.3f);
    }
}
