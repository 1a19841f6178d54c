using System.Numerics;
using Raylib_cs;
using Updraft.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Reads the keyboard, the first gamepad, the mouse (or the first touch where the platform reports touches) and
/// the window's focus into the engine's input snapshot, in play-area pixels. What the keys and buttons mean is
/// the input model's business (<see cref="InputState.ApplyDevices"/>); this only reads the devices.
/// </summary>
public sealed class DeviceInput
{
    static readonly (Key key, KeyboardKey[] keys)[] keys = Enum.GetValues<Key>().Select(k => (k, Device(k))).Where(x => x.Item2.Length > 0).ToArray();

    static KeyboardKey[] Device(Key key) => key switch
    {
        Key.Enter => [KeyboardKey.Enter, KeyboardKey.KpEnter],
        >= Key.D0 and <= Key.D9 => [KeyboardKey.Zero + (key - Key.D0)],
        _ => Enum.TryParse<KeyboardKey>(key.ToString(), out var k) ? [k] : [],
    };

    static readonly (PadButton button, GamepadButton device)[] padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    readonly List<Key> heldKeys = new();

    bool hadFocus = true;
    bool pointerDown;

    /// <summary>The first pad the library recognises, read as it is this frame; none when no pad is plugged in.</summary>
    static GamepadState? ReadPad()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            var buttons = new HashSet<PadButton>();
            foreach (var (button, device) in padButtons)
                if (RL.IsGamepadButtonDown(pad, device)) buttons.Add(button);
            return new GamepadState
            {
                // The library's y runs down; the game's runs up, as the on-screen joystick's does.
                LeftStick = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)),
                // Triggers rest at −1 and are fully pressed at 1.
                LeftTrigger = (RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) / 2,
                RightTrigger = (RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) / 2,
                Buttons = buttons,
            };
        }
        return null;
    }

    public void Read(InputState input, PlayArea area)
    {
        input.ScreenSize = area.Size;
        heldKeys.Clear();
        foreach (var (key, keys) in keys)
        {
            var down = false;
            foreach (var k in keys) down |= RL.IsKeyDown(k);
            if (down) heldKeys.Add(key);
        }
        input.ApplyDevices(heldKeys, ReadPad());
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10ffff and not (>= 0xd800 and <= 0xdfff)) input.Type(char.ConvertFromUtf32(c));

        bool held;
        Vector2 at;
        if (RL.GetTouchPointCount() > 0)
        {
            held = true;
            at = RL.GetTouchPosition(0);
        }
        else
        {
            held = RL.IsMouseButtonDown(MouseButton.Left);
            at = RL.GetMousePosition();
        }
        var play = area.FromWindow(at);
        if (held && !pointerDown)
        {
            // A press on the bars beside the play area is not a press in the game.
            if (area.Contains(play))
            {
                input.PointerDown(play);
                pointerDown = true;
            }
            else
            {
                input.PointerMove(play);
            }
        }
        else if (!held && pointerDown)
        {
            input.PointerUp(play);
            pointerDown = false;
        }
        else
        {
            input.PointerMove(play);
        }

        var focus = RL.IsWindowFocused();
        if (hadFocus && !focus) input.FocusLost = true;
        hadFocus = focus;
    }
}
