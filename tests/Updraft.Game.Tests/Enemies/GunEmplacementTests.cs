/*
 * Checks when and where the turret, mortar and gun fire, how a lobbed shell flies, and how long a
 * blast area hurts. Turret, Mortar and Gun assemble an enemy with round settings; a test calls one
 * inside the build action of a GunWorld, then steps frames and moves the plane by hand. Shots logs
 * bullets as they appear, while shells and sounds are counted by object name. The expected numbers
 * follow from these settings and the 0.01 second frame, so changing a helper means working them
 * out again.
 */
using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;

namespace Updraft.Game.Tests.Enemies;

public sealed class GunEmplacementTests
{
    /// <summary>
    /// The build action runs inside the GunWorld constructor, before the test's own variable for
    /// the world is set, so the world comes in as a parameter to reach its Bullet.
    /// </summary>
    static Turel Turret(Scene scene, GunWorld w, Vector3 at, float range = 10, float bullets = 3)
    {
        var o = GunWorld.Thing(scene, "Turret", at, "enemy");
        o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        // The heading number goes into this parameter and picks the frame, so min, max and the
        // frame list must all cover 0 to Headings - 1: heading 16 shows turret_16.
        animator.parameter = Turel.PictureNumber;
        animator.min = 0;
        animator.max = Turel.Headings - 1;
        animator.frames = Enumerable.Range(0, Turel.Headings).Select(i => $"turret_{i}").ToList();
        var t = o.AddComponent<Turel>();
        t.turel_animator = animator;
        t.range = range;
        t.turn_period = 5;
        t.single_shot_period = 0.2f;
        t.bullets_number = bullets;
        t.bullet = w.Bullet;
        t.shot_sound_object = GunWorld.Marker("ShotSound");
        return t;
    }

    static Cannon Mortar(Scene scene, Vector3 at, Template shell)
    {
        var o = GunWorld.Thing(scene, "Mortar", at, "enemy");
        o.AddComponent<Animator>();
        var c = o.AddComponent<Cannon>();
        c.range = 10;
        c.preparing_time = 0.5f;
        c.shooting_period = 3;
        c.animation_time = 1;
        c.target_range = 1;
        c.y_offset = 8;
        c.bomb = shell;
        c.chargingSound = GunWorld.Marker("ChargingSound");
        c.shotSound = GunWorld.Marker("LaunchSound");
        return c;
    }

    static WeaponScript Gun(Scene scene, GunWorld w, Vector3 at, float radius = 5, float period = 1)
    {
        var o = GunWorld.Thing(scene, "Gun", at, "enemy");
        o.AddComponent<LookAtObject>();
        var g = o.AddComponent<WeaponScript>();
        g.radius = radius;
        g.period = period;
        g.bullet = w.Bullet;
        return g;
    }

    /// <summary>
    /// Frames run clockwise from straight up, 16 to a quarter turn: right is 16, down 32, left 48,
    /// and the diagonal (3, 3), an eighth of a turn, is 8.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 16)]
    [InlineData(0, 5, 0)]
    [InlineData(-5, 0, 48)]
    [InlineData(0, -5, 32)]
    [InlineData(3, 3, 8)]
    public void Turel_PlaneInADirection_ShowsTheHeadingFrame(float dx, float dy, int frame)
    {
        Turel turret = null!;
        // Standing at (2, 3) shows that the heading comes from the offset to the plane, not from
        // the plane's place in the world. With range 0 the plane is out of reach, and the turret
        // must still turn to it.
        using var w = new GunWorld((scene, world) => turret = Turret(scene, world, new Vector3(2, 3, 0), range: 0), planeAt: new Vector3(2 + dx, 3 + dy, 0));
        w.Step();
        Assert.Equal(frame, turret.turel_animator!.GetInteger(Turel.PictureNumber));
        Assert.Equal($"turret_{frame}", turret.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Turel_Burst_FiresThreeShotsApartEachAimedWhereThePlaneIsThenStops()
    {
        Turel turret = null!;
        using var w = new GunWorld((scene, world) => turret = Turret(scene, world, Vector3.Zero), planeAt: new Vector3(-4, 6, 0));
        var shots = new GunWorld.Shots(w);
        var planes = new List<Vector3>();
        // From x = -4 to x = 4 at height 6 the plane is at most 7.2 away, inside the range of 10,
        // so the turret has a target for the whole 8 seconds it may take to start.
        while (shots.Fired.Count < 3 && w.Time < 8)
        {
            // The plane crosses the sky; after the first shot it is far out of range, and the burst goes on.
            var p = shots.Fired.Count == 0 ? new Vector3(-4 + w.Time, 6, 0) : new Vector3(40 + w.Time, 30, 0);
            w.MovePlane(p);
            w.Step();
            // Shots come 0.2 seconds apart, far more than a frame, so each look finds at most one
            // and planes[i] is where the plane stood when shot i left.
            if (shots.Look() > 0) planes.Add(p);
        }
        Assert.Equal(3, shots.Fired.Count);
        Assert.True(turret.is_shooting);
        w.Step();
        Assert.False(turret.is_shooting);

        for (var i = 0; i < 3; i++)
        {
            var expected = Vector3.Normalize(planes[i]);
            Assert.True(Vector3.Distance(expected, shots.Fired[i].direction) < 1e-4f, $"shot {i} aimed {shots.Fired[i].direction}, plane at {planes[i]}");
        }
        var gaps = shots.Fired.Zip(shots.Fired.Skip(1), (a, b) => b.time - a.time);
        // A shot leaves in the first frame at or past its time, so a gap may run over by one frame
        // of 0.01, plus a little for rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.2f, 0.2f + 0.0101f));
        Assert.Equal(3, w.Count("ShotSound"));

        // Nothing more until the next turn, five seconds after the burst began.
        Assert.Equal(0, shots.StepSeconds(3));
    }

    [Fact]
    public void Cannon_PlaneInRange_ChargesThenLobsOneShellNearWherePlaneIsHeading()
    {
        Cannon mortar = null!;
        var shell = Template.Build("Shell", o => o.AddComponent<FlyingProjectile>().flyTime = 10);
        using var w = new GunWorld((scene, world) => mortar = Mortar(scene, new Vector3(0, 8, 0), shell), planeAt: new Vector3(1, 0, 0));
        // The first frame finds the plane; the second starts charging.
        w.Step(2);
        Assert.Equal(1, w.Count("ChargingSound"));
        Assert.True(mortar.animation_shooting);
        w.StepSeconds(0.45f);
        Assert.Equal(0, w.Count("Shell"));

        w.StepSeconds(0.1f);
        Assert.Equal(1, w.Count("Shell"));
        Assert.Equal(1, w.Count("LaunchSound"));
        var target = w.Scene.Objects.Single(o => o.Name == "Shell").GetComponent<FlyingProjectile>()!.targetPoint;
        // The plane is at (1, 0): y_offset 8 lifts the aim to (1, 8), and target_range 1 lets it
        // stray by 1 each way.
        Assert.InRange(target.X, 0, 2);
        Assert.InRange(target.Y, 7, 9);
        w.StepSeconds(0.5f);
        Assert.False(mortar.animation_shooting);
        Assert.False(mortar.GetComponent<Animator>()!.GetBool(Cannon.Shooting));

        // The period counts from the start of charging: the next charge comes three seconds after the first.
        w.StepSeconds(1.8f);
        Assert.Equal(1, w.Count("ChargingSound"));
        w.StepSeconds(0.3f);
        Assert.Equal(2, w.Count("ChargingSound"));
        // The second charge has run about 0.15 of its 0.5 seconds, and the first shell flies for
        // 10, so the one shell here is still the first.
        Assert.Equal(1, w.Count("Shell"));
    }

    [Fact]
    public void FlyingProjectile_TwoSecondsOverTen_SlowsToHalfAtTheTopThreeHighAndLandsWithItsBlast()
    {
        FlyingProjectile shell = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Shell", new Vector3(1, 1, 0));
            shell = o.AddComponent<FlyingProjectile>();
            shell.flyTime = 2;
            shell.height = 3;
            shell.aim = GunWorld.Marker("Marker");
            shell.hit_checker = GunWorld.Marker("HitArea");
            shell.explosion = GunWorld.Marker("Explosion");
            shell.SetTargetPoint(new Vector3(7, 9, 0));
        }, plane: false);

        w.Step();
        // From (1, 1) to (7, 9) is 10 units, a mean of 5 a second over 2 seconds. A speed that
        // dips from 7.5 to half of it along a parabola averages two thirds of 7.5, which is that
        // 5.
        Assert.Equal(7.5f, shell.horizontal_speed.Length(), 2);
        Assert.Equal(1, w.Count("Marker"));
        Assert.Equal(new Vector3(7, 9, 0), w.Scene.Objects.Single(o => o.Name == "Marker").Transform.Position);

        // The small margin allows for a clock summed from float frames that stands just short of
        // the whole second; without it the wait could run one frame longer.
        w.Harness.StepUntil(() => w.Time >= 1 - 1e-4f);
        Assert.Equal(3.75f, shell.horizontal_speed.Length(), 2);
        Assert.Equal(3, shell.Transform.Position.Z, 1);
        // Seen from a camera 10 above, a shell 3 up looks 10/7 of its size.
        Assert.Equal(10f / 7, shell.Transform.LocalScale.X, 1);

        w.Harness.StepUntil(() => w.Time >= 2 - 1e-4f);
        Assert.False(shell.IsDestroyed);
        w.Step(2);
        Assert.True(shell.IsDestroyed);
        Assert.Equal(0, w.Count("Marker"));
        var landed = w.Scene.Objects.Single(o => o.Name == "HitArea").Transform.Position;
        // It comes down in the frame after its time is up, a frame's flight past the point.
        Assert.True(Vector2.Distance(new Vector2(7, 9), new Vector2(landed.X, landed.Y)) < 0.2f, $"landed at {landed}");
        Assert.InRange(landed.Z, -0.2f, 0.2f);
        Assert.Equal(1, w.Count("Explosion"));
    }

    /// <summary>
    /// The window is wait_time, 0.25 seconds. A plane entering at 0.1 loses 60 of its 100 health
    /// once, though it stays inside; one entering at 0.3 loses nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 40)]
    [InlineData(0.3f, 100)]
    public void HitChecker_PlaneEntersTheBlast_HurtOnlyInsideItsWindow(float entersAfter, float healthLeft)
    {
        HitChecker blast = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Blast", Vector3.Zero);
            var area = o.AddComponent<CircleCollider2D>();
            area.Radius = 1;
            area.IsTrigger = true;
            blast = o.AddComponent<HitChecker>();
            blast.wait_time = 0.25f;
        }, planeAt: new Vector3(6, 0, 0));

        w.StepSeconds(entersAfter);
        w.MovePlane(Vector3.Zero);
        w.StepSeconds(0.5f);

        Assert.Equal(healthLeft, w.Health.health);
        Assert.Null(blast.GetComponent<CircleCollider2D>());
        Assert.False(blast.GameObject.IsDestroyed);
    }

    [Fact]
    public void WeaponScript_PlaneOutsideTheRadius_CountsTimeOnlyInside()
    {
        WeaponScript gun = null!;
        using var w = new GunWorld((scene, world) => gun = Gun(scene, world, Vector3.Zero), planeAt: new Vector3(0, 8, 0));
        var shots = new GunWorld.Shots(w);

        Assert.Equal(0, shots.StepSeconds(3));
        Assert.Equal(0, gun.timer);

        // (3, 4) is exactly 5 away, so a plane right on the radius counts as inside.
        w.MovePlane(new Vector3(3, 4, 0));
        Assert.Equal(0, shots.StepSeconds(0.6f));
        w.MovePlane(new Vector3(0, 9, 0));
        Assert.Equal(0, shots.StepSeconds(2));

        // Time inside adds up across the gap: 0.6 + 0.35 = 0.95 is short of the period of 1, and
        // 0.1 more passes it. Had leaving reset the timer, these 0.45 seconds would bring no shot.
        w.MovePlane(new Vector3(3, 4, 0));
        Assert.Equal(0, shots.StepSeconds(0.35f));
        Assert.Equal(1, shots.StepSeconds(0.1f));
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0.8f, 0), shots.Fired[0].direction) < 1e-4f);
        Assert.Equal(1, shots.StepSeconds(1));
    }

    [Theory]
    [InlineData("turret")]
    [InlineData("mortar")]
    [InlineData("gun")]
    public void Attack_PlaneInStealth_NoneStartsUntilItShows(string kind)
    {
        var shell = Template.Build("Shell", o => o.AddComponent<FlyingProjectile>().flyTime = 10);
        using var w = new GunWorld((scene, world) =>
        {
            var at = new Vector3(0, 4, 0);
            switch (kind)
            {
                // Sets the last turn 10 seconds back, past the turn_period of 5, so that stealth
                // alone holds the turret's fire while the plane is hidden.
                case "turret": Turret(scene, world, at).last_turn_time = -10; break;
                case "mortar": Mortar(scene, at, shell); break;
                default: Gun(scene, world, at, period: 0.5f); break;
            }
        });
        w.Hide();
        var shots = new GunWorld.Shots(w);

        Assert.Equal(0, shots.StepSeconds(4));
        Assert.Equal(0, w.Count("Shell") + w.Count("ChargingSound"));

        w.Show();
        shots.StepSeconds(1.5f);
        // The shell template sets no "bullet" tag, so Shots does not log it and the mortar's fire
        // is counted by name.
        Assert.True(shots.Fired.Count + w.Count("Shell") > 0, $"the {kind} never fired once the plane showed");
    }
}
