/*
 * Plays the versus mode through a simulated host and checks planes, shots, camera, finish line and
 * pause. Some tests run the whole scene through VersusRace; others build a few objects on a bare
 * SceneHarness to isolate one rule. Game time moves through the harness, so the number of frames
 * stepped before an assertion is part of what is tested. Competitors are looked up by slot in the
 * manager's arrays, because a revived plane is a new object in the same slot and older references
 * point at the destroyed one.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;
using Updraft.Game.Ui;
using Updraft.Game.Versus;

namespace Updraft.Game.Tests.Versus;

public sealed class BotDuelTests
{
    /// <summary>
    /// Runs once for the player's plane and once for a bot, because the manager has to rebuild each
    /// with different components.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Revive_PlaneDestroyedOneSecondIn_ComesBackAtItsStartAsTheSameKind(bool player)
    {
        using var race = new VersusRace();
        // The bot is the slot after the player's, wrapping round: with four planes and the player
        // in slot 3, (3 + 1) % 4 picks slot 0.
        var slot = player ? race.PlayerSlot : (race.PlayerSlot + 1) % race.Manager.players.Length;
        var first = race.Manager.players[slot]!;
        // Every competitor starts on the line y = 0.
        var start = first.Transform.Position with { Y = 0 };
        // A second of flight moves the plane away from its start, so the later position check
        // cannot pass merely because the plane stood still.
        race.Harness.StepSeconds(1);
        Assert.NotEqual(start, first.Transform.Position);

        race.Scene.Destroy(first);
        // Two frames are enough for the manager to fill the slot again. More would give the new
        // plane time to fly off, and the exact comparison with the start would fail.
        race.Harness.Step(2);

        var revived = race.Manager.players[slot]!;
        Assert.NotSame(first, revived);
        Assert.True(Component.Alive(revived));
        Assert.Equal(start, revived.Transform.Position);
        Assert.Equal(player, race.Manager.is_real_player[slot]);
        var controller = revived.GetComponent<MultiplayerPlayerController>();
        Assert.Equal(player, controller != null);
        // The two components exclude each other: the player's plane has the controller and no
        // strategy, a bot the reverse.
        Assert.Equal(!player, revived.GetComponent<EnemyStrategy>() != null);
        if (player) Assert.Same(race.Manager.joystick, controller!.joystick);
    }

    /// <summary>
    /// A checkpoint must not drop when a plane loses height, or a revival would cost more ground
    /// than the rule intends.
    /// </summary>
    [Fact]
    public void UpdatePositions_PlaneFallenBelowItsLastSample_KeepsTheHigherCheckpoint()
    {
        using var h = new SceneHarness();
        SceneObject plane = null!;
        MultiplayerManager manager = null!;
        h.Build(s =>
        {
            plane = s.CreateObject("Plane", tag: MultiplayerManager.CompetitorTag);
            manager = s.CreateObject("Manager").AddComponent<MultiplayerManager>();
        });
        h.Step();

        // Where the plane is at each sample, then the checkpoint a revival would use and the latest accepted sample.
        var wait = manager.updatePositionPeriod + 0.1f;
        // Each sample moves the accepted position into old_positions and then takes the new height
        // only if it is higher. At 4 after 10, old becomes 10 and new stays 10; at 25, old is
        // still 10 and new becomes 25; at 30 they are 25 and 30.
        foreach (var (y, oldY, newY) in new[] { (10f, 0f, 10f), (4f, 10f, 10f), (25f, 10f, 25f), (30f, 25f, 30f) })
        {
            plane.Transform.Position = new Vector3(1, y, 0);
            // The first wait is a tenth of a second longer than the period. Later waits of exactly
            // one period keep that margin, so each round sees one new sample and rounding at a
            // frame edge cannot shift it.
            h.StepSeconds(wait);
            wait = manager.updatePositionPeriod;
            Assert.Equal(oldY, manager.old_positions[0].Y);
            Assert.Equal(newY, manager.new_positions[0].Y);
        }
    }

    /// <summary>
    /// A counts -1, D counts +1 and the stick adds its own value, without a clamp to one: A with
    /// the stick at -1 gives -2, and D with 0.5 gives 1.5. With snapping, 0.7 counts as 1 and 0.3
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, false, 0f)]
    [InlineData(true, false, -1f, false, -2f)]
    [InlineData(false, true, 0.5f, false, 1.5f)]
    [InlineData(false, false, -0.3f, false, -0.3f)]
    // A stick that snaps its sideways axis counts as full left or right, or nothing.
    [InlineData(false, true, 0.7f, true, 2f)]
    [InlineData(false, false, 0.3f, true, 0f)]
    public void GetHorizontalRate_KeysAndStick_AddUp(bool a, bool d, float stick, bool snap, float expected)
    {
        using var h = new SceneHarness();
        var plane = Plane(h, snap);
        if (a) h.Hold(Key.A);
        if (d) h.Hold(Key.D);
        plane.joystick!.SetInput(new Vector2(stick, 0));

        Assert.Equal(expected, plane.GetHorizontalRate(), 4);
        // Sixty frames make one second, so the distance flown equals rate times speed. The climb
        // is checked too, because steering sideways must leave it at its normal speed.
        h.Step(60);
        Assert.Equal(expected * plane.horizontal_speed, plane.Transform.Position.X, 1);
        Assert.Equal(plane.vertical_speed, plane.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The rate is 1 plus half the stick: 0.4 gives 1.2, and -1 gives 0.5, so a plane pulled fully
    /// back still climbs.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.4f, 1.2f)]
    [InlineData(1f, 1.5f)]
    public void GetVerticalRate_StickPulledOrPushed_ClimbsAtHalfToOneAndAHalfTimesTheSpeed(float stick, float expected)
    {
        using var h = new SceneHarness();
        var plane = Plane(h, snap: false);
        plane.joystick!.SetInput(new Vector2(0, stick));

        Assert.Equal(expected, plane.GetVerticalRate(), 4);
        h.Step(60);
        Assert.Equal(expected * plane.vertical_speed, plane.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Builds one plane with its own joystick. The joystick is assigned inside the build callback,
    /// so the controller has it before the first frame, and the captured variable is set by the
    /// time Build returns.
    /// </summary>
    static MultiplayerPlayerController Plane(SceneHarness h, bool snap)
    {
        MultiplayerPlayerController plane = null!;
        h.Build(s =>
        {
            var joystick = s.CreateObject("Joystick").AddComponent<Joystick>();
            joystick.snapX = snap;
            plane = s.CreateObject("Plane", tag: MultiplayerManager.CompetitorTag).AddComponent<MultiplayerPlayerController>();
            plane.joystick = joystick;
        });
        return plane;
    }

    /// <summary>
    /// The two rows bracket the shot period: a second press after 0.3 s is ignored, while one after
    /// 0.5 s fires again.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.5f, 2)]
    public void TryToShoot_TwoPressesApart_FiresOnlyOncePerShotPeriod(float apart, int shots)
    {
        using var h = new SceneHarness();
        MultiplayerShotController fire = null!;
        h.Build(s =>
        {
            var plane = s.CreateObject("Plane", tag: MultiplayerManager.CompetitorTag).AddComponent<MultiplayerPlayerController>();
            plane.bullet = Template.Build("Shot", root => root.AddComponent<MultiplayerBullet>());
            fire = s.CreateObject("FireButton").AddComponent<MultiplayerShotController>();
        });
        h.Step();

        // The key first, then the button: both fire the same plane.
        h.Tap(Key.Space);
        // The tap already used one frame, so that frame is taken off the wait and the second press
        // comes the stated time after the first.
        h.StepSeconds(apart - h.FrameTime);
        fire.TryToShoot();
        h.Step();

        Assert.Equal(shots, h.Scene.FindObjectsOfType<MultiplayerBullet>().Length);
    }

    /// <summary>
    /// The bullet is created just under a bot, so the two touch within the next frames. The bot is
    /// replaced in its slot, but the bullet must survive the hit.
    /// </summary>
    [Fact]
    public void MultiplayerBullet_TouchingACompetitor_SendsItBackAndFliesOn()
    {
        using var race = new VersusRace();
        race.Harness.StepSeconds(1);
        var slot = (race.PlayerSlot + 1) % race.Manager.players.Length;
        var bot = race.Manager.players[slot]!;
        var bullet = race.Scene.Instantiate(race.Harness.Host.Templates.Get("VersusBullet"), bot.Transform.Position + new Vector3(0, -0.3f, 0));

        race.Harness.Step(2);

        Assert.True(bot.IsDestroyed);
        Assert.True(Component.Alive(race.Manager.players[slot]));
        Assert.False(bullet.IsDestroyed);
    }

    [Fact]
    public void MultiplayerCamera_PlayerShotDown_FollowsTheRevivedPlaneFromTheNextFrame()
    {
        using var race = new VersusRace();
        var camera = race.Scene.FindObjectOfType<MultiplayerCamera>()!;
        race.Harness.Step(10);
        Assert.Same(race.Player.Transform, camera.target);

        race.Scene.Destroy(race.Player);
        race.Harness.Step();
        // For one frame the camera still holds the destroyed plane, so its code has to cope with a
        // dead target. It picks up the replacement on the following frame.
        Assert.True(camera.target!.GameObject.IsDestroyed);
        race.Harness.Step();

        Assert.Same(race.Player.Transform, camera.target);
        Assert.False(race.Player.IsDestroyed);
    }

    [Theory]
    [InlineData(0, "You won the race!")]
    [InlineData(1, "You came 2nd of 4")]
    [InlineData(3, "You came 4th of 4")]
    public void VersusFinish_PlayerCrossing_EndsTheRaceWithItsPlace(int botsFirst, string result)
    {
        using var race = new VersusRace();
        var line = race.Finish.Transform.Position;
        // Takes the first slots that are not the player's, so the number of bots that cross before
        // the player is exactly botsFirst.
        var bots = Enumerable.Range(0, race.Manager.players.Length).Where(i => i != race.PlayerSlot).Take(botsFirst).ToList();
        foreach (var i in bots) Jump(race.Manager.players[i]!, line);
        race.Harness.Step(2);
        // A bot that has crossed only loses its strategy. The race itself goes on until the player
        // crosses.
        Assert.All(bots, i => Assert.False(race.Manager.players[i]!.GetComponent<EnemyStrategy>()!.Enabled));
        Assert.False(race.Finish.IsOver);

        Jump(race.Player, line);
        race.Harness.Step(2);

        Assert.True(race.Finish.IsOver);
        Assert.Equal(0, race.Harness.Host.Clock.TimeScale);
        Assert.True(race.Scene.Find("VersusCanvas/ResultPanel")!.ActiveSelf);
        Assert.Equal(result, race.Scene.Find("VersusCanvas/ResultPanel/Box/Result")!.GetComponent<Text>()!.text);
        Assert.Equal($"Place {botsFirst + 1} of 4", race.Scene.Find("VersusCanvas/Place")!.GetComponent<Text>()!.text);
    }

    // Straight to just below the line; the jump would sweep through the banks on the way, which here must not count.
    static void Jump(SceneObject plane, Vector3 line)
    {
        // The ground check stays off for this plane from here on, so use the helper only where the
        // rest of the flight does not matter.
        plane.GetComponent<DestroyedByGround>()!.Enabled = false;
        plane.Transform.Position = line + new Vector3(0, -0.5f, 0);
    }

    [Fact]
    public void Versus_RacedByAGoodPilot_EndsAtTheFinishWithoutErrors()
    {
        using var race = new VersusRace(seed: 4);
        // The budget is 7200 frames, two minutes of game time. A pilot who gets stuck fails the
        // assertion below with his height instead of looping for ever.
        for (var frame = 0; frame < 60 * 120 && !race.Finish.IsOver; frame++) race.FlyWell(frame);

        Assert.True(race.Finish.IsOver, $"the player is at {race.Player.Transform.Position.Y}");
        Assert.Contains(race.PlayerSlot, race.Finish.finish_order);
        // An exception that only reaches the log would not fail the test by itself, so the log is
        // searched for one.
        Assert.DoesNotContain(race.Harness.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void Versus_FlownByTheBuiltInPilot_FinishesWithinAScreenOfTheBots(int seed)
    {
        using var race = new VersusRace(seed, autoplay: true);
        var clock = race.Harness.Host.Clock;
        // firstFinish stays at -1 until some plane finishes, because 0 would be a possible time.
        float farthest = 0, revivedAt = 0, firstFinish = -1;
        var deaths = 0;
        var flying = race.Player;
        for (var frame = 0; frame < 60 * 180 && !race.Finish.IsOver; frame++)
        {
            race.Harness.Step();
            if (race.Finish.finish_order.Count > 0 && firstFinish < 0) firstFinish = clock.Time;
            // The player's slot holding another object means the old plane was destroyed and
            // revived, which is counted as one death and restarts the eight seconds of grace.
            if (flying != race.Player)
            {
                deaths++;
                flying = race.Player;
                revivedAt = clock.Time;
            }
            // A shot-down plane goes back to its checkpoint, a few seconds behind: the rivals it left are let pull
            // ahead that far, and the pace must bring them back within a screen soon after.
            if (clock.Time - revivedAt < 8 || clock.Time < 5 || !Component.Alive(race.Player)) continue;
            // Rivals that are dead or have finished are left out, and the gap starts at 0, so
            // rivals behind the player do not count.
            for (var i = 0; i < race.Manager.players.Length; i++)
                if (i != race.PlayerSlot && Component.Alive(race.Manager.players[i]) && !race.Finish.finish_order.Contains(i))
                    farthest = Math.Max(farthest, race.Manager.players[i]!.Transform.Position.Y - race.Player.Transform.Position.Y);
        }

        Assert.True(race.Finish.IsOver, $"the player is at {race.Player.Transform.Position.Y} after three minutes");
        var text = race.Scene.Find("VersusCanvas/ResultPanel/Box/Result")!.GetComponent<Text>()!.text;
        // The loop ends when the player finishes, so the clock now shows his finishing time. The
        // difference is his delay behind the first plane, or 0 if he was first.
        var behindFirst = race.Finish.finish_order[0] == race.PlayerSlot ? 0 : clock.Time - firstFinish;
        Console.WriteLine($"seed {seed}: {text} after {clock.Time:0} s, {behindFirst:0.0} s after the first; the farthest rival was " +
            $"{farthest:0.0} ahead of the player; shot down {deaths} times");
        // A screen is 16 world units tall; the plane climbs 4 a second.
        Assert.True(farthest < 16, $"a rival {farthest:0.0} units ahead of the player ({text})");
        // The same screen measured in time: 16 units at 4 a second allow just under 4 seconds.
        Assert.True(behindFirst < 16 / 4f, $"{behindFirst:0.0} s behind the first to finish ({text})");
    }

    [Fact]
    public void Versus_EscapeThenEscape_PausesAndResumesLikeALevel_AndNotOnceTheRaceIsOver()
    {
        using var race = new VersusRace();
        race.Harness.Step(30);
        var pause = race.Scene.Find("VersusCanvas")!.GetComponent<PauseMenu>()!;

        race.Harness.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0, race.Harness.Host.Clock.TimeScale);
        var y = race.Player.Transform.Position.Y;
        // Frames still run while paused, but at time scale 0 the height must stay exactly the
        // same, not merely close.
        race.Harness.Step(30);
        Assert.Equal(y, race.Player.Transform.Position.Y);

        race.Harness.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        race.Harness.Step(30);
        Assert.True(race.Player.Transform.Position.Y > y);

        Jump(race.Player, race.Scene.Find("Finish")!.Transform.Position);
        race.Harness.Step(3);
        Assert.True(race.Finish.IsOver);
        race.Harness.Tap(Key.Escape);
        // The time scale is 0 here because of the finish, not a pause, so only IsPaused shows that
        // Escape was ignored.
        Assert.False(pause.IsPaused);
        Assert.Equal(0, race.Harness.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData("Canvas/EndlessButton", "Endless Mode")]
    [InlineData("Canvas/VersusButton", "Versus")]
    public void MainMenu_Button_OpensItsScene(string button, string scene)
    {
        using var fresh = new FreshInstall();
        using var h = new SceneHarness();
        // The game has to be installed on the host before the load, and the configuration is left
        // at its defaults.
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("MainMenu");
        h.Step();

        h.Click(button);
        h.Step();

        Assert.Equal(scene, h.Scene.Name);
    }
}
