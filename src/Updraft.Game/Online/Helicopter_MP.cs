using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// A helicopter of an online race: it hovers on the same figure of eight as the levels' helicopters, but every one
/// starts at the same point of its loop, so that it moves alike on every game of the session.
/// </summary>
public sealed class Helicopter_MP : Behaviour
{
    public float delta_x;
    public float delta_y;
    public float period;
    public float omega_x;
    public float omega_y;
    public Transform? animation_transform;
    public float start_time;
    public Vector3 start_position;
    public Vector3 direction = new(1, 0, 0);
    public float alpha_x;
    public float alpha_y;

    protected override void Start()
    {
        animation_transform = Transform.Find("Animation");
        start_time = Time.Time;
        start_position = Transform.Position;
        omega_x = 6.2831855f / period;
        omega_y = 2 * omega_x;
        alpha_x = 0;
        alpha_y = 0;
    }

    protected override void Update()
    {
        UpdatePosition();
        UpdateRotation();
    }

    public void UpdatePosition()
    {
        var tau = Time.Time - start_time;
        var next = new Vector3(
            start_position.X + delta_x * MathF.Sin(alpha_x + omega_x * tau),
            start_position.Y + delta_y * MathF.Sin(alpha_y + omega_y * tau),
            start_position.Z);
        direction = next - Transform.Position;
        Transform.Position = next;
    }

    public void UpdateRotation() => animation_transform?.SetUp(direction);
}
