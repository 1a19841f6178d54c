using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// Another player's plane between its reports: it goes on at the last reported speeds for half a second, then holds
/// still until the next report.
/// </summary>
public sealed class MovePrediction_MP : Behaviour
{
    const float ValidFor = 0.5f;

    public float valid_timer;
    public float predicted_vertical_speed;
    public float predicted_horizontal_speed;

    public void SetVerticalSpeed(float value)
    {
        predicted_vertical_speed = value;
        valid_timer = ValidFor;
    }

    public void SetHorizontalSpeed(float value)
    {
        predicted_horizontal_speed = value;
        valid_timer = ValidFor;
    }

    protected override void FixedUpdate()
    {
        if (valid_timer <= 0) return;
        var t = Time.DeltaTime;
        var p = Transform.Position;
        p.X += predicted_horizontal_speed * t;
        p.Y += predicted_vertical_speed * t;
        Transform.Position = p;
        valid_timer = Math.Max(0, valid_timer - t);
    }
}
