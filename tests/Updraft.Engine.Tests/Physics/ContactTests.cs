using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Physics;

public sealed class ContactTests
{
    sealed class Hits : Behaviour
    {
        public readonly List<string> triggers = new();
        public readonly List<string> collisions = new();
        protected override void OnTriggerEnter2D(Collider2D other) => triggers.Add(other.GameObject.Name);
        protected override void OnCollisionEnter2D(Collision2D collision) => collisions.Add(collision.GameObject.Name);
    }

    sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void Update() => Transform.Position += velocity * Time.DeltaTime;
    }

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
        using var h = new SceneHarness(frame_time: 1f / 60f);
        Hits target = null!;
        h.Build(s =>
        {
            var b = Circle(s, "Bullet", new Vector3(0, -10, 0), 0.05f, trigger: true);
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
        using var h = new SceneHarness(frame_time: 1f / 60f);
        Hits wall = null!;
        SceneObject plane = null!;
        h.Build(s =>
        {
            plane = Circle(s, "Plane", Vector3.Zero, 0.3f, trigger: false);
            wall = Circle(s, "Wall", new Vector3(0, step / 2, 0), 0.5f, trigger: false).AddComponent<Hits>();
        });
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
        h.Step(3);
        Assert.Single(hits.triggers);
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
            var box = s.CreateObject("Box");
            box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            box.Transform.Rotation = 45;
            hits = Circle(s, "Ball", new Vector3(x, y, 0), 0.5f, trigger: true).AddComponent<Hits>();
        });
        h.Step(2);
        Assert.Equal(touches, hits.triggers.Count == 1);
    }
}
