/*
 * Checks how the moving enemies travel (helicopter, fighter, ship, bird, hurricane) and what sets
 * off the bombs, the squadron trigger and the lookout's alert. Most tests build a GunWorld, often
 * without a plane, step it for a set time and compare positions with values worked out by hand
 * from the speeds and periods set. Where the plane matters, the test moves it itself and looks
 * again after the frames that follow. Bomb pairs its bomb with a CountingQuestTarget on the same
 * object, which shows how often a fly-past was recorded. The shield case needs a plane with a
 * flight controller and so runs in a FlightWorld.
 */
using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;
using Updraft.Game.Quests;

namespace Updraft.Game.Tests.Enemies;

/// <summary>Counts what a bomb records for the quests.</summary>
public sealed class CountingQuestTarget : QuestTarget
{
    public int Recorded { get; private set; }

    /// <summary>
    /// Replaces the quest's own progress with a plain count, so a test can tell one record from
    /// none or from several.
    /// </summary>
    public override void UpdateQuestProgress() => Recorded++;
}

public sealed class HazardTests
{
    [Fact]
    public void Helicopter_PeriodFour_LoopsEveryFourSecondsUpAndDownEveryTwoNoseAlongItsWay()
    {
        Helicopter heli = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Helicopter", new Vector3(3, 20, 0));
            scene.CreateObject("Animation", o.Transform);
            heli = o.AddComponent<Helicopter>();
            heli.delta_x = 2;
            heli.delta_y = 1;
            heli.period = 4;
        }, plane: false, frame: 0.02f);

        w.Step();
        var track = new List<Vector3>();
        // 400 frames are two loops, so that track[i + 200] exists for each frame of the first one.
        for (var i = 0; i < 400; i++)
        {
            track.Add(heli.Transform.Position);
            w.Step();
        }
        // 200 frames of 0.02 s are one loop; half of that, the vertical swing.
        for (var i = 0; i < 200; i++)
        {
            Assert.True(Vector3.Distance(track[i], track[i + 200]) < 1e-3f, $"frame {i}: {track[i]} then {track[i + 200]}");
            Assert.True(MathF.Abs(track[i].Y - track[i + 100].Y) < 1e-3f, $"frame {i}: y {track[i].Y} then {track[i + 100].Y}");
        }
        // Half a loop later x must differ somewhere by more than 1; without this, a path that
        // repeated every two seconds would pass the checks above too.
        Assert.Contains(Enumerable.Range(0, 100), i => MathF.Abs(track[i].X - track[i + 100].X) > 1);
        // The swing is delta_x = 2 to each side, 4 in all, and delta_y = 1 up and down, 2 in all.
        // Positions are sampled once a frame and may miss the very ends, so a little less is
        // allowed.
        Assert.InRange(track.Max(p => p.X) - track.Min(p => p.X), 3.9f, 4);
        Assert.InRange(track.Max(p => p.Y) - track.Min(p => p.Y), 1.9f, 2);

        // The loop records before it steps, so the last entry is one frame old and the difference
        // is the latest frame's move. The nose is the Up of the child object, not of the
        // helicopter itself.
        var moved = heli.Transform.Position - track[^1];
        var nose = heli.Transform.Find("Animation")!.Up;
        Assert.True(Vector3.Distance(Vector3.Normalize(moved), nose) < 1e-3f);
    }

    [Fact]
    public void FighterMove_SwerveAfterTwoSeconds_StraightDownUntilThenCurvesAway()
    {
        FighterMove fighter = null!;
        using var w = new GunWorld((scene, world) =>
        {
            fighter = GunWorld.Thing(scene, "Fighter", new Vector3(1, 30, 0)).AddComponent<FighterMove>();
            fighter.speed = 3;
            fighter.directionFactor = 2;
            fighter.horizontalActivationTime = 2;
        }, plane: false, frame: 0.02f);

        w.Step();
        // Read after the first frame, so the fall is measured over the 1.98 seconds that follow.
        // Together they make 2 seconds, the last moment at which x must still be exactly 1.
        var y0 = fighter.Transform.Position.Y;
        w.StepSeconds(1.98f);
        Assert.Equal(1, fighter.Transform.Position.X);
        // Falling ever faster: 3 units a second, gaining 1 a second.
        Assert.Equal(y0 - (3 * 1.98f + 0.5f * 1.98f * 1.98f), fighter.Transform.Position.Y, 1);
        w.StepSeconds(1);
        // Sideways it speeds up by directionFactor = 2 a second: half of 2 times 1 squared is 1
        // unit after one second, and half of 2 times 2 squared is 4 after two.
        Assert.InRange(fighter.Transform.Position.X - 1, 0.9f, 1.1f);
        w.StepSeconds(1);
        Assert.InRange(fighter.Transform.Position.X - 1, 3.8f, 4.1f);
    }

    [Fact]
    public void FighterWeapon_FullThreeTurnOneShotQuarter_FiresEveryQuarterForASecondThenTwoSilentAlongItsNose()
    {
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Fighter", new Vector3(0, 10, 0));
            // Half a turn points the nose straight down, which is why the shots are expected along
            // (0, -1).
            o.Transform.Rotation = 180;
            var gun = o.AddComponent<FighterWeapon>();
            gun.bullet = world.Bullet;
            gun.fullPeriod = 3;
            gun.turnPeriod = 1;
            gun.shotPeriod = 0.25f;
        }, plane: false, frame: 0.01f);
        var shots = new GunWorld.Shots(w);
        // Nine seconds are three full cycles of fullPeriod = 3.
        shots.StepSeconds(9);

        var start = shots.Fired[0].time;
        // The remainder by 3 lays the cycles over one another. Each shot must then fall in the
        // first second, the turnPeriod, with two frames to spare.
        var intoCycle = shots.Fired.Select(s => (s.time - start) % 3).ToArray();
        Assert.All(intoCycle, t => Assert.InRange(t, 0, 1.02f));
        // One shot per cycle falls at its very start, so three cycles give three; fewer would mean
        // that the bursts drift.
        Assert.Equal(3, intoCycle.Count(t => t < 0.011f));
        // A burst fires at 0, 0.25, 0.5 and 0.75 seconds, and perhaps at 1 as well: 4 or 5 shots,
        // times three cycles.
        Assert.InRange(shots.Fired.Count, 12, 15);
        var gaps = shots.Fired.Zip(shots.Fired.Skip(1), (a, b) => b.time - a.time);
        // Within a burst shots are a quarter second apart, up to two frames late. Between bursts
        // the gap is at least from 1 to 3, about 2 seconds.
        Assert.All(gaps, g => Assert.True(g is >= 0.25f - 1e-4f and <= 0.27f || g > 1.9f, $"gap {g}"));
        Assert.All(shots.Fired, s => Assert.True(Vector3.Distance(new Vector3(0, -1, 0), s.direction) < 1e-4f));
    }

    [Fact]
    public void FighterTrigger_PlaneTriggerReachesIt_ReleasesTheSquadronOnceAtItsOffset()
    {
        using var w = new GunWorld((scene, world) =>
        {
            var line = GunWorld.Thing(scene, "Line", new Vector3(2, 6, 0));
            var box = line.AddComponent<BoxCollider2D>();
            // The box is 1 high round y = 6, so it spans 5.5 to 6.5 and the plane waiting at y = 0
            // does not touch it.
            box.Size = new Vector2(30, 1);
            box.IsTrigger = true;
            var trigger = line.AddComponent<FighterTrigger>();
            trigger.fighters = GunWorld.Marker("Squadron");
            trigger.yOffset = 14;
        });
        w.Step(3);
        Assert.Equal(0, w.Count("Squadron"));
        w.MovePlane(new Vector3(0, 6, 0));
        w.Step(3);
        // The plane's trigger still overlaps the box here, so a line that could release twice
        // would have its chance. The Single below fails on a second squadron.
        w.MovePlane(new Vector3(0, 5.5f, 0));
        w.Step(3);
        // The squadron appears at the line's own x and at its y plus yOffset: 6 + 14 = 20.
        Assert.Equal(new Vector3(2, 20, 0), Assert.Single(w.Scene.Objects, o => o.Name == "Squadron").Transform.Position);
        Assert.Equal(0, w.Count("Line"));
    }

    static ShipScript Ship(Scene scene, Vector3 at, float activation)
    {
        var o = GunWorld.Thing(scene, "Ship", at, "enemy");
        var hull = scene.CreateObject("Corpus", o.Transform);
        // A scale of -1 in y is the hull with its bow left, in keeping with the ship's first
        // heading; the turn at a bank flips the sign.
        hull.Transform.LocalScale = new Vector3(1, -1, 1);
        o.AddComponent<EnemyCharacteristicsManager>().characteristics.horizontal_speed = 2;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 0.8f);
        var ship = o.AddComponent<ShipScript>();
        ship.corpus_transform = hull.Transform;
        ship.activation_time = activation;
        return ship;
    }

    [Fact]
    public void ShipScript_BetweenTwoBanks_WaitsItsSecondThenSailsLeftAndTurnsAtEachBank()
    {
        ShipScript ship = null!;
        using var w = new GunWorld((scene, world) =>
        {
            ship = Ship(scene, new Vector3(0, 10, 0), activation: 1);
            GunWorld.Thing(scene, "BankL", new Vector3(-8, 10, 0), "ground").AddComponent<BoxCollider2D>().Size = new Vector2(8, 2);
            GunWorld.Thing(scene, "BankR", new Vector3(8, 10, 0), "ground").AddComponent<BoxCollider2D>().Size = new Vector2(8, 2);
        }, frame: 0.02f);

        w.StepSeconds(0.98f);
        Assert.Equal(0, ship.Transform.Position.X);
        w.StepSeconds(1);
        // Of the 1.98 seconds gone, the first is spent waiting; 0.98 at a speed of 2 gives about
        // -1.96.
        Assert.InRange(ship.Transform.Position.X, -2.1f, -1.9f);
        Assert.Equal(ShipScript.direction.LEFT, ship.current_direction);

        // The left bank's edge is at -4: the hull's end meets it with its centre at -3; it turns about,
        // mirrored bow right, and the same at the right bank.
        Assert.True(w.Harness.StepUntil(() => ship.current_direction == ShipScript.direction.RIGHT, 200));
        Assert.InRange(ship.Transform.Position.X, -3.1f, -2.9f);
        Assert.Equal(1, ship.corpus_transform!.LocalScale.Y);
        Assert.True(w.Harness.StepUntil(() => ship.current_direction == ShipScript.direction.LEFT, 400));
        Assert.InRange(ship.Transform.Position.X, 2.9f, 3.1f);
        Assert.Equal(-1, ship.corpus_transform.LocalScale.Y);
        w.StepSeconds(1);
        // One second back from the right bank at a speed of 2 takes the ship from 3 to about 1.
        Assert.InRange(ship.Transform.Position.X, 0.9f, 1.1f);
    }

    /// <summary>
    /// Stealth stops the guns from attacking but must not stop a ship, which should be near -2
    /// after one second.
    /// </summary>
    [Fact]
    public void ShipScript_PlaneHidden_StillSails()
    {
        ShipScript ship = null!;
        using var w = new GunWorld((scene, world) => ship = Ship(scene, new Vector3(0, 3, 0), activation: 0));
        w.Hide();
        w.StepSeconds(1);
        Assert.True(ship.Transform.Position.X < -1.5f);
    }

    /// <summary>
    /// The bird goes once the plane is more than delta above it: with delta 3, a lead of 2.95
    /// leaves it and 3.05 removes it; with delta 0, a lead of 0.01 is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0.01f, true)]
    [InlineData(3, 0, false)]
    [InlineData(3, 2.95f, false)]
    [InlineData(3, 3.05f, true)]
    public void Bird_PlaneBelowOrPast_DivesWhenNearAndIsGoneOncePassedByDelta(float delta, float planeAbove, bool gone)
    {
        Bird bird = null!;
        using var w = new GunWorld((scene, world) =>
        {
            bird = GunWorld.Thing(scene, "Bird", new Vector3(0, 20, 0)).AddComponent<Bird>();
            bird.range = 8;
            bird.speed = 4;
            bird.delta = delta;
        }, planeAt: new Vector3(1, 0, 0), frame: 0.02f);

        w.StepSeconds(1);
        Assert.False(bird.Moving);
        Assert.Equal(20, bird.Transform.Position.Y);
        // The plane is now 7.5 below and 1 to the side, about 7.6 away and so inside the range of
        // 8. Half a second at a speed of 4 then takes the bird from 20 down to 18.
        w.MovePlane(new Vector3(1, 12.5f, 0));
        w.StepSeconds(0.5f);
        Assert.True(bird.Moving);
        Assert.InRange(bird.Transform.Position.Y, 17.9f, 18.1f);

        // Held still for the last look, so the plane's lead over it is the one asked.
        bird.speed = 0;
        w.MovePlane(new Vector3(1, bird.Transform.Position.Y + planeAbove, 0));
        w.Step(2);
        Assert.Equal(gone, bird.GameObject.IsDestroyed);
    }

    static (BombScript bomb, CountingQuestTarget quest) Bomb(Scene scene, Vector3 at)
    {
        var o = GunWorld.Thing(scene, "Bomb", at);
        var bomb = o.AddComponent<BombScript>();
        bomb.signal = GunWorld.Marker("Signal");
        bomb.explosion = GunWorld.Marker("Blast");
        bomb.visibility_radius = 8;
        bomb.explosion_radius = 4;
        return (bomb, o.AddComponent<CountingQuestTarget>());
    }

    /// <summary>
    /// The blast comes with the plane 2 below the bomb's row. At 3 to the side that is 3.6 away,
    /// inside the explosion_radius of 4; at 5 it is 5.4, outside. The -3 case shows that the side
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, false)]
    [InlineData(-3, true)]
    public void BombScript_PlaneCrossesItsRow_ExplodesOnceKillingOnlyAPlaneWithinTheRadius(float beside, bool dies)
    {
        BombScript bomb = null!;
        CountingQuestTarget quest = null!;
        using var w = new GunWorld((scene, world) => (bomb, quest) = Bomb(scene, new Vector3(0, 20, 0)), planeAt: new Vector3(beside, 0, 0));

        var ys = new List<float>();
        // Flies the plane straight up past the bomb in steps of 0.05, and stops early if the blast
        // destroys it.
        for (var y = 0f; y < 30 && !w.Plane.IsDestroyed; y += 0.05f)
        {
            w.MovePlane(new Vector3(beside, y, 0));
            w.Step();
            // ys[0] takes the height at which the warning appeared and ys[1] the height of the
            // blast. The Count checks let each be written once, and the blast only after a
            // warning.
            if (w.Count("Signal") == 1 && ys.Count == 0) ys.Add(y);
            if (bomb.exploded && ys.Count == 1) ys.Add(y);
        }
        // The warning shows within 8 units; the blast comes as the plane's y comes within 2 of the bomb's.
        Assert.InRange(ys[0], 20 - MathF.Sqrt(64 - beside * beside) - 0.06f, 20 - MathF.Sqrt(64 - beside * beside) + 0.06f);
        Assert.InRange(ys[1], 18, 18.06f);
        Assert.Equal(0, w.Count("Signal"));
        Assert.Equal(1, w.Count("Blast"));
        Assert.Equal(dies, w.Plane.IsDestroyed);
        // Both pass within 6.5 units: a fly-past for the quests either way.
        Assert.Equal(1, quest.Recorded);
        Assert.False(bomb.GameObject.IsDestroyed);
    }

    [Fact]
    public void BombScript_PlaneFarToTheSide_ShowsNoWarningAndNeverGoesOff()
    {
        BombScript bomb = null!;
        // At 9 to the side the plane never comes within the visibility_radius of 8, even as it
        // crosses the bomb's row at y = 5. Crossing the row alone must not set the bomb off.
        using var w = new GunWorld((scene, world) => bomb = Bomb(scene, new Vector3(0, 5, 0)).bomb, planeAt: new Vector3(9, 0, 0));
        for (var y = 0f; y < 10; y += 0.1f)
        {
            w.MovePlane(new Vector3(9, y, 0));
            w.Step();
        }
        Assert.False(bomb.start_signal);
        Assert.False(bomb.exploded);
        Assert.Equal(100, w.Health.health);
    }

    /// <summary>
    /// The alert sounds when the plane is range below, give or take delta_y: 10 and 9.7 lie within
    /// 10 ± 0.5, while 0 and 10.6 do not. Sideways the plane is 1 off, inside delta_x = 3.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9.7f, true)]
    [InlineData(0, false)]
    [InlineData(10.6f, false)]
    public void EnemySpotted_PlaneBelowBy_SoundsOnceOnlyAtItsRange(float below, bool sounds)
    {
        using var w = new GunWorld((scene, world) =>
        {
            var spotter = GunWorld.Thing(scene, "Lookout", new Vector3(2, 30, 0)).AddComponent<EnemySpotted>();
            // All three sounds share one name, so the count is the same whichever is played, and
            // playing more than one would show.
            spotter.sounds = [GunWorld.Marker("Alert"), GunWorld.Marker("Alert"), GunWorld.Marker("Alert")];
            spotter.range = 10;
            spotter.delta_y = 0.5f;
            spotter.delta_x = 3;
        }, planeAt: new Vector3(3, 30 - below, 0));
        w.Step(5);
        Assert.Equal(sounds ? 1 : 0, w.Count("Alert"));
        // Exactly 10 below is in range for every case: a lookout that was silent sounds now, and
        // one that has sounded must not do so again. Either way the total is 1.
        w.MovePlane(new Vector3(3, 20, 0));
        w.Step(5);
        Assert.Equal(1, w.Count("Alert"));
    }

    [Fact]
    public void Hurricane_SameNameSamePath_AnotherNameAnotherPhase()
    {
        var hurricanes = new List<Hurricane>();
        using var w = new GunWorld((scene, world) =>
        {
            // The three share their place and settings and differ in name alone, so a different
            // position can come only from the name.
            foreach (var name in new[] { "Hurricane", "Hurricane", "Storm" })
            {
                var h = GunWorld.Thing(scene, name, new Vector3(0, 10, 0)).AddComponent<Hurricane>();
                h.x_radius = 2;
                h.y_radius = 1;
                h.omega_rotation = 1;
                h.delta_scale = 0.1f;
                h.omega_scale = 2;
                hurricanes.Add(h);
            }
        }, plane: false);
        w.StepSeconds(1.5f);

        Assert.Equal(hurricanes[0].Transform.Position, hurricanes[1].Transform.Position);
        Assert.NotEqual(hurricanes[0].Transform.Position, hurricanes[2].Transform.Position);
        Assert.Equal(hurricanes[0].local_faze_delta, hurricanes[1].local_faze_delta);
        // On its ellipse round where it was placed, its picture pulsing about half size.
        var d = hurricanes[0].Transform.Position - new Vector3(0, 10, 0);
        // With x_radius 2 and y_radius 1 the ellipse is x² / 4 + y² = 1, measured from the
        // starting place.
        Assert.Equal(1, d.X * d.X / 4 + d.Y * d.Y, 3);
        Assert.InRange(hurricanes[0].Transform.LocalScale.X, 0.4f, 0.6f);
        // The phase does not depend on the run: the name's hash is fixed.
        Assert.Equal(unchecked((int)0x811C9DC5), Hurricane.NameHash(""));
        Assert.Equal(Hurricane.NameHash("Hurricane"), Hurricane.NameHash("Hurricane"));
    }
}

/// <summary>
/// Tests the bomb against a plane that flies by itself and can carry a shield, which the plane of
/// GunWorld, with only health and colliders, cannot.
/// </summary>
public sealed class BombShieldTests
{
    [Fact]
    public void BombScript_ShieldedPlaneCrossesCloseBy_SurvivesAndStillCountsTheFlyPast()
    {
        CountingQuestTarget quest = null!;
        using var w = new Flight.FlightWorld(extra: (scene, world) =>
        {
            var o = scene.CreateObject("Bomb");
            // At 3 to the side, a blast set off 2 below the row is 3.6 away and inside the radius
            // of 4, so only the shield can keep the plane's health at 100.
            o.Transform.Position = new Vector3(3, 15, 0);
            var bomb = o.AddComponent<BombScript>();
            bomb.visibility_radius = 8;
            bomb.explosion_radius = 4;
            quest = o.AddComponent<CountingQuestTarget>();
        });
        w.Harness.Step();
        w.Controller.SetShieldAfterReborn();
        Assert.True(w.Controller.IsInvulnerable());

        w.Harness.StepSeconds(1.8f);
        // No object tagged "bomb" may be about, yet the bomb itself must still be found by name,
        // since it outlives its own blast, and must have gone off. Otherwise the full health below
        // would prove nothing.
        Assert.True(w.Scene.FindWithTag("bomb") == null && w.Scene.Find("Bomb")!.GetComponent<BombScript>()!.exploded);
        Assert.Equal(100, w.Health.health);
        Assert.Equal(1, quest.Recorded);
    }
}
