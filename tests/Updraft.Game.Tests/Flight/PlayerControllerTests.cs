using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Rendering;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Flight;

/// <summary>
/// Covers the plane from steering and scoring to death, rebirth and the finish line. Each test
/// builds a FlightWorld, steps it so the plane starts, and then compares positions, health, stored
/// scores or spawned markers. At the default climb of 10 units a second, 60 frames lift the plane
/// 10 units, which is where most of the expected numbers come from. Obstacles are put straight
/// above the plane, so it meets them without steering.
/// </summary>
public sealed class PlayerControllerTests
{
    /// <summary>
    /// Stick and key are added without a limit: full right plus D gives 2 × 5 = 10 sideways, and
    /// full right plus A cancels to 0. Up or down, the stick changes the climb by half of the
    /// vertical speed, so 10 becomes 15 or 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, null, 0f, 10f)]
    [InlineData(0f, -1f, null, 0f, 5f)]
    [InlineData(0f, 1f, null, 0f, 15f)]
    [InlineData(0f, 0f, Key.D, 5f, 10f)]
    [InlineData(1f, 0f, Key.D, 10f, 10f)]
    [InlineData(-0.5f, 0f, null, -2.5f, 10f)]
    [InlineData(1f, 0f, Key.A, 0f, 10f)]
    public void CheckMoving_StickAndKeys_AddUpToTheSpeeds(float stickX, float stickY, Key? key, float dx, float dy)
    {
        using var w = new FlightWorld();
        w.Harness.Step();
        if (key != null) w.Harness.Hold(key.Value);
        w.Harness.Stick(stickX, stickY);
        var start = w.Plane!.Transform.Position;
        w.Harness.Step(60);
        var moved = w.Plane.Transform.Position - start;
        Assert.Equal(dx, moved.X, 0.01f);
        Assert.Equal(dy, moved.Y, 0.01f);
        Assert.Equal(0, moved.Z);
        // The animator gets sideways speed as a share of the plane's own, so it reaches 2 when
        // stick and key push together.
        Assert.Equal(dx / 5f, w.Plane.GetComponent<Animator>()!.GetFloat("speedrate"), 0.001f);
    }

    [Fact]
    public void CheckMoving_BothKeysHeld_TurnsLeft()
    {
        using var w = new FlightWorld();
        w.Harness.Hold(Key.A);
        w.Harness.Hold(Key.D);
        w.Harness.Step(30);
        Assert.Equal(PlayerController.direction.LEFT, w.Controller.current_direction);
        // Half a second at the full speed of 5 to the left, so D takes nothing away.
        Assert.Equal(-2.5f, w.Plane!.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Start_WithBonus_SpeedsAndHealthIncludeIt()
    {
        var bonus = new PlayerCharacteristics { max_health = 20, vertical_speed = 2, horizontal_speed = 1 };
        using var w = new FlightWorld(new PlaneSetup { Bonus = bonus });
        // Health already includes the bonus before the first step, while the controller's speeds
        // are read after one.
        Assert.Equal(120, w.Health.health);
        Assert.Equal(120, w.Health.max_health);
        w.Harness.Step();
        Assert.Equal(12, w.Controller.vertical_speed);
        Assert.Equal(6, w.Controller.horizontal_speed);
    }

    [Fact]
    public void Start_WithDamagedBonusFile_FliesWithoutBonusAndCanStillDie()
    {
        using var w = new FlightWorld(new PlaneSetup { BonusFile = "not a saved record"u8.ToArray() },
            (scene, _) => FlightWorld.Ground(scene, new Vector3(0, 3, 0), new Vector2(4, 1)));
        // An unreadable bonus counts as none, so the base health of 100 stands and the problem is
        // only logged.
        Assert.Equal(100, w.Health.health);
        Assert.True(w.Harness.LogContains("The skill-tree bonus could not be read"));
        var plane = w.Plane!;
        // The damaged file must not break the later death either, so the plane is flown into the
        // ground and the log is checked for exceptions.
        Assert.True(w.Harness.StepUntil(() => plane.IsDestroyed, 120));
        Assert.DoesNotContain(w.Harness.Log, l => l.StartsWith("Exception in ", StringComparison.Ordinal));
    }

    [Fact]
    public void Score_ClimbingTenUnits_CountsPerUnitAndShowsTruncated()
    {
        using var w = new FlightWorld(new PlaneSetup { ScorePerUnit = 3 });
        w.Harness.Step(60);
        Assert.Equal(30, w.Controller.score, 0.05f);
        var label = w.Scene.Find("Canvas/ScoreText")!.GetComponent<Engine.Ui.Text>()!;

        // Stops points for climbing, so the next step shows the 29.9 set here unchanged. The label
        // cuts the fraction off instead of rounding up to 30.
        w.Controller.score_per_unit = 0;
        w.Controller.score = 29.9f;
        w.Harness.Step();
        Assert.Equal("Score: 29", label.text);

        w.Health.GetDamage(1000);
        // Dying stores the whole points reached, but does not mark the level as complete.
        Assert.Equal(29, ScoresController.getScore(FlightWorld.LevelName));
        Assert.False(ScoresController.checkComplete(FlightWorld.LevelName));
    }

    /// <summary>
    /// The huge value shows that the ground kills whatever health is left, and not by some large
    /// fixed damage.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1e8f)]
    public void Collision_WithGround_KillsAtAnyHealth(float maxHealth)
    {
        using var w = new FlightWorld(new PlaneSetup { MaxHealth = maxHealth },
            (scene, _) => FlightWorld.Ground(scene, new Vector3(0, 3, 0), new Vector2(4, 1)));
        var plane = w.Plane!;
        Assert.True(w.Harness.StepUntil(() => plane.IsDestroyed, 120));
        Assert.Equal(1, w.CountNamed("Explosion"));
        Assert.Equal(1, w.CountNamed("EndgameMenu"));
        Assert.Equal(1, w.CountNamed("DeathSound"));
        Assert.Equal(1, w.Analytics.Count("player_died"));
        // Passes whether the pause button has been removed or only switched off.
        Assert.False(w.Scene.Find("Canvas/PauseButton")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Collision_WithEnemy_CostsItsDamageAndRemovesIt()
    {
        using var w = new FlightWorld(extra: (scene, _) => FlightWorld.Target(scene, "enemy", new Vector3(0, 3, 0), collisionDamage: 30));
        var enemy = w.Scene.Find("Target")!;
        Assert.True(w.Harness.StepUntil(() => enemy.IsDestroyed, 120));
        Assert.Equal(70, w.Health.health);
        Assert.Equal(1, w.CountNamed("Explosion"));
        // Another half second of flight shows that the crash cost health only and that no delayed
        // death follows.
        w.Harness.Step(30);
        Assert.False(w.Plane!.IsDestroyed);
    }

    [Fact]
    public void Death_TwoKillingHitsInOneFrame_RunsOnce()
    {
        using var w = new FlightWorld();
        w.Harness.Step(30);
        var plane = w.Plane!;
        var controller = w.Controller;
        // Taken in the same frame as the hits, so it is the exact place of death that the
        // AdsController should receive.
        var at = plane.Transform.Position;
        w.Health.GetDamage(150);
        // Lands before the step that removes the plane. Without a guard in the death code, the
        // menu, the sound and the event would come twice.
        w.Health.GetDamage(150);
        Assert.Equal(0, w.Health.health);
        var scoreAtDeath = controller.score;
        w.Harness.Step();

        Assert.True(plane.IsDestroyed);
        var died = Assert.Single(w.Analytics.Events, e => e.name == "player_died");
        Assert.Equal(FlightWorld.LevelName, died.data["level_name"]);
        Assert.IsType<float>(died.data["time_spent"]);
        Assert.Equal(1, w.CountNamed("EndgameMenu"));
        Assert.Equal(1, w.CountNamed("DeathSound"));
        var ads = w.Scene.Find("CanvasWithJoystick/AdsController")!.GetComponent<AdsController>()!;
        Assert.Equal(new Vector2(at.X, at.Y), ads.player_position);
        Assert.Equal(scoreAtDeath, ads.score_);
    }

    [Fact]
    public void SetShieldAfterReborn_ForTwoSeconds_PlaneIsInvulnerableAndBlinks()
    {
        using var w = new FlightWorld();
        w.Harness.Step();
        // The first plane is removed and the scene stepped before the new one is made, so only one
        // plane is in play, as after a real rebirth.
        w.Scene.Destroy(w.Plane);
        w.Harness.Step();
        var plane = w.Scene.Instantiate(w.PlaneTemplate, new Vector3(0, 5, 0));
        var controller = plane.GetComponent<PlayerController>()!;
        controller.SetShieldAfterReborn();
        // Both calls come before the new plane's first step. The score check at the end shows that
        // starting does not reset these points.
        controller.AddScore(12);

        Assert.True(controller.IsInvulnerable());
        Assert.True(plane.GetComponent<Blinking>()!.Enabled);
        var sprite = plane.GetComponent<SpriteRenderer>()!;
        var faintest = 1f;
        // 114 frames are 1.9 seconds, just inside the two-second shield; the 0.2 seconds after the
        // loop carry it past the end. The lowest alpha is kept because the blinking is only fully
        // faded at moments.
        for (var i = 0; i < 114; i++)
        {
            w.Harness.Step();
            faintest = Math.Min(faintest, sprite.color.A);
        }
        Assert.True(controller.IsInvulnerable());
        Assert.Equal(0, faintest);
        w.Harness.StepSeconds(0.2f);
        Assert.False(controller.IsInvulnerable());
        Assert.False(plane.GetComponent<Blinking>()!.Enabled);
        // The sprite must be left fully visible, even if the shield ran out halfway through a
        // blink.
        Assert.Equal(1, sprite.color.A);
        Assert.True(controller.score >= 12);
    }

    [Fact]
    public void RunFinishCode_AtTheFinishLine_RecordsClimbsOutAndStopsReacting()
    {
        using var w = new FlightWorld(extra: (scene, _) =>
        {
            var line = scene.CreateObject("Finish", tag: "Finish");
            line.Transform.Position = new Vector3(0, 5, 0);
            line.AddComponent<Engine.Physics.BoxCollider2D>().Size = new Vector2(20, 0.5f);
            // A trigger, so the plane passes through the line instead of crashing into it.
            line.GetComponent<Engine.Physics.BoxCollider2D>()!.IsTrigger = true;
            line.AddComponent<FinishTrigger>();
        });
        var plane = w.Plane!;
        // The controller's removal is the sign that the finish code has run; the plane itself
        // stays in the scene.
        Assert.True(w.Harness.StepUntil(() => plane.GetComponent<PlayerController>() == null, 120));
        Assert.True(ScoresController.checkComplete(FlightWorld.LevelName));
        // The line's lower edge is at 4.75 and the plane's nose is 0.5 ahead of its centre, so it
        // has climbed a little over 4 units at one point each.
        Assert.True(ScoresController.getScore(FlightWorld.LevelName) >= 4);
        Assert.Equal(1, w.CountNamed("FinishMenu"));
        Assert.Null(w.Scene.Find("Finish"));
        Assert.Null(w.Scene.Find("Main Camera")!.GetComponent<AttachToObject>());

        var from = plane.Transform.Position;
        w.Harness.Hold(Key.D);
        w.Harness.StepSeconds(5);
        var to = plane.Transform.Position;
        Assert.Equal(from.X, to.X);
        // About 6 units a second over 5 seconds, with a little room for an extra frame. The held D
        // key no longer moves the plane sideways.
        Assert.InRange(to.Y - from.Y, 30, 30.4f);
    }
}
