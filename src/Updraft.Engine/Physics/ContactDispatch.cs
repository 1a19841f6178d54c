using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Physics;

/// <summary>Hands the step's contact events to the behaviours of both objects, as trigger or collision callbacks.</summary>
static class ContactDispatch
{
    public static void Send(List<(ColliderPair pair, bool enter)> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ((a, b), enter) = events[i];
            // A contact with something already on its way out is not reported: a bullet that hit one
            // target must not hit a second one in the same step.
            if (enter && (Gone(a) || Gone(b))) continue;
            if (a.IsTrigger || b.IsTrigger)
            {
                SendTrigger(a, b, enter);
                SendTrigger(b, a, enter);
            }
            else
            {
                var va = Velocity(a);
                var vb = Velocity(b);
                var point = (Centre(a) + Centre(b)) * 0.5f;
                SendCollision(a, b, va - vb, point, enter);
                SendCollision(b, a, vb - va, point, enter);
            }
        }
        events.Clear();
    }

    static bool Gone(Collider2D c) => c.IsDestroying || c.IsDestroyed || c.GameObject.IsDestroying || c.GameObject.IsDestroyed;

    static Vector2 Velocity(Collider2D c) => c.Body is { } b ? Physics2DWorld.ToNumerics(b.LinearVelocity) : Vector2.Zero;

    static Vector2 Centre(Collider2D c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    static void SendTrigger(Collider2D own, Collider2D other, bool enter)
    {
        var comps = own.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) b.CallTrigger(other, enter);
    }

    // Banks touch banks and nothing listens: the contact's record is made only for a behaviour that hears it.
    static void SendCollision(Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 point, bool enter)
    {
        Collision2D? collision = null;
        var comps = own.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.HearsCollisions) continue;
            collision ??= new Collision2D(other, own, relativeVelocity, point);
            b.CallCollision(collision, enter);
        }
    }
}
