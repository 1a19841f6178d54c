/*
 * Checks which collider contacts the engine reports, to whom, how often and in what order. Each
 * test builds a small scene in a SceneHarness, steps it, and reads the names that a listening
 * behaviour on the objects has collected from the enter and exit callbacks. Objects are moved by
 * writing their position, by force on a body, or not at all while their shape or active state
 * changes. Positions and radii are chosen so that simple distances decide whether two shapes meet.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Adds a name for every enter callback, so a contact that was reported twice would show as a
    /// repeated entry and fail the exact list comparisons.
    /// </summary>
    sealed class Hits : Behaviour
    {
        public readonly List<string> triggers = new();
        public readonly List<string> collisions = new();
        protected override void OnTriggerEnter2D(Collider2D other) => triggers.Add(other.GameObject.Name);
        protected override void OnCollisionEnter2D(Collision2D collision) => collisions.Add(collision.GameObject.Name);
    }

    /// <summary>
    /// Moves by writing the position, with no force or body velocity; velocity is in units per
    /// second because it is multiplied by the frame's DeltaTime.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void Update() => Transform.Position += velocity * Time.DeltaTime;
    }

    /// <summary>
    /// Adds a Rigidbody2D only when body is true; otherwise the object is a collider that the test
    /// moves, if at all, through its Transform.
    /// </summary>
    static SceneObject Circle(Scene s, string name, Vector3 at, float radius, bool trigger, bool body = false)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        if (body) o.AddComponent<Rigidbody2D>();
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovedByPosition_IntoStillCollider_EntersOnceOnBothSides(bool trigger)
    {
        using var h = new SceneHarness();
        Hits plane = null!, wall = null!;
        h.Build(s =>
        {
            var p = Circle(s, "Plane", new Vector3(0, -3, 0), 0.5f, trigger);
            plane = p.AddComponent<Hits>();
            // The plane's edge starts at -2.5 and the wall's near face is at -0.5, so at 2 units
            // per second they meet after about one second. The rest of the run is spent in or at
            // the wall, and must add no second enter.
            p.AddComponent<Mover>().velocity = new Vector3(0, 2, 0);
            var w = s.CreateObject("Wall");
            var box = w.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(10, 1);
            wall = w.AddComponent<Hits>();
        });
        h.StepSeconds(2);
        var seen = trigger ? plane.triggers : plane.collisions;
        var other = trigger ? wall.triggers : wall.collisions;
        Assert.Equal(new[] { "Wall" }, seen);
        Assert.Equal(new[] { "Plane" }, other);
    }

    [Fact]
    public void FastBullet_ThirtyUnitsPerSecond_HitsOneUnitTargetAtSixtyFps()
    {
        using var h = new SceneHarness(frameTime: 1f / 60f);
        Hits target = null!;
        h.Build(s =>
        {
            var b = Circle(s, "Bullet", new Vector3(0, -10, 0), 0.05f, trigger: true);
            // At 60 frames a second the bullet moves 0.5 units a frame, and it has passed the
            // one-unit target well before the second is over.
            b.AddComponent<Mover>().velocity = new Vector3(0, 30, 0);
            target = Circle(s, "Target", Vector3.Zero, 0.5f, trigger: false).AddComponent<Hits>();
        });
        h.StepSeconds(1);
        Assert.Equal(new[] { "Bullet" }, target.triggers);
    }

    [Theory]
    [InlineData(4f, true)]    // a fast flight still meets what lies on its way
    [InlineData(12f, false)]  // a jump lands beyond the wall without touching it
    public void MovedFarInOneStep_OnlyAFlightMeetsWhatLiesBetween(float step, bool meets)
    {
        using var h = new SceneHarness(frameTime: 1f / 60f);
        Hits wall = null!;
        SceneObject plane = null!;
        h.Build(s =>
        {
            plane = Circle(s, "Plane", Vector3.Zero, 0.3f, trigger: false);
            // The wall stands halfway, so neither end of the move touches it: with a step of 4 the
            // centres are 2 apart before and after, while the radii add up to only 0.8. A contact
            // can come only from checking the way between.
            wall = Circle(s, "Wall", new Vector3(0, step / 2, 0), 0.5f, trigger: false).AddComponent<Hits>();
        });
        // This step lets the plane settle at its start, so that the next change of position counts
        // as a move from there.
        h.Step();
        plane.Transform.Position = new Vector3(0, step, 0);
        h.Step();
        Assert.Equal(meets, wall.collisions.Contains("Plane"));
    }

    [Fact]
    public void TwoMovedObjectsMeeting_BothSeeTheTrigger()
    {
        using var h = new SceneHarness();
        Hits a = null!, b = null!;
        h.Build(s =>
        {
            var x = Circle(s, "A", new Vector3(-3, 0, 0), 0.5f, trigger: true);
            // The gap between the edges is 5 units and closes at 6 units per second, so they meet
            // after about 0.83 seconds, within the 1.2 that are run.
            x.AddComponent<Mover>().velocity = new Vector3(3, 0, 0);
            a = x.AddComponent<Hits>();
            var y = Circle(s, "B", new Vector3(3, 0, 0), 0.5f, trigger: false);
            y.AddComponent<Mover>().velocity = new Vector3(-3, 0, 0);
            b = y.AddComponent<Hits>();
        });
        h.StepSeconds(1.2f);
        Assert.Equal(new[] { "B" }, a.triggers);
        Assert.Equal(new[] { "A" }, b.triggers);
    }

    [Fact]
    public void BodyPushedByForce_EntersTrigger()
    {
        using var h = new SceneHarness();
        Hits coin = null!;
        Rigidbody2D body = null!;
        h.Build(s =>
        {
            var p = Circle(s, "Plane", new Vector3(0, -2, 0), 0.4f, trigger: false, body: true);
            body = p.GetComponent<Rigidbody2D>()!;
            coin = Circle(s, "Coin", Vector3.Zero, 0.3f, trigger: true).AddComponent<Hits>();
        });
        h.Step();
        for (var i = 0; i < 90; i++)
        {
            // The force is applied anew before each step. The centres start 2 apart and the radii
            // add up to 0.7, so the body has to climb 1.3 units to reach the coin.
            body.AddForce(new Vector2(0, 5));
            h.Step();
        }
        Assert.Equal(new[] { "Plane" }, coin.triggers);
    }

    [Fact]
    public void DisablingOrDeactivating_EndsContactAndRearmsEnter()
    {
        using var h = new SceneHarness();
        Hits hits = null!;
        SceneObject coin = null!;
        h.Build(s =>
        {
            hits = Circle(s, "Plane", Vector3.Zero, 0.5f, trigger: true).AddComponent<Hits>();
            coin = Circle(s, "Coin", new Vector3(0.3f, 0, 0), 0.3f, trigger: false);
        });
        // The circles overlap from the start, 0.3 apart with radii adding up to 0.8, so the first
        // enter needs no movement.
        h.Step(3);
        Assert.Single(hits.triggers);
        // Nothing moves here either: the second enter can come only from the contact having ended
        // while the coin was inactive.
        coin.SetActive(false);
        h.Step(3);
        coin.SetActive(true);
        h.Step(3);
        Assert.Equal(2, hits.triggers.Count);
    }

    [Fact]
    public void GrowingRadius_AtRunTime_ReachesFartherObjects()
    {
        using var h = new SceneHarness();
        Hits ring = null!;
        CircleCollider2D collider = null!;
        h.Build(s =>
        {
            var r = Circle(s, "Ring", Vector3.Zero, 0.5f, trigger: true);
            collider = r.GetComponent<CircleCollider2D>()!;
            ring = r.AddComponent<Hits>();
            Circle(s, "Far", new Vector3(4, 0, 0), 0.5f, trigger: false);
        });
        h.Step(5);
        Assert.Empty(ring.triggers);
        for (var i = 0; i < 40; i++)
        {
            // The radius grows from 0.5 to about 4.5. It reaches the far circle's edge at 3.5,
            // after some 30 of the 40 steps, and the overlap that follows must not be reported
            // again.
            collider.Radius += 0.1f;
            h.Step();
        }
        Assert.Equal(new[] { "Far" }, ring.triggers);
    }

    // A box turned 45° has empty corners in its bounding box: a circle there must not touch it.
    [Theory]
    [InlineData(1.2f, 1.2f, false)]
    [InlineData(0.9f, 0.9f, true)]
    [InlineData(1.9f, 0f, true)]
    [InlineData(2.3f, 0f, false)]
    [InlineData(0f, 0f, true)]
    public void CircleNearTurnedBox_TouchesOnlyWhereTheShapesMeet(float x, float y, bool touches)
    {
        using var h = new SceneHarness();
        Hits hits = null!;
        h.Build(s =>
        {
            // Turned by 45°, the 2 by 2 box has its corners about 1.414 out on the axes. A ball at
            // (1.2, 1.2) is about 0.70 from the slanted side and misses, at (0.9, 0.9) it is about
            // 0.27 away and touches, and at (1.9, 0) it is about 0.49 from the corner, just inside
            // its radius of 0.5. At (0, 0) it lies wholly inside, where no outlines cross.
            var box = s.CreateObject("Box");
            box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            box.Transform.Rotation = 45;
            hits = Circle(s, "Ball", new Vector3(x, y, 0), 0.5f, trigger: true).AddComponent<Hits>();
        });
        h.Step(2);
        Assert.Equal(touches, hits.triggers.Count == 1);
    }

    // Box against box is decided by the engine's own separating-axis test; it must agree with Aether's general one.
    [Fact]
    public void BoxesNearEachOther_TouchExactlyWhenAethersOverlapTestSaysSo()
    {
        // The fixed seed makes the same table on each run with the same generator, so a failing
        // pair can be reproduced.
        var random = new Random(7);
        var pairs = new List<(Hits hits, Vector2 sizeA, Vector2 atA, float turnA, Vector2 sizeB, Vector2 atB, float turnB)>();
        using var h = new SceneHarness();
        h.Build(s =>
        {
            // Neighbours first, side by side and corner to corner, at gaps about Aether's skin (0.02 for two boxes).
            float[] gaps = [0, 0.005f, 0.0199f, 0.0201f, 0.03f];
            for (int k = 0; k < 400 + 2 * gaps.Length; k++)
            {
                // Pairs stand 100 units apart, while a box is at most about 3.2 on a side, so no
                // box can meet one of another pair.
                var origin = new Vector2(k * 100, 0);
                Vector2 Size() => new(0.2f + 3 * random.NextSingle(), 0.2f + 3 * random.NextSingle());
                var (sizeA, sizeB) = (Size(), Size());
                var atB = origin + new Vector2(4 * random.NextSingle() - 2, 4 * random.NextSingle() - 2);
                var (turnA, turnB) = (360 * random.NextSingle(), 360 * random.NextSingle());
                if (k >= 400)
                {
                    // The last ten pairs use 2 by 2 unturned boxes: k from 400 to 404 places them
                    // side by side, 405 to 409 corner to corner, each running through the five
                    // gaps.
                    var gap = gaps[(k - 400) % gaps.Length];
                    (sizeA, sizeB, turnA, turnB) = (new Vector2(2, 2), new Vector2(2, 2), 0, 0);
                    atB = origin + (k - 400 < gaps.Length ? new Vector2(2 + gap, 0) : new Vector2(2 + gap, 2 + gap));
                }
                var a = s.CreateObject($"A{k}");
                a.Transform.Position = new Vector3(origin, 0);
                a.Transform.Rotation = turnA;
                a.AddComponent<BoxCollider2D>().Size = sizeA;
                var b = s.CreateObject($"B{k}");
                b.Transform.Position = new Vector3(atB, 0);
                b.Transform.Rotation = turnB;
                var box = b.AddComponent<BoxCollider2D>();
                box.Size = sizeB;
                // Only B is a trigger and only B listens, so one entry in its list means that the
                // pair touched.
                box.IsTrigger = true;
                pairs.Add((b.AddComponent<Hits>(), sizeA, origin, turnA, sizeB, atB, turnB));
            }
        });
        h.Step(2);

        var touching = 0;
        foreach (var (hits, sizeA, atA, turnA, sizeB, atB, turnB) in pairs)
        {
            var expected = AetherOverlap(sizeA, atA, turnA, sizeB, atB, turnB);
            Assert.True(expected == (hits.triggers.Count == 1), $"{sizeA} at {atA} turned {turnA} against {sizeB} at {atB} turned {turnB}");
            if (expected) touching++;
        }
        // The table must hold both answers in numbers, or it proves little.
        Assert.InRange(touching, 100, 300);
    }

    /// <summary>
    /// Gives the reference answer from Aether itself. CreateRectangle takes half extents, hence the
    /// division by two, and Aether's transform takes radians where the engine's Rotation is in
    /// degrees.
    /// </summary>
    static bool AetherOverlap(Vector2 sizeA, Vector2 atA, float turnA, Vector2 sizeB, Vector2 atB, float turnB)
    {
        static nkast.Aether.Physics2D.Collision.Shapes.PolygonShape Box(Vector2 size) =>
            new(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(size.X / 2, size.Y / 2), 1);
        static nkast.Aether.Physics2D.Common.Transform Pose(Vector2 at, float degrees) =>
            new(new nkast.Aether.Physics2D.Common.Vector2(at.X, at.Y), degrees * MathF.PI / 180);
        var (xa, xb) = (Pose(atA, turnA), Pose(atB, turnB));
        return nkast.Aether.Physics2D.Collision.Collision.TestOverlap(Box(sizeA), 0, Box(sizeB), 0, ref xa, ref xb);
    }

    /// <summary>
    /// Writes the listener's name first, then &lt; for an enter or / for an exit, then the other
    /// object's name. All journals share one list, which is what makes the order between objects
    /// visible.
    /// </summary>
    sealed class Journal : Behaviour
    {
        public List<string> into = null!;
        protected override void OnTriggerEnter2D(Collider2D other) => into.Add($"{Name}<{other.GameObject.Name}");
        protected override void OnTriggerExit2D(Collider2D other) => into.Add($"{Name}/{other.GameObject.Name}");
    }

    [Fact]
    public void SeveralPairsBeginningAndEndingInOneStep_AreReportedBeginningsFirstInTheCollidersOrder()
    {
        using var h = new SceneHarness();
        var log = new List<string>();
        SceneObject mover = null!;
        h.Build(s =>
        {
            // The three are 0.7 apart with radii adding up to 0.6, so they never touch one another
            // and the log stays empty until M arrives. Their creation order, C, A, B, is neither
            // alphabetical nor left to right, so sorting by name or place would fail the test.
            foreach (var (name, x) in new[] { ("C", 0.7f), ("A", -0.7f), ("B", 0f) })
                Circle(s, name, new Vector3(x, 0, 0), 0.3f, trigger: true).AddComponent<Journal>().into = log;
            mover = Circle(s, "M", new Vector3(0, 20, 0), 1f, trigger: true);
            mover.AddComponent<Journal>().into = log;
        });
        h.Step(3);
        Assert.Empty(log);

        // A single jump from 20 units away puts M, with radius 1, over all three at once, so the
        // three contacts begin in the same step.
        mover.Transform.Position = Vector3.Zero;
        h.Step(2);
        // C, A and B were made in that order: the pairs come in it, each reported to both sides.
        Assert.Equal(["C<M", "M<C", "A<M", "M<A", "B<M", "M<B"], log);

        log.Clear();
        mover.Transform.Position = new Vector3(0, 20, 0);
        h.Step(2);
        Assert.Equal(["C/M", "M/C", "A/M", "M/A", "B/M", "M/B"], log);
    }
}
