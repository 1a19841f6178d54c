using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Physics;

/// <summary>A collider follows its object's scale, and a scale that swings every frame (a pulse) costs no new fixtures.</summary>
public sealed class ColliderScaleTests
{
    sealed class Breathe : Behaviour
    {
        public float low = 1, high = 1.6f;
        public int period = 20;
        int frame;
        protected override void Update()
        {
            var scale = low + (high - low) * MathF.Abs(MathF.Sin(frame++ * MathF.PI / period));
            Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    sealed class Count : Behaviour
    {
        public int enters, exits;
        protected override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    public static TheoryData<string> Kinds => new() { "circle", "box", "triangle", "concave" };

    static Collider2D Add(SceneObject o, string kind)
    {
        switch (kind)
        {
            case "circle":
                return o.AddComponent<CircleCollider2D>();
            case "box":
                return o.AddComponent<BoxCollider2D>();
            case "triangle":
                var t = o.AddComponent<PolygonCollider2D>();
                t.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f)];
                return t;
            default:
                // An L: more than one convex piece.
                var l = o.AddComponent<PolygonCollider2D>();
                l.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0.2f, 0.5f), new(0.2f, -0.2f), new(-0.5f, -0.2f)];
                return l;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pulse_EveryFrame_ResizesInPlaceWithoutAllocatingAndContactsFollowTheSize(string kind)
    {
        using var h = new SceneHarness(frameTime: 0.02f);
        Collider2D pulsing = null!;
        Count seen = null!;
        h.Build(s =>
        {
            var coin = s.CreateObject("Coin");
            pulsing = Add(coin, kind);
            pulsing.IsTrigger = true;
            coin.AddComponent<Breathe>();
            // Just out of reach at scale 1 (the shapes reach 0.5 to the right), well within at 1.6.
            var probe = s.CreateObject("Probe");
            probe.Transform.Position = new Vector3(0.75f, 0, 0);
            probe.AddComponent<CircleCollider2D>().Radius = 0.1f;
            seen = probe.AddComponent<Count>();
        });
        h.Step(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // New fixtures or shapes would show here: nothing at all is made.
        Assert.Equal(0, allocated);
        // Ten swings in and out in the measured frames, each reported once.
        Assert.InRange(seen.enters, 10, 12);
        Assert.InRange(seen.exits, 10, 12);
    }

    [Fact]
    public void MirroredScale_ConcavePolygon_TurnsItsPiecesInPlaceAndCollidesWhereMirrored()
    {
        using var h = new SceneHarness(frameTime: 0.02f);
        Collider2D l = null!;
        Count seen = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("L");
            l = Add(o, "concave");
            l.IsTrigger = true;
            var probe = s.CreateObject("Probe");
            // Inside the L's foot only when it is mirrored to the left.
            probe.Transform.Position = new Vector3(-0.35f, 0.3f, 0);
            probe.AddComponent<CircleCollider2D>().Radius = 0.05f;
            seen = probe.AddComponent<Count>();
        });
        h.Step(2);
        Assert.Equal(0, seen.enters);
        l.Transform.LocalScale = new Vector3(-1, 1, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, seen.enters);
    }
}
