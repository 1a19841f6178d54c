using System.Numerics;

namespace Updraft.Engine.Input;

public enum Key
{
    A, D, W, S, Space, Escape, Left, Right, Up, Down, Enter, Backspace, F11, P, E,
}

/// <summary>
/// One frame's input snapshot. Screen coordinates are pixels of the play area with the origin at
/// the bottom-left corner and y upwards, whatever the window's own size and letterboxing.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> went_down = new();
    readonly HashSet<Key> went_up = new();

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame, for the focused text input field.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True when the window lost focus this frame (the game pauses on it).</summary>
    public bool FocusLost { get; set; }

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => went_down.Contains(key);
    public bool GetKeyUp(Key key) => went_up.Contains(key);

    public IReadOnlyCollection<Key> HeldKeys => held;

    /// <summary>Starts a new frame from the previous one: held keys stay held, edges clear.</summary>
    public void NextFrame()
    {
        went_down.Clear();
        went_up.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        TypedText = "";
        FocusLost = false;
    }

    public void Press(Key key)
    {
        if (held.Add(key)) went_down.Add(key);
    }

    public void Release(Key key)
    {
        if (held.Remove(key)) went_up.Add(key);
    }

    public void SetKey(Key key, bool down)
    {
        if (down) Press(key); else Release(key);
    }

    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerWentDown = true;
        PointerHeld = true;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerWentUp = true;
        PointerHeld = false;
    }

    public void Type(string text) => TypedText += text;
}
