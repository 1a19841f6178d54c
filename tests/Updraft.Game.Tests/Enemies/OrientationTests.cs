/*
 * Checks that components which turn an object or make a sound do so in step with the plane, the
 * object's own motion or its lifetime. Each test builds a small GunWorld whose setup callback
 * attaches the component and hands it out through a local variable, then advances frames and reads
 * back rotation, direction or spawned objects. GunWorld owns the scene and is disposed at the end
 * of each test, so no state passes from one to another. Where a plane matters it is either placed
 * at construction or moved between steps, and the result is read only after stepping.
 */
using System.Numerics;
using Updraft.Engine.Audio;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;

namespace Updraft.Game.Tests.Enemies;

public sealed class OrientationTests
{
    /// <summary>
    /// Degrees count from the positive x axis, so a plane at (0, 5) gives 90. Under the mirrored
    /// mount the expected angle is 180 more: 0 becomes 180 and 90 becomes 270.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, false, 180)]
    [InlineData(5, 0, true, 180)]
    [InlineData(5, 0, false, 0)]
    [InlineData(0, 5, false, 90)]
    [InlineData(0, 5, true, 270)]
    public void LookAtObject_PlaneAtAnOffset_TurnsTowardsItHalfACircleFurtherUnderAMirror(float dx, float dy, bool mirrored, float degrees)
    {
        LookAtObject look = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var mount = GunWorld.Thing(scene, "Mount", new Vector3(1, 1, 0));
            // The mirror sits on the parent, not on the barrel, so the barrel has to notice a flip
            // it only inherits.
            if (mirrored) mount.Transform.LocalScale = new Vector3(-1, 1, 1);
            var barrel = scene.CreateObject("Barrel", mount.Transform);
            look = barrel.AddComponent<LookAtObject>();
        }, planeAt: new Vector3(1 + dx, 1 + dy, 0));
        w.Step();
        Assert.Equal(degrees, look.Transform.Rotation, 3);
        // getVector must give the true unit direction to the plane in the mirrored cases too; the
        // extra half circle belongs to the rotation alone.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(dx, dy, 0)), look.getVector()) < 1e-5f);
    }

    [Fact]
    public void LookAtObject_NoPlaneThenAHiddenOne_PointsLeftThenHoldsItsHeading()
    {
        LookAtObject look = null!;
        using var w = new GunWorld((scene, world) => look = GunWorld.Thing(scene, "Gun", Vector3.Zero).AddComponent<LookAtObject>(), plane: false);
        w.Step();
        // With no plane in the scene the heading falls back to 180, which is left.
        Assert.Equal(180, look.Transform.Rotation);

        // The plane arrives after the gun has already run without one, so the gun has to find its
        // target late and not only at its start.
        w.Scene.Build(scene => GunWorld.MakePlane(scene, new Vector3(0, 5, 0)));
        w.Step(2);
        Assert.Equal(90, look.Transform.Rotation, 3);
        w.Scene.FindWithTag("player")!.AddComponent<Updraft.Game.Skills.StealthMode>();
        // A visible plane here would turn the gun to 0. Staying at 90 shows that the last heading
        // is kept while StealthMode hides the plane.
        w.Scene.FindWithTag("player")!.Transform.Position = new Vector3(5, 0, 0);
        w.Step(5);
        Assert.Equal(90, look.Transform.Rotation, 3);
    }

    /// <summary>
    /// With verticalOrientation the object's up side follows the velocity: straight up is 0 and
    /// rightwards is -90. Without it, rightwards is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true, 0)]
    [InlineData(5, 0, true, -90)]
    [InlineData(5, 0, false, 0)]
    public void RotateCharacter_BodyMovingSteadily_ClosesSevenEighthsOfTheGapEachFrameAndSettles(float vx, float vy, bool vertical, float settlesAt)
    {
        RotateCharacter turn = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Drone", Vector3.Zero);
            // Starting at 40 leaves a gap to close in each case, even where the body settles at 0.
            o.Transform.Rotation = 40;
            var body = o.AddComponent<Rigidbody2D>();
            turn = o.AddComponent<RotateCharacter>();
            turn.rb = body;
            turn.verticalOrientation = vertical;
        }, plane: false);
        turn.rb!.Velocity = new Vector2(vx, vy);

        w.Step();
        // One frame leaves an eighth of the gap. Settling at 0 gives 0.125 * 40 = 5; settling at
        // -90 gives -78.75 + 5 = -73.75.
        Assert.Equal(0.875f * settlesAt + 0.125f * 40, turn.Transform.Rotation, 2);
        w.Step(30);
        Assert.Equal(settlesAt, turn.Transform.Rotation, 2);

        // A body at rest has no direction to follow, so the rotation set by hand must survive ten
        // frames instead of being drawn back to the old heading.
        turn.rb.Velocity = Vector2.Zero;
        turn.Transform.Rotation = 12;
        w.Step(10);
        Assert.Equal(12, turn.Transform.Rotation, 3);
    }

    [Fact]
    public void LookForward_MovingDownAndSideways_NoseFollowsTheMotionAndKeepsItWhenStill()
    {
        LookForward look = null!;
        using var w = new GunWorld((scene, world) => look = GunWorld.Thing(scene, "Bird", new Vector3(0, 10, 0)).AddComponent<LookForward>(), plane: false);
        // One frame passes before any movement, so the steps below are measured from a position
        // the component has already run at.
        w.Step();
        for (var i = 0; i < 5; i++)
        {
            // The object is moved by hand and has no body, so the heading can come only from the
            // change in position between frames.
            look.Transform.Position += new Vector3(0.1f, -0.1f, 0);
            w.Step();
        }
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -1, 0)), look.Transform.Up) < 1e-4f);
        // Three frames without movement: a zero difference must not reset or spoil the heading.
        w.Step(3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, -1, 0)), look.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void SoundTrigger_PlaneFliesIn_SoundsOnceAndGoes()
    {
        SoundTrigger zone = null!;
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Siren", new Vector3(0, 5, 0));
            var box = o.AddComponent<BoxCollider2D>();
            // The band reaches from y 4.5 to 5.5 and from x -10 to 10, so the plane placed at (3,
            // 5) below is well inside it.
            box.Size = new Vector2(20, 1);
            box.IsTrigger = true;
            o.AddComponent<AudioSource>().clip = "alarm";
            zone = o.AddComponent<SoundTrigger>();
        });
        w.Step(5);
        // The count is taken after a few idle frames, so only sounds started by the plane's entry
        // are measured.
        var before = w.Harness.Host.Audio.PlayedCount;
        w.MovePlane(new Vector3(3, 5, 0));
        w.Step(3);
        Assert.Equal(before + 1, w.Harness.Host.Audio.PlayedCount);
        Assert.Equal("alarm", w.Harness.Host.Audio.LastPlayed);
        // The whole object goes, not just the component, and this must not stop the clip from
        // having been played.
        Assert.True(zone.GameObject.IsDestroyed);
    }

    [Fact]
    public void SoundController_ManyPasses_PlaysOnlyItsFirstFourSoundsAtTheOrigin()
    {
        using var w = new GunWorld((scene, world) =>
        {
            var o = GunWorld.Thing(scene, "Ambience", new Vector3(0, 5, 0));
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(20, 1);
            box.IsTrigger = true;
            var sounds = o.AddComponent<SoundController>();
            // Six sounds are supplied, two more than the controller is expected to use, so Sound4
            // and Sound5 would show up if it drew from the whole list.
            for (var i = 0; i < 6; i++) sounds.sounds.Add(GunWorld.Marker("Sound" + i));
        });
        // Through the band, out past it, and back round for the next pass.
        for (var pass = 0; pass < 30; pass++)
        {
            foreach (var y in new[] { 5f, 7, 9 })
            {
                w.MovePlane(new Vector3(0, y, 0));
                w.Step(2);
            }
        }
        var heard = w.Scene.Objects.Where(o => o.Name.StartsWith("Sound", StringComparison.Ordinal)).ToArray();
        // One sound for each of the 30 passes: staying inside for two frames adds none, and
        // leaving the band readies the next. The markers are still in the scene at the end, which
        // is what lets them be counted here.
        Assert.Equal(30, heard.Length);
        Assert.All(heard, s => Assert.Equal(Vector3.Zero, s.Transform.Position));
        Assert.Equal(["Sound0", "Sound1", "Sound2", "Sound3"], heard.Select(s => s.Name).Distinct().Order());
    }

    [Fact]
    public void PlayRandomSound_ManyObjects_EachPlaysOneOfItsSoundsWhereItIs()
    {
        using var w = new GunWorld((scene, world) =>
        {
            var sounds = new List<Template> { GunWorld.Marker("BangA"), GunWorld.Marker("BangB"), GunWorld.Marker("BangC") };
            for (var i = 0; i < 40; i++)
                GunWorld.Thing(scene, "Blast", new Vector3(i, 2, 0)).AddComponent<PlayRandomSound>().sounds = new List<Template>(sounds);
        }, plane: false);
        w.Step();
        var bangs = w.Scene.Objects.Where(o => o.Name.StartsWith("Bang", StringComparison.Ordinal)).ToArray();
        Assert.Equal(40, bangs.Length);
        // The objects stand at x 0 to 39, so 40 different x values mean that each one placed its
        // sound at its own spot.
        Assert.Equal(40, bangs.Select(b => b.Transform.Position.X).Distinct().Count());
        Assert.Equal(3, bangs.Select(b => b.Name).Distinct().Count());
    }
}
