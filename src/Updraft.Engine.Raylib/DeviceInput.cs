using System.Numerics;
using Raylib_cs;
using Updraft.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Reads the keyboard, the mouse (or the first touch where the platform reports touches) and the window's
/// focus into the engine's input snapshot, in play-area pixels.
/// </summary>
public sealed class DeviceInput
{
    static readonly (Key key, KeyboardKey[] keys)[] Keys =
    [
        (Key.A, [KeyboardKey.A]), (Key.D, [KeyboardKey.D]), (Key.W, [KeyboardKey.W]), (Key.S, [KeyboardKey.S]),
        (Key.Space, [KeyboardKey.Space]), (Key.Escape, [KeyboardKey.Escape]),
        (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]), (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]), (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.F11, [KeyboardKey.F11]), (Key.P, [KeyboardKey.P]), (Key.E, [KeyboardKey.E]),
    ];

    bool had_focus = true;
    bool pointer_down;

    public void Read(InputState input, PlayArea area)
    {
        input.ScreenSize = area.Size;
        foreach (var (key, keys) in Keys)
        {
            var down = false;
            foreach (var k in keys) down |= RL.IsKeyDown(k);
            input.SetKey(key, down);
        }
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
        if (held && !pointer_down)
        {
            // A press on the bars beside the play area is not a press in the game.
            if (area.Contains(play))
            {
                input.PointerDown(play);
                pointer_down = true;
            }
            else
            {
                input.PointerMove(play);
            }
        }
        else if (!held && pointer_down)
        {
            input.PointerUp(play);
            pointer_down = false;
        }
        else
        {
            input.PointerMove(play);
        }

        var focus = RL.IsWindowFocused();
        if (had_focus && !focus) input.FocusLost = true;
        had_focus = focus;
    }
}
