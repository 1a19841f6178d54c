using System.Numerics;

namespace Updraft.Engine.Input;

/// <summary>A pad's buttons by where they sit, whatever the pad prints on them; the triggers count as held well past half travel.</summary>
public enum PadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Start, Select, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
}

/// <summary>One frame of a gamepad: its left stick (x right, y up, each in [−1, 1]), its triggers (0 to 1) and its buttons.</summary>
public sealed record GamepadState
{
    /// <summary>Stick travel that counts as none: pads rest a little off centre.</summary>
    public const float DeadZone = 0.2f;
    public const float TriggerPressed = 0.6f;

    public bool Connected { get; init; } = true;
    public Vector2 LeftStick { get; init; }
    public float LeftTrigger { get; init; }
    public float RightTrigger { get; init; }
    public IReadOnlySet<PadButton> Buttons { get; init; } = new HashSet<PadButton>();

    /// <summary>The buttons held, the triggers among them when pressed past half travel.</summary>
    public IEnumerable<PadButton> Held
    {
        get
        {
            foreach (var b in Buttons) yield return b;
            if (LeftTrigger >= TriggerPressed && !Buttons.Contains(PadButton.LeftTrigger)) yield return PadButton.LeftTrigger;
            if (RightTrigger >= TriggerPressed && !Buttons.Contains(PadButton.RightTrigger)) yield return PadButton.RightTrigger;
        }
    }

    public bool IsHeld(PadButton button) => button switch
    {
        PadButton.LeftTrigger => LeftTrigger >= TriggerPressed || Buttons.Contains(button),
        PadButton.RightTrigger => RightTrigger >= TriggerPressed || Buttons.Contains(button),
        _ => Buttons.Contains(button),
    };

    /// <summary>
    /// Steering the way the on-screen joystick gives it: the stick within the unit circle and nothing inside
    /// the dead zone; a held d-pad steers at full travel instead.
    /// </summary>
    public static Vector2 Steer(GamepadState pad)
    {
        var v = pad.LeftStick;
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) v = Vector2.Zero;
        var length = v.Length();
        if (length > 1) v /= length;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        var x = pad.Buttons.Contains(PadButton.DPadLeft) ? -1 : pad.Buttons.Contains(PadButton.DPadRight) ? 1 : 0;
        var y = pad.Buttons.Contains(PadButton.DPadDown) ? -1 : pad.Buttons.Contains(PadButton.DPadUp) ? 1 : 0;
        if (x == 0 && y == 0) return v;
        return Vector2.Normalize(new Vector2(x, y));
    }
}
