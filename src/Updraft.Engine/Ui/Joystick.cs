using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>
/// A floating on-screen joystick: it appears where the pointer goes down inside its area and reads
/// the drag as horizontal and vertical values in [−1, 1], with a small dead zone and optional
/// snapping of each axis to −1, 0 or 1.
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>Handle travel in reference pixels.</summary>
    public float handleRange = 80;
    public float deadZone = 0.1f;
    public bool snapX;
    public bool snapY;

    [NoClone] Vector2 input;
    [NoClone] internal bool Dragging;
    [NoClone] internal bool ByPad;
    [NoClone] internal Vector2 DragOrigin;

    public float Horizontal => snapX ? Snap(input.X) : input.X;
    public float Vertical => snapY ? Snap(input.Y) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsDragging => Dragging;
    /// <summary>Where the base appeared, in canvas units (valid while dragging).</summary>
    public Vector2 Origin => DragOrigin;
    public Vector2 RawInput => input;

    static float Snap(float v) => v > 0.5f ? 1 : v < -0.5f ? -1 : 0;

    /// <summary>Sets the values directly (a scripted pilot, tests): clamped to the unit circle.</summary>
    public void SetInput(Vector2 value)
    {
        if (value.Length() > 1) value = Vector2.Normalize(value);
        input = value;
    }

    /// <summary>A gamepad's steering, while no pointer drags the stick: the same values, so steering reads one control.</summary>
    internal void FollowPad(Vector2 steer)
    {
        if (Dragging || (steer == Vector2.Zero && !ByPad)) return;
        SetInput(steer);
        ByPad = steer != Vector2.Zero;
    }

    internal void Begin(Vector2 at)
    {
        Dragging = true;
        DragOrigin = at;
        input = Vector2.Zero;
    }

    internal void Drag(Vector2 at)
    {
        var d = (at - DragOrigin) / Math.Max(1, handleRange);
        if (d.Length() > 1) d = Vector2.Normalize(d);
        input = d.Length() < deadZone ? Vector2.Zero : d;
    }

    internal void End()
    {
        Dragging = false;
        input = Vector2.Zero;
    }

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
