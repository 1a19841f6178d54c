/*
 * Tests the skills that strike from the plane or from above: the rocket salvo and its target
 * search, the airstrike, the nuclear bomb and the drone. Each test builds a SkillStage, uses a
 * skill or spawns a rocket directly, and steps the clock. Small templates built here stand in for
 * shipped ones, with markers for bombs and sounds, so that timing and positions can be measured.
 * Delays are checked by looking shortly before and shortly after the moment something is due.
 */
using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Skills;

public sealed class StrikeSkillTests
{
    /// <summary>
    /// Angle from straight up in degrees, positive to the left: (0, 1) gives 0, (-1, 0) gives 90
    /// and (1, 0) gives -90.
    /// </summary>
    static float Degrees(Vector3 direction) => MathF.Atan2(-direction.X, direction.Y) * 180 / MathF.PI;

    /// <summary>
    /// At the default speed of 0 a rocket makes no headway. The owner starts as "nobody", so
    /// finding "player" later proves that the skill set it.
    /// </summary>
    static Template RocketTemplate(float speed = 0) => Template.Build("Rocket", o =>
    {
        var r = o.AddComponent<Rocket>();
        r.directSpeed = speed;
        r.normalOmega = 6;
        r.normalAmplitude = 0.5f;
        o.AddComponent<DamageMaker>().owner = "nobody";
    });

    /// <summary>
    /// The fan is centred on straight up with 30 degrees between neighbours, so rocket i of n
    /// points at (i - (n - 1) / 2) × 30. Two rockets give -15 and 15, with none in the middle.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -30f, 0f, 30f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -15f, 15f })]
    public void Salvo_NumberOfRockets_FansThemOutFromStraightUpOwnedByThePlane(int rockets, float[] angles)
    {
        using var s = new SkillStage(new Vector3(3, 7, 0));
        var skill = s.Give<LaunchRockets>(k =>
        {
            k.rocket = RocketTemplate();
            k.numberOfRockets = rockets;
        });
        s.Harness.Step();
        skill.UseSkill();

        var fired = s.Scene.FindObjectsOfType<Rocket>();
        // Rounding absorbs the error of the trigonometry, and sorting makes the launch order
        // irrelevant.
        Assert.Equal(angles, fired.Select(r => MathF.Round(Degrees(r.start_direction), 3)).Order());
        Assert.All(fired, r =>
        {
            Assert.Equal(new Vector3(3, 7, 0), r.Transform.Position);
            Assert.Equal(30, r.angleOfTargetSearch);
            Assert.Equal("player", r.GetComponent<DamageMaker>()!.owner);
        });
        Assert.Equal(s.Time, skill.last_use_time);
    }

    [Fact]
    public void Rocket_EnemyExactlyOnTheConeEdge_IsPassedOverForOneInside()
    {
        using var s = new SkillStage();
        // A search angle of 30 reaches 15 degrees to each side. This enemy sits exactly on that
        // edge at distance 1, nearer than the one inside at distance 3, so it would win if the
        // edge counted. The third enemy, 2 units behind, is nearer as well and must lose on
        // direction.
        var edge = Rocket.Turn(Vector3.UnitY, 15);
        s.Enemy(edge);
        var inside = s.Enemy(Rocket.Turn(Vector3.UnitY, 10) * 3);
        s.Enemy(new Vector3(0, -2, 0));
        var rocket = s.Scene.Instantiate(RocketTemplate(speed: 5), Vector3.Zero).GetComponent<Rocket>()!;
        rocket.SetAngleOfTargetSearch(30);
        s.Harness.Step();

        Assert.Same(inside.Transform, rocket.target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rocket_TwoEnemiesInTheConeAtDifferentDistances_TakesTheNearest(bool nearestFirst)
    {
        using var s = new SkillStage();
        // The near enemy is 8 degrees off the heading and the far one 5, so a search that chose by
        // angle instead of distance would take the wrong one.
        var nearAt = Rocket.Turn(Vector3.UnitY, 8) * 3;
        var farAt = Rocket.Turn(Vector3.UnitY, -5) * 9;
        // Made in both orders, so a search that keeps the first or the last it meets fails one of them.
        var near = nearestFirst ? s.Enemy(nearAt) : null;
        var far = s.Enemy(farAt);
        // Makes the near enemy now if it was not made before the far one.
        near ??= s.Enemy(nearAt);
        var rocket = s.Scene.Instantiate(RocketTemplate(speed: 5), Vector3.Zero).GetComponent<Rocket>()!;
        rocket.SetAngleOfTargetSearch(30);
        s.Harness.Step();

        Assert.Same(near.Transform, rocket.target);
        Assert.NotSame(far.Transform, rocket.target);
    }

    [Fact]
    public void Rocket_NoEnemyInTheCone_FliesStraightOnItsLaunchDirectionWeaving()
    {
        using var s = new SkillStage();
        // Seen from the rocket at (1, 0) this enemy lies 5 across and 1 up, about 79 degrees off
        // its heading and far outside the 15 allowed.
        s.Enemy(new Vector3(6, 1, 0));
        var rocket = s.Scene.Instantiate(RocketTemplate(speed: 6), new Vector3(1, 0, 0)).GetComponent<Rocket>()!;
        rocket.SetAngleOfTargetSearch(30);
        // The direction is deliberately not of unit length. The rocket must still cover 6 units a
        // second, where using the vector as given would make it 12.
        rocket.SetDirection(new Vector3(0, 2, 0));
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            s.Harness.Step();
            offsets.Add(rocket.Transform.Position.X - 1);
        }

        Assert.Null(rocket.target);
        // direct_position is the straight path without the weave. The weave shows in the
        // transform, whose sideways offset stays within the amplitude of 0.5.
        Assert.Equal(1, rocket.direct_position.X, 4);
        Assert.Equal(6 * s.Time, rocket.direct_position.Y, 1);
        Assert.All(offsets, x => Assert.InRange(x, -0.5f, 0.5f));
        Assert.True(offsets.Max() - offsets.Min() > 0.3f, "the rocket does not weave");
    }

    [Fact]
    public void Airstrike_Used_FourBombersFromBothSidesBombAtOnceThenOncePerPeriod()
    {
        using var s = new SkillStage(new Vector3(0, 10, 0));
        var bomb = SkillStage.Marker("Bomb");
        s.Give<Airstrike>(k => k.airstriker = Template.Build("Bomber", o => o.AddComponent<Airstriker>().AirstrikeMissle = bomb));
        s.Harness.Step();
        s.Plane.GetComponent<Airstrike>()!.UseSkill();

        var bombers = s.Scene.FindObjectsOfType<Airstriker>();
        Assert.Equal(4, bombers.Length);
        var left = bombers.Where(b => b.Transform.Position.X < 0).ToArray();
        var right = bombers.Where(b => b.Transform.Position.X > 0).ToArray();
        Assert.Equal(2, left.Length);
        Assert.Equal(2, right.Length);
        // Bombers on the left fly up and to the right, two across for each one up, and those on
        // the right mirror them.
        var upRight = Vector3.Normalize(new Vector3(2, 1, 0));
        Assert.All(left, b => Assert.Equal(upRight, b.direction));
        Assert.All(right, b => Assert.Equal(upRight with { X = -upRight.X }, b.direction));
        // With the plane at (0, 10), the bombers start 20 to 30 units to the side and 0 or 5 above
        // it. The two sides are not mirror images: -25 and -20 against 25 and 30.
        Assert.Equal(
            new[] { new Vector3(-25, 15, 0), new Vector3(-20, 10, 0), new Vector3(25, 15, 0), new Vector3(30, 15, 0) },
            bombers.Select(b => b.Transform.Position).OrderBy(p => p.X));

        // Marker bombs never go away, so the count is a running total. Each bomber drops one in
        // its first frame, none by 0.9 seconds after that, and a second by 1.1 seconds.
        s.Harness.Step();
        Assert.Equal(4, s.CountNamed("Bomb"));
        s.Harness.StepSeconds(0.9f);
        Assert.Equal(4, s.CountNamed("Bomb"));
        s.Harness.StepSeconds(0.2f);
        Assert.Equal(8, s.CountNamed("Bomb"));
    }

    /// <summary>
    /// The warheads are markers and stay where they were dropped, which lets the test measure their
    /// scatter.
    /// </summary>
    static Template NuclearTemplate() => Template.Build("Nuclear", o =>
    {
        var n = o.AddComponent<NuclearBomb>();
        n.actualBomb = SkillStage.Marker("Warhead");
        n.alarmObject = SkillStage.Marker("Alarm");
        n.bombDropObject = SkillStage.Marker("Whistle");
    });

    [Fact]
    public void NuclearBomb_PlaneLives_AlarmWhistleThenTenBombsScatteredMostlyAhead()
    {
        using var s = new SkillStage(new Vector3(2, 50, 0));
        s.Give<NuclearBombSkill>(k => k.nuclearBomb = NuclearTemplate()).UseSkill();
        s.Harness.Step();
        Assert.Equal(1, s.CountNamed("Alarm"));

        // The whistle is due between 3.75 and 3.85 seconds after the first step. Half a second
        // later the ten bombs are down and the bomb's own controlling object has gone.
        s.Harness.StepSeconds(3.75f);
        Assert.Equal(0, s.CountNamed("Whistle"));
        s.Harness.StepSeconds(0.1f);
        Assert.Equal(1, s.CountNamed("Whistle"));
        Assert.Equal(0, s.CountNamed("Warhead"));
        s.Harness.StepSeconds(0.5f);

        var bombs = s.Scene.Objects.Where(o => o.Name == "Warhead").Select(o => o.Transform.Position - new Vector3(2, 50, 0)).ToArray();
        Assert.Equal(10, bombs.Length);
        Assert.All(bombs, b =>
        {
            Assert.InRange(b.X, -15, 15);
            // The area is 30 by 30 with its centre 7.5 above the plane, so three quarters of it
            // lies ahead.
            Assert.InRange(b.Y, -7.5f, 22.5f);
        });
        Assert.Equal(0, s.Count<NuclearBomb>());
    }

    [Fact]
    public void NuclearBomb_PlaneDestroyedBeforeTheBombs_DropsNothingAndLeavesNothingBehind()
    {
        using var s = new SkillStage();
        s.Give<NuclearBombSkill>(k => k.nuclearBomb = NuclearTemplate()).UseSkill();
        // Four seconds falls after the whistle has sounded and before the bombs drop, so the plane
        // is lost between the two.
        s.Harness.StepSeconds(4.0f);
        Assert.Equal(1, s.CountNamed("Whistle"));
        s.Scene.Destroy(s.Plane);
        s.Harness.StepSeconds(1.5f);

        // Counts cannot be negative, so a sum of 0 means that every one of them is 0.
        Assert.Equal(0, s.CountNamed("Warhead") + s.CountNamed("Alarm") + s.CountNamed("Whistle") + s.Count<NuclearBomb>());
    }

    static Template PredatorTemplate() => Template.Build("Drone", o =>
    {
        var p = o.AddComponent<Predator>();
        var point = new SceneObject("CameraPoint");
        // Attached with keepWorld off, so the camera point sits 4 units below the drone in the
        // drone's own frame and turns with it.
        point.Transform.SetParent(o.Transform, keepWorld: false);
        point.Transform.LocalPosition = new Vector3(0, -4, 0);
        p.cameraPoint = point;
        p.explosionObject = SkillStage.Marker("Blast");
        p.planeSound = SkillStage.Marker("Hum");
        p.rocketFlySound = SkillStage.Marker("Scream");
    });

    [Fact]
    public void Predator_CentreTapThenTheStrike_HidesThePlaneMeanwhileAndStartsTheCooldownAtTheEnd()
    {
        using var s = new SkillStage();
        var skill = s.Give<PredatorSkill>(k => k.predator = PredatorTemplate());
        s.Harness.Step();
        skill.UseSkill();
        var drone = s.Scene.FindObjectOfType<Predator>()!;
        var camera = s.Camera.GetComponent<Camera>()!;
        s.Harness.StepSeconds(1);

        Assert.False(s.Plane.ActiveSelf);
        Assert.False(s.Canvas.ActiveSelf);
        Assert.Equal(15, camera.orthographicSize);
        Assert.NotEqual(0, s.Camera.Transform.Rotation);
        Assert.Equal(0, skill.GetCoolDown());
        Assert.Equal(1, s.CountNamed("Hum"));

        // The middle of the screen is the point the view is centred on, so the target must equal
        // the launch position. The pointer stays down for a whole step so that a frame sees the
        // press.
        s.Harness.Input.PointerDown(s.Harness.Input.ScreenSize / 2);
        s.Harness.Step();
        s.Harness.Input.PointerUp(s.Harness.Input.ScreenSize / 2);
        Assert.True(drone.shot_fired);
        Assert.Equal(drone.launch_position.X, drone.target_position.X, 4);
        Assert.Equal(drone.launch_position.Y, drone.target_position.Y, 4);
        Assert.Equal(0, s.CountNamed("Hum"));
        Assert.Equal(1, s.CountNamed("Scream"));
        s.Harness.StepSeconds(1);
        Assert.InRange(camera.orthographicSize, 1, 15);
        Assert.Equal(0, skill.GetCoolDown());

        Assert.True(s.Harness.StepUntil(() => s.Count<Predator>() == 0, 90));
        // The drone is already destroyed here, but the reference still gives its last target for
        // comparison with the blast.
        Assert.Equal(drone.target_position, s.Scene.Objects.Single(o => o.Name == "Blast").Transform.Position);
        // A full 15 seconds remain, so the cooldown was stamped as the strike ended and not when
        // the skill was used.
        Assert.Equal(15, skill.GetCoolDown(), 3);
        Assert.True(s.Plane.ActiveSelf);
        Assert.True(s.Canvas.ActiveSelf);
        Assert.Equal(8, camera.orthographicSize);
        Assert.Equal(0, s.Camera.Transform.Rotation);
        Assert.True(s.Camera.GetComponent<AttachToObject>()!.Enabled);
        // The missile's sound started a frame after the shot, and ends a frame after the blast.
        s.Harness.Step();
        Assert.Equal(0, s.CountNamed("Scream"));
    }

    /// <summary>
    /// The view's half height is 15, so the top centre lies 15 along the camera's up. The bottom
    /// left corner lies 15 down and 15 × 540 / 960 = 8.4375 to the left, from the screen's
    /// proportions.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 1f, 15f, 0f)]
    [InlineData(0f, 0f, -15f, -15f * 540 / 960)]
    public void Predator_TapOnTheScreen_LandsWhereTheTurnedViewShowsIt(float x, float y, float alongUp, float alongRight)
    {
        using var s = new SkillStage();
        s.Give<PredatorSkill>(k => k.predator = PredatorTemplate()).UseSkill();
        s.Harness.StepSeconds(2);
        var drone = s.Scene.FindObjectOfType<Predator>()!;
        var camera = s.Camera.Transform;

        var hit = drone.TapToWorld(s.Harness.Input.ScreenSize * new Vector2(x, y));

        // Measured along the camera's own up and right, because the view is turned during the
        // strike and the world's axes would give another point.
        var expected = camera.Position with { Z = 0 } + camera.Up * alongUp + camera.Right * alongRight;
        Assert.Equal(expected.X, hit.X, 3);
        Assert.Equal(expected.Y, hit.Y, 3);
    }
}
