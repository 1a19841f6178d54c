using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Turns a gun's picture (drawn pointing right) towards the plane each frame, and gives its firing
/// direction. Under a mirrored parent the picture is flipped already, so it turns half a circle further.
/// Without a plane it points left; while the plane hides it holds its last heading.
/// </summary>
public sealed class LookAtObject : Behaviour
{
    const float Degrees = 57.29578f;

    public Transform? aim;
    public Transform object_transform = null!;
    public Transform? parent_transform;

    protected override void Start()
    {
        object_transform = Transform;
        parent_transform = Transform.Parent;
        aim = Aim.FindPlane(this);
    }

    protected override void Update()
    {
        float angle;
        if (!Alive(aim))
        {
            aim = Aim.FindPlane(this);
            angle = 180;
        }
        else if (Aim.Hidden(aim!)) return;
        else
        {
            var d = aim!.Position - object_transform.Position;
            angle = MathF.Atan2(d.Y, d.X) * Degrees;
            if (parent_transform != null && parent_transform.LocalScale.X < 0) angle += 180;
        }
        object_transform.Rotation = angle;
    }

    /// <summary>The unit vector from this object to the plane; zero while there is no plane.</summary>
    public Vector3 getVector() => Alive(aim) ? Heading.Towards(Transform.Position, aim!.Position) : Vector3.Zero;
}
