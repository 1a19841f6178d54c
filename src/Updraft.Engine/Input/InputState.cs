using System.Numerics;

namespace Updraft.Engine.Input;

/// <summary>Keys by what they are; the first ones are the game's own, the rest are there to be bound to its actions.</summary>
public enum Key
{
    A, D, W, S, Space, Escape, Left, Right, Up, Down, Enter, Backspace, F11, P,
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
}

/// <summary>
/// One frame's input snapshot. Screen coordinates are pixels of the play area with the origin at
/// the bottom-left corner and y upwards, whatever the window's own size and letterboxing.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> wentDown = new();
    readonly HashSet<Key> wentUp = new();

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    static readonly Key[] allKeys = Enum.GetValues<Key>();

    readonly HashSet<Key> deviceHeld = new();
    readonly HashSet<Key> deviceDown = new();
    readonly HashSet<PadButton> padDown = new();
    readonly HashSet<PadButton> padBefore = new();

    /// <summary>Which keys and pad buttons stand for the game's keys; empty, every key stands for itself.</summary>
    public KeyBindings Bindings { get; set; } = new();

    /// <summary>The keyboard as the device reports it, before the bindings (for rebinding and menus).</summary>
    public IReadOnlyCollection<Key> DeviceKeys => deviceHeld;

    /// <summary>Device keys that went down this frame.</summary>
    public IReadOnlyCollection<Key> DeviceKeysDown => deviceDown;

    /// <summary>The gamepad as the device reports it; null while none is plugged in.</summary>
    public GamepadState? Pad { get; private set; }

    /// <summary>Pad buttons that went down this frame.</summary>
    public IReadOnlyCollection<PadButton> PadButtonsDown => padDown;

    /// <summary>The pad's steering as joystick values: the left stick past its dead zone, the d-pad at full travel.</summary>
    public Vector2 PadSteer { get; private set; }

    /// <summary>
    /// Takes the devices' state for this frame (the backend reads them; a test sets them) and sets the game's
    /// keys from them through <see cref="Bindings"/>. A pad that is gone releases everything it held.
    /// </summary>
    public void ApplyDevices(IEnumerable<Key> keysHeld, GamepadState? pad)
    {
        deviceDown.Clear();
        var now = keysHeld as IReadOnlyCollection<Key> ?? keysHeld.ToArray();
        foreach (var k in now)
            if (!deviceHeld.Contains(k)) deviceDown.Add(k);
        deviceHeld.Clear();
        deviceHeld.UnionWith(now);

        Pad = pad is { Connected: true } ? pad : null;
        padDown.Clear();
        if (Pad is { } p)
            foreach (var b in p.Held)
                if (!padBefore.Contains(b)) padDown.Add(b);
        padBefore.Clear();
        if (Pad is { } q) padBefore.UnionWith(q.Held);
        PadSteer = Pad is { } steer ? GamepadState.Steer(steer) : Vector2.Zero;

        foreach (var key in allKeys) SetKey(key, Bindings.IsHeld(key, deviceHeld, Pad));
    }

    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame, for the focused text input field.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True when the window lost focus this frame (the game pauses on it).</summary>
    public bool FocusLost { get; set; }

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => wentDown.Contains(key);
    public bool GetKeyUp(Key key) => wentUp.Contains(key);

    public IReadOnlyCollection<Key> HeldKeys => held;

    /// <summary>Starts a new frame from the previous one: held keys stay held, edges clear.</summary>
    public void NextFrame()
    {
        wentDown.Clear();
        wentUp.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        TypedText = "";
        FocusLost = false;
    }

    public void Press(Key key)
    {
        if (held.Add(key)) wentDown.Add(key);
    }

    public void Release(Key key)
    {
        if (held.Remove(key)) wentUp.Add(key);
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

    /// <summary>
    /// Everything a frame of the game can read from this snapshot, as it stands now: what a replay keeps of a
    /// frame, so the frame can be given back exactly (<see cref="Restore"/>).
    /// </summary>
    public InputSnapshot Snapshot() => new()
    {
        Held = KeyMask.Of(held),
        Down = KeyMask.Of(wentDown),
        Up = KeyMask.Of(wentUp),
        DeviceHeld = KeyMask.Of(deviceHeld),
        DeviceDown = KeyMask.Of(deviceDown),
        Pad = Pad,
        PadDown = PadMask(padDown),
        PadBefore = PadMask(padBefore),
        PointerHeld = PointerHeld,
        PointerWentDown = PointerWentDown,
        PointerWentUp = PointerWentUp,
        PointerPosition = PointerPosition,
        TypedText = TypedText,
        FocusLost = FocusLost,
        ScreenSize = ScreenSize,
    };

    /// <summary>Makes this snapshot what <paramref name="s"/> says, edges and all.</summary>
    public void Restore(in InputSnapshot s)
    {
        s.Held.Into(held);
        s.Down.Into(wentDown);
        s.Up.Into(wentUp);
        s.DeviceHeld.Into(deviceHeld);
        s.DeviceDown.Into(deviceDown);
        Pad = s.Pad is { Connected: true } ? s.Pad : null;
        PadSteer = Pad is { } p ? GamepadState.Steer(p) : Vector2.Zero;
        PadInto(s.PadDown, padDown);
        PadInto(s.PadBefore, padBefore);
        PointerHeld = s.PointerHeld;
        PointerWentDown = s.PointerWentDown;
        PointerWentUp = s.PointerWentUp;
        PointerPosition = s.PointerPosition;
        TypedText = s.TypedText ?? "";
        FocusLost = s.FocusLost;
        ScreenSize = s.ScreenSize;
    }

    static int PadMask(HashSet<PadButton> buttons)
    {
        var mask = 0;
        foreach (var b in buttons) mask |= 1 << (int)b;
        return mask;
    }

    static void PadInto(int mask, HashSet<PadButton> set)
    {
        set.Clear();
        for (var b = 0; b < 32; b++)
            if ((mask & (1 << b)) != 0) set.Add((PadButton)b);
    }
}

/// <summary>A set of keys as bits, for snapshots that are compared and stored every frame.</summary>
public readonly record struct KeyMask(ulong Low, ulong High)
{
    // A set, not any sequence: its enumerator is a struct, so a snapshot every frame costs nothing on the heap.
    public static KeyMask Of(HashSet<Key> keys)
    {
        ulong low = 0, high = 0;
        foreach (var k in keys)
        {
            var i = (int)k;
            if (i < 64) low |= 1UL << i;
            else high |= 1UL << (i - 64);
        }
        return new KeyMask(low, high);
    }

    public void Into(HashSet<Key> set)
    {
        set.Clear();
        for (var i = 0; i < 128; i++)
        {
            var bit = i < 64 ? (Low >> i) & 1 : (High >> (i - 64)) & 1;
            if (bit != 0) set.Add((Key)i);
        }
    }
}

/// <summary>One frame's input as a value: what <see cref="InputState.Snapshot"/> takes and <see cref="InputState.Restore"/> gives back.</summary>
public readonly record struct InputSnapshot
{
    public KeyMask Held { get; init; }
    public KeyMask Down { get; init; }
    public KeyMask Up { get; init; }
    public KeyMask DeviceHeld { get; init; }
    public KeyMask DeviceDown { get; init; }
    public GamepadState? Pad { get; init; }
    public int PadDown { get; init; }
    public int PadBefore { get; init; }
    public bool PointerHeld { get; init; }
    public bool PointerWentDown { get; init; }
    public bool PointerWentUp { get; init; }
    public Vector2 PointerPosition { get; init; }
    public string? TypedText { get; init; }
    public bool FocusLost { get; init; }
    public Vector2 ScreenSize { get; init; }
}
