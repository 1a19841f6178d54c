/*
 * Exercises enemies that patrol or stand guard: a soldier, a laser ship and a tower with its
 * harpoon and rope. Static helpers build each enemy with short, round timings, and the tests move
 * the plane in or out of reach and step a GunWorld past each phase. The soldier and the ship go
 * from walking to aiming to shooting and back, while the harpoon flies out, then either returns or
 * hooks the plane and tows it. A frame lasts 0.01 seconds, and the margins in the assertions are a
 * few frames wide, so changing a timing in a helper means working out the expected numbers again.
 */
using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Enemies;

public sealed class PatrolTests
{
    /// <summary>
    /// Builds a soldier that walks 2 units from its start at 2 units a second, so one leg takes
    /// about a second or 100 frames. The speed is set on the characteristics manager, not on the
    /// soldier. The picture is a child object because the soldier mirrors and turns it without
    /// turning itself.
    /// </summary>
    static SoldierBehaviour Soldier(Scene scene, GunWorld w, Vector3 at)
    {
        var o = GunWorld.Thing(scene, "Soldier", at, "enemy");
        o.AddComponent<EnemyCharacteristicsManager>().characteristics.horizontal_speed = 2;
        var picture = scene.CreateObject("SoldierAnimation", o.Transform);
        var soldier = o.AddComponent<SoldierBehaviour>();
        soldier.animator = picture.AddComponent<Animator>();
        soldier.bullet = w.Bullet;
        soldier.delta = 2;
        soldier.waitTime = 0.5f;
        soldier.aimingTime = 0.3f;
        soldier.shootingTime = 0.4f;
        soldier.range = 6;
        soldier.epsilon = 0.5f;
        return soldier;
    }

    [Fact]
    public void Soldier_Patrol_WalksRightHaltsTurnsMirroredAndWalksLeft()
    {
        SoldierBehaviour soldier = null!;
        // The plane is 20 to the side, far beyond the epsilon of 0.5, so nothing interrupts the
        // patrol.
        using var w = new GunWorld((scene, world) => soldier = Soldier(scene, world, new Vector3(0, 10, 0)), planeAt: new Vector3(20, 0, 0));
        w.Step(2);
        Assert.Equal(1, soldier.direction);
        Assert.True(w.Harness.StepUntil(() => soldier.direction == 0, 300));
        // A frame covers 0.02, so the halt may overshoot the turning point at 2 by a frame or two
        // but must not fall short of it.
        Assert.InRange(soldier.Transform.Position.X, 2, 2.05f);
        Assert.False(soldier.animator!.GetBool("move"));
        // The picture still faces right during the wait; the mirror comes only with the turn.
        Assert.Equal(Vector3.One, soldier.SoldierAnimation!.LocalScale);

        Assert.True(w.Harness.StepUntil(() => soldier.direction == -1, 100));
        Assert.Equal(new Vector3(-1, 1, 1), soldier.SoldierAnimation.LocalScale);
        // One second at speed 2 covers the 2 units back to the start at x 0.
        w.StepSeconds(1);
        Assert.True(soldier.animator.GetBool("move"));
        Assert.InRange(soldier.Transform.Position.X, -0.05f, 0.05f);
    }

    /// <summary>
    /// The rifle must point down whichever way the soldier faces. Facing right, a turn of -90 does
    /// that; with the picture mirrored in x the same result needs +90.
    /// </summary>
    [Theory]
    [InlineData(false, -90)]
    [InlineData(true, 90)]
    public void Soldier_PlaneLinesUp_StopsTurnsHisRifleDownAndFiresOnceStraightDown(bool walkingLeft, float turn)
    {
        SoldierBehaviour soldier = null!;
        using var w = new GunWorld((scene, world) => soldier = Soldier(scene, world, new Vector3(0, 10, 0)), planeAt: new Vector3(20, 0, 0));
        var shots = new GunWorld.Shots(w);
        w.Step(2);
        if (walkingLeft) Assert.True(w.Harness.StepUntil(() => soldier.direction == -1, 300));

        var x = soldier.Transform.Position.X;
        // The plane is 0.3 ahead and 4 below, inside both the epsilon of 0.5 and the range of 6,
        // so the very next frame must start the aim.
        w.MovePlane(new Vector3(x + soldier.direction * 0.3f, 6, 0));
        w.Step();
        Assert.True(soldier.aiming);
        Assert.Equal(turn, soldier.SoldierAnimation!.LocalRotation);
        Assert.Equal(walkingLeft ? -1 : 1, soldier.SoldierAnimation.LocalScale.X);

        // The plane flies on: the shot still goes straight down, once.
        w.MovePlane(new Vector3(15, 6, 0));
        // Aiming takes 0.3 seconds, so 0.35 contains the shot but ends before the 0.4 of shooting
        // is over.
        Assert.Equal(1, shots.StepSeconds(0.35f));
        Assert.Equal(new Vector3(0, -1, 0), shots.Fired[0].direction);
        Assert.True(soldier.shooting);
        // Shooting ends about 0.7 seconds after the aim began and this step reaches 0.85, so the
        // soldier is walking again, in the direction he had before.
        Assert.Equal(0, shots.StepSeconds(0.5f));
        Assert.False(soldier.shooting);
        Assert.Equal(0, soldier.SoldierAnimation.LocalRotation);
        Assert.Equal(walkingLeft ? -1 : 1, soldier.direction);
    }

    /// <summary>
    /// Builds a ship with half a second of aiming and one second of shooting. Its speed is set on
    /// the ship itself, unlike the soldier's.
    /// </summary>
    static SpaceShip LaserShip(Scene scene, Template beam, Vector3 at)
    {
        var ship = GunWorld.Thing(scene, "LaserShip", at, "enemy").AddComponent<SpaceShip>();
        ship.laser = beam;
        ship.speed = 1;
        ship.delta = 2;
        ship.waitTime = 0.5f;
        ship.aimingTime = 0.5f;
        ship.shootingTime = 1;
        ship.range = 16;
        ship.epsilon = 0.5f;
        return ship;
    }

    [Fact]
    public void SpaceShip_PlaneBelowInLine_StopsAndFiresAStandingBeamDownEvenAtAHiddenPlane()
    {
        SpaceShip ship = null!;
        var beam = Template.Build("Beam", o =>
        {
            o.Tag = "bullet";
            // The beam is given a speed on purpose: it must hang still all the same, which the
            // second position check proves.
            o.AddComponent<BulletScript>().speed = 5;
            o.AddComponent<BulletCharacteristics>().lifetime = 1;
        });
        using var w = new GunWorld((scene, world) => ship = LaserShip(scene, beam, new Vector3(1, 20, 0)), planeAt: new Vector3(1.2f, 8, 0));
        // The plane is 0.2 to the side and 12 below, within epsilon and range. Hiding it shows
        // that the ship, unlike the soldier, ignores stealth.
        w.Hide();
        w.Step();
        Assert.Equal(180, ship.Transform.Rotation);
        Assert.True(ship.aiming);
        Assert.Equal(0, ship.direction);

        // Just past the aiming time of 0.5, so exactly one beam exists and the ship is still in
        // its shooting second.
        w.StepSeconds(0.55f);
        var fired = Assert.Single(w.Scene.Objects, o => o.Name == "Beam");
        // The beam's centre belongs 9.5 under the ship: with the ship at y 20 that is 10.5.
        var below = ship.Transform.Position - new Vector3(0, 9.5f, 0);
        Assert.Equal(below, fired.Transform.Position);
        Assert.Equal(90, fired.Transform.Rotation);
        Assert.Equal("enemy", fired.GetComponent<BulletScript>()!.owner_tag);
        w.StepSeconds(0.5f);
        Assert.Equal(below, fired.Transform.Position);

        // With the plane out of line, the ship must take up its patrol once shooting ends, about
        // 1.5 seconds after the start. Some 0.15 seconds at speed 1 remain, of which the last
        // check asks for 0.05.
        w.MovePlane(new Vector3(-9, 8, 0));
        w.StepSeconds(0.6f);
        Assert.False(ship.shooting);
        Assert.True(ship.Transform.Position.X > 1.05f);
    }

    /// <summary>
    /// Builds a tower that sees 15 units and fires every 4 seconds. The first shot does not wait
    /// for a period: it comes within two frames of seeing the plane.
    /// </summary>
    static Tower Tower(Scene scene, Vector3 at, Template harpoon, Template rope)
    {
        var o = GunWorld.Thing(scene, "Tower", at, "enemy");
        var tower = o.AddComponent<Tower>();
        tower.harpun = harpoon;
        tower.rope = rope;
        tower.shotPeriod = 4;
        tower.visionRadius = 15;
        return tower;
    }

    /// <summary>
    /// At speed 10 for one second the harpoon reaches 10 units, less than the tower's sight of 15,
    /// so a plane can be seen and shot at yet stay out of reach.
    /// </summary>
    static readonly Template harpoonTemplate = Template.Build("Harpoon", o =>
    {
        var hook = o.AddComponent<CircleCollider2D>();
        hook.Radius = 0.2f;
        hook.IsTrigger = true;
        var h = o.AddComponent<Harpun>();
        h.speed = 10;
        h.flyTime = 1;
        h.hookPeriod = 0.5f;
    });

    static readonly Template ropeTemplate = Template.Build("Rope", o => o.AddComponent<Rope>());

    [Fact]
    public void Harpun_Misses_FliesBackAlongItsPathAndIsGoneWithItsRope()
    {
        // From (0, 10) to (6, 2) is (6, -8), of length 10, which gives the flight direction (0.6,
        // -0.8) used below.
        using var w = new GunWorld((scene, world) => Tower(scene, new Vector3(0, 10, 0), harpoonTemplate, ropeTemplate), planeAt: new Vector3(6, 2, 0));
        w.Step(2);
        var harpoon = Assert.Single(w.Scene.Objects, o => o.Name == "Harpoon");
        var rope = Assert.Single(w.Scene.Objects, o => o.Name == "Rope");
        // The plane slips aside at once.
        w.MovePlane(new Vector3(-20, 2, 0));
        w.StepSeconds(0.98f);
        // It set off the frame after it was fired, so it is 98 frames of 0.1 along.
        var outAt = harpoon.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0) + new Vector3(0.6f, -0.8f, 0) * 9.8f, outAt) < 0.05f, $"at {outAt}");
        // The rope's centre is the midpoint between tower and harpoon, (outAt + (0, 10, 0)) / 2,
        // and its y scale is the distance between them.
        Assert.True(Vector3.Distance(outAt / 2 + new Vector3(0, 5, 0), rope.Transform.Position) < 1e-4f);
        Assert.Equal(9.8f, rope.Transform.LocalScale.Y, 1);
        Assert.True(Vector3.Distance(new Vector3(0.6f, -0.8f, 0), rope.Transform.Up) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0.6f, -0.8f, 0), harpoon.Transform.Up) < 1e-3f);

        // Out to 10 by one second, then back: half a second later it is half way home, on the same line.
        w.StepSeconds(0.5f);
        var back = harpoon.Transform.Position - new Vector3(0, 10, 0);
        Assert.InRange(back.Length(), 5, 5.8f);
        Assert.True(Vector3.Distance(new Vector3(0.6f, -0.8f, 0), Vector3.Normalize(back)) < 1e-3f);
        w.StepSeconds(0.6f);
        Assert.True(harpoon.IsDestroyed);
        // The rope goes a frame later, since it notices the harpoon's end only when it next runs.
        w.Step();
        Assert.True(rope.IsDestroyed);
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("tower")]
    public void Harpun_Hooks_TowsThePlaneToTheTowerUntilOneIsGone(string lost)
    {
        Tower tower = null!;
        using var w = new GunWorld((scene, world) => tower = Tower(scene, new Vector3(0, 10, 0), harpoonTemplate, ropeTemplate), planeAt: new Vector3(0, 4, 0));
        w.Step(2);
        var harpoon = Assert.Single(w.Scene.Objects, o => o.Name == "Harpoon").GetComponent<Harpun>()!;
        // The plane is 6 away and the harpoon makes 0.1 a frame, so about 60 frames are enough.
        Assert.True(w.Harness.StepUntil(() => harpoon.hooked, 100));
        var hookedAt = w.Plane.Transform.Position;

        // Held where it was caught for the hook period, then hauled in, a fifth of the way a frame.
        w.StepSeconds(0.45f);
        Assert.Equal(hookedAt, w.Plane.Transform.Position);
        w.StepSeconds(0.1f);
        var before = Vector3.Distance(w.Plane.Transform.Position, new Vector3(0, 10, 0));
        w.Step();
        var after = Vector3.Distance(w.Plane.Transform.Position, new Vector3(0, 10, 0));
        Assert.Equal(0.8f * before, after, 3);
        w.StepSeconds(3);
        // Each frame keeps 0.8 of the distance, so 300 frames leave practically nothing. The
        // harpoon has by now outlived its flight out and back, because a hooked one stays until an
        // end of the tow is lost.
        Assert.True(Vector3.Distance(w.Plane.Transform.Position, new Vector3(0, 10, 0)) < 0.01f);
        Assert.False(harpoon.IsDestroyed);

        // Losing either end must clear both harpoon and rope; a leftover harpoon would have
        // nothing to tow or nowhere to tow it.
        w.Scene.Destroy(lost == "plane" ? w.Plane : tower.GameObject);
        w.Step(3);
        Assert.True(harpoon.IsDestroyed);
        Assert.Equal(0, w.Count("Rope"));
    }

    [Fact]
    public void Tower_PlaneInSightEveryPeriod_OneHarpoonPerPeriodNoneWhileHiddenOrOutOfSight()
    {
        using var w = new GunWorld((scene, world) => Tower(scene, new Vector3(0, 20, 0), harpoonTemplate, ropeTemplate), planeAt: new Vector3(0, 0, 0));
        var spotter = new Flight.FlightWorld.Spotter(w.Scene, "Untagged");
        // Counts just the harpoons that are new since the last call, so one that flies for many
        // frames adds to the total once.
        int Harpoons() => spotter.Fresh().Count(o => o.Name == "Harpoon");
        var fired = 0;
        for (var i = 0; i < 300; i++)
        {
            w.Step();
            fired += Harpoons();
        }
        // The plane is 20 away, beyond the sight of 15, for these three seconds.
        Assert.Equal(0, fired);

        w.MovePlane(new Vector3(-30, 10, 0));
        w.Hide();
        for (var i = 0; i < 300; i++)
        {
            // Now 10 away and within sight, so hiding is the only thing that holds the tower's
            // fire.
            w.MovePlane(new Vector3(0, 10, 0));
            w.Step();
            fired += Harpoons();
        }
        Assert.Equal(0, fired);

        w.Show();
        for (var i = 0; i < 900; i++)
        {
            // Out of the harpoons' way, but in sight.
            w.MovePlane(new Vector3(-14, 20, 0));
            w.Step();
            fired += Harpoons();
        }
        // Nine seconds with a period of 4 give shots at about 0, 4 and 8 seconds. At 14 units the
        // plane is seen but never hooked, so no tow disturbs the count.
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Soldier_PlaneHiddenOverhead_NeverAims()
    {
        SoldierBehaviour soldier = null!;
        using var w = new GunWorld((scene, world) => soldier = Soldier(scene, world, new Vector3(0, 10, 0)), planeAt: new Vector3(0, 7, 0));
        w.Hide();
        for (var i = 0; i < 300; i++)
        {
            // The plane is kept exactly in line and 3 below, within range, on each frame. Were it
            // visible, the soldier would aim at once, so three seconds without aiming are down to
            // stealth.
            w.MovePlane(new Vector3(soldier.Transform.Position.X, 7, 0));
            w.Step();
            Assert.False(soldier.aiming || soldier.shooting);
        }
    }
}
