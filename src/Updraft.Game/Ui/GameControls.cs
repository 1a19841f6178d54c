using Updraft.Engine.Input;

namespace Updraft.Game.Ui;

/// <summary>
/// The game's actions and their default keys and pad buttons. The game's code reads the keys it always has
/// (A and D steer, Space fires, Escape pauses); the bindings decide which keys and buttons press them. The pad's
/// stick and d-pad steer through the on-screen joystick instead, so the steering actions have no buttons.
/// </summary>
public static class GameControls
{
    public const string SteerLeft = "steerLeft";
    public const string SteerRight = "steerRight";
    public const string Climb = "climb";
    public const string Dive = "dive";
    public const string Fire = "fire";
    public const string Special = "special";
    public const string Bunker = "bunker";
    public const string Pause = "pause";

    public static KeyBindings Defaults() => new(
    [
        new KeyBinding(SteerLeft, "Steer left", Key.A, [Key.A, Key.Left], []),
        new KeyBinding(SteerRight, "Steer right", Key.D, [Key.D, Key.Right], []),
        new KeyBinding(Climb, "Climb faster", Key.W, [Key.W, Key.Up], []),
        new KeyBinding(Dive, "Climb slower", Key.S, [Key.S, Key.Down], []),
        new KeyBinding(Fire, "Fire", Key.Space, [Key.Space], [PadButton.South, PadButton.RightTrigger]),
        new KeyBinding(Special, "Special skill", Key.E, [Key.E], [PadButton.East, PadButton.LeftTrigger]),
        new KeyBinding(Bunker, "Bunker", Key.B, [Key.B], [PadButton.North]),
        new KeyBinding(Pause, "Pause", Key.Escape, [Key.Escape, Key.P], [PadButton.Start]),
    ]);

    /// <summary>The defaults with <paramref name="text"/> (the settings file's "controls") put over them.</summary>
    public static bool TryRead(string? text, out KeyBindings bindings, out string error)
    {
        bindings = Defaults();
        error = "";
        return string.IsNullOrWhiteSpace(text) || bindings.TryApply(text, out error);
    }
}
