using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Hovers on a figure of eight round where it was placed, one loop per <see cref="period"/> (the vertical
/// swing at twice the rate), its "Animation" child nose first. Where on the loop it starts is the one thing
/// the levels' helicopters and an online race's differ in.
/// </summary>
public abstract class FigureOfEight : Behaviour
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

    /// <summary>The point of the loop to start at, from 0 to 1.</summary>
    protected abstract float StartingPoint();

    protected override void Start()
    {
        animation_transform = Transform.Find("Animation");
        start_time = Time.Time;
        start_position = Transform.Position;
        omega_x = 6.2831855f / period;
        omega_y = 2 * omega_x;
        var r = StartingPoint();
        // Degrees in name, but the sines below take them as radians: any phase serves.
        alpha_x = 360 * r;
        alpha_y = 2 * 360 * r;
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
