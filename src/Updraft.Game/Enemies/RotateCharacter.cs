using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Eases a physics body's picture round to the way it is moving: each frame it closes
/// 1 − <see cref="smoothness"/> of the gap. A body at rest keeps its last rotation.
/// </summary>
public sealed class RotateCharacter : Behaviour
{
    public Rigidbody2D? rb;
    public float smoothness = 0.125f;
    /// <summary>True for pictures drawn nose up; false for pictures drawn facing right.</summary>
    public bool verticalOrientation = true;

    protected override void Update() => Rotate();

    public void Rotate()
    {
        if (rb == null) return;
        var velocity = rb.Velocity;
        if (!(velocity.Length() > 0.05f)) return;
        var desired = GetRotation(Vector2.Normalize(velocity));
        if (!verticalOrientation) desired += 90;
        Transform.Rotation = SmoothFunction(rb.Rotation, desired);
    }

    /// <summary>The heading of <paramref name="direction"/> in degrees from straight up, anticlockwise.</summary>
    public static float GetRotation(Vector2 direction) =>
        (MathF.Atan2(direction.Y, direction.X) - 1.5707964f) * 180 / 3.1415927f;

    // A plain blend of the two degree values: no wrap-around.
    public float SmoothFunction(float current, float desired) => (1 - smoothness) * desired + smoothness * current;
}
