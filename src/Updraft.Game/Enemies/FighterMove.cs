using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A fighter diving down the level ever faster; after <see cref="horizontalActivationTime"/> it starts
/// to swerve sideways with a steady sideways acceleration.
/// </summary>
public sealed class FighterMove : Behaviour
{
    public float speed;
    public float acceleration = 1;
    public float directionFactor;
    public float horizontalActivationTime;
    public float horizontal_speed;
    public float start_time;

    protected override void Start() => start_time = Time.Time;

    protected override void Update()
    {
        if (Time.TimeScale == 0) return;
        Move();
        Accelerate();
        if (Time.Time > start_time + horizontalActivationTime) UpdateHorizontalSpeed();
    }

    public void Move()
    {
        var dt = Time.DeltaTime;
        Transform.Position += new Vector3(horizontal_speed * dt, -speed * dt, 0);
    }

    public void Accelerate() => speed += acceleration * Time.DeltaTime;

    public void UpdateHorizontalSpeed() => horizontal_speed += directionFactor * Time.DeltaTime;
}
