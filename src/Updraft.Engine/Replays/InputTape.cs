/*
 * Packs a run's time steps and input snapshots into a compact byte tape and reads them back. Each
 * frame is a bit mask followed by the fields whose bits are set, with no tags or lengths between
 * them, so Add and Next must handle the fields in the same order and encoding. Both sides keep the
 * previous frame and code against it, so a tape can only be read from its start, one frame after
 * another. TapeFields holds the mask bits and the conversions that the two share.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Updraft.Engine.Input;

namespace Updraft.Engine.Replays;

/// <summary>
/// A run's frames as bytes: each frame's time step and input snapshot, written as what changed since the
/// frame before (a frame in which the player did nothing new costs one byte), read back exactly.
/// </summary>
public sealed class InputTapeWriter
{
    byte[] buffer = new byte[4096];
    int length;
    /// <summary>
    /// NaN differs in its bits from any real time step, so the first frame's step is written even
    /// when it is 0.
    /// </summary>
    float lastDelta = float.NaN;
    InputSnapshot last;

    public int Frames { get; private set; }

    /// <summary>The bytes written so far.</summary>
    public int Length => length;

    /// <summary>
    /// A view of the live buffer, not a copy. After an Add that grows the buffer, a span taken
    /// earlier still shows the old array.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);

    public void Add(float delta, in InputSnapshot s)
    {
        Ensure(128 + 4 * (s.TypedText?.Length ?? 0));
        var mask = 0;
        // Comparing bits rather than values keeps 0 and -0 apart and lets a repeated NaN count as
        // unchanged.
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(lastDelta)) mask |= TapeFields.Delta;
        if (s.Held != last.Held) mask |= TapeFields.Held;
        // Presses and releases are compared with empty, not with the last frame, because the
        // reader clears them before each frame. A key mask that is down in two frames running is
        // therefore written twice.
        if (s.Down != default) mask |= TapeFields.Down;
        if (s.Up != default) mask |= TapeFields.Up;
        if (s.DeviceHeld != last.DeviceHeld) mask |= TapeFields.DeviceHeld;
        if (s.DeviceDown != default) mask |= TapeFields.DeviceDown;
        if (TapeFields.Flags(s) != TapeFields.Flags(last)) mask |= TapeFields.PointerFlags;
        if (s.PointerPosition != last.PointerPosition) mask |= TapeFields.PointerPosition;
        if (s.ScreenSize != last.ScreenSize) mask |= TapeFields.ScreenSize;
        if (!string.IsNullOrEmpty(s.TypedText)) mask |= TapeFields.Typed;
        if (!TapeFields.SamePad(s.Pad, last.Pad)) mask |= TapeFields.Pad;
        // Unlike the key edges, these two carry over: without this bit the reader keeps the last
        // frame's values.
        if (s.PadDown != last.PadDown || s.PadBefore != last.PadBefore) mask |= TapeFields.PadEdges;

        Varint((ulong)mask);
        if ((mask & TapeFields.Delta) != 0) Float(delta);
        if ((mask & TapeFields.Held) != 0) Keys(s.Held);
        if ((mask & TapeFields.Down) != 0) Keys(s.Down);
        if ((mask & TapeFields.Up) != 0) Keys(s.Up);
        if ((mask & TapeFields.DeviceHeld) != 0) Keys(s.DeviceHeld);
        if ((mask & TapeFields.DeviceDown) != 0) Keys(s.DeviceDown);
        if ((mask & TapeFields.PointerFlags) != 0) buffer[length++] = TapeFields.Flags(s);
        if ((mask & TapeFields.PointerPosition) != 0)
        {
            // A moving pointer's coordinates share their sign, exponent and first digits with the frame before's:
            // the bits that differ make a short number.
            Varint(TapeFields.Bits(s.PointerPosition.X) ^ TapeFields.Bits(last.PointerPosition.X));
            Varint(TapeFields.Bits(s.PointerPosition.Y) ^ TapeFields.Bits(last.PointerPosition.Y));
        }
        if ((mask & TapeFields.ScreenSize) != 0) Vector(s.ScreenSize);
        if ((mask & TapeFields.Typed) != 0)
        {
            var bytes = Encoding.UTF8.GetBytes(s.TypedText!);
            // The length written is in bytes, not characters; the 8 spare bytes hold its varint,
            // which takes at most five.
            Ensure(bytes.Length + 8);
            Varint((ulong)bytes.Length);
            bytes.CopyTo(buffer, length);
            length += bytes.Length;
        }
        if ((mask & TapeFields.Pad) != 0)
        {
            if (s.Pad is { Connected: true } pad)
            {
                buffer[length++] = 1;
                Vector(pad.LeftStick);
                Float(pad.LeftTrigger);
                Float(pad.RightTrigger);
                Varint((ulong)TapeFields.Buttons(pad.Buttons));
            }
            else buffer[length++] = 0;
        }
        if ((mask & TapeFields.PadEdges) != 0)
        {
            // Going through uint stops a negative int from being sign-extended to 64 bits, which
            // would cost ten bytes instead of at most five.
            Varint((ulong)(uint)s.PadDown);
            Varint((ulong)(uint)s.PadBefore);
        }
        lastDelta = delta;
        // Replaced only after the fields are written, since the pointer's XOR above still needs
        // the frame before.
        last = s;
        Frames++;
    }

    /// <summary>
    /// Varint, Float and the single-byte writes do not grow the buffer, so room has to be reserved
    /// here before they run. Doubling keeps reallocations rare, and the larger of the two sizes
    /// covers one big request.
    /// </summary>
    void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the top bit set while more bytes follow. 300
    /// becomes 0xAC 0x02: its low seven bits are 0x2C, plus the marker, then 300 &gt;&gt; 7 = 2.
    /// </summary>
    void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    void Float(float f)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), f);
        length += 4;
    }

    void Vector(Vector2 v)
    {
        Float(v.X);
        Float(v.Y);
    }

    void Keys(KeyMask k)
    {
        Varint(k.Low);
        Varint(k.High);
    }
}

/// <summary>Reads a tape written by <see cref="InputTapeWriter"/>; bytes that are not a tape are an <see cref="InvalidDataException"/>.</summary>
public sealed class InputTapeReader(ReadOnlyMemory<byte> bytes)
{
    /// <summary>The longest time step a recorded frame may have.</summary>
    public const float MaxFrameTime = 1;

    int at;
    float delta = float.NaN;
    InputSnapshot last;

    /// <summary>
    /// Check this before calling Next, which throws at the end of the tape rather than returning an
    /// empty frame.
    /// </summary>
    public bool AtEnd => at >= bytes.Length;

    public (float Delta, InputSnapshot Input) Next()
    {
        var span = bytes.Span;
        var mask = (int)Varint(span);
        // An unknown bit would stand for a field of unknown size, and nothing after it could be
        // placed.
        if ((mask & ~TapeFields.All) != 0) throw new InvalidDataException("a frame with fields no tape has");
        if ((mask & TapeFields.Delta) != 0) delta = Float(span);
        // Starts from the last frame, so a field without its bit keeps its value, and clears what
        // lasts a single frame.
        var s = last with { Down = default, Up = default, DeviceDown = default, TypedText = "" };
        if ((mask & TapeFields.Held) != 0) s = s with { Held = Keys(span) };
        if ((mask & TapeFields.Down) != 0) s = s with { Down = Keys(span) };
        if ((mask & TapeFields.Up) != 0) s = s with { Up = Keys(span) };
        if ((mask & TapeFields.DeviceHeld) != 0) s = s with { DeviceHeld = Keys(span) };
        if ((mask & TapeFields.DeviceDown) != 0) s = s with { DeviceDown = Keys(span) };
        if ((mask & TapeFields.PointerFlags) != 0)
        {
            var f = Byte(span);
            s = s with { PointerHeld = (f & 1) != 0, PointerWentDown = (f & 2) != 0, PointerWentUp = (f & 4) != 0, FocusLost = (f & 8) != 0 };
        }
        else s = s with { PointerWentDown = false, PointerWentUp = false, FocusLost = false };
        if ((mask & TapeFields.PointerPosition) != 0)
        {
            // XOR with the same previous bits undoes the writer's XOR. An unchanged coordinate is
            // stored as 0, one byte, and gives back the old value.
            var x = TapeFields.Float(Varint(span) ^ TapeFields.Bits(last.PointerPosition.X));
            var y = TapeFields.Float(Varint(span) ^ TapeFields.Bits(last.PointerPosition.Y));
            s = s with { PointerPosition = new Vector2(x, y) };
        }
        if ((mask & TapeFields.ScreenSize) != 0) s = s with { ScreenSize = Vector(span) };
        if ((mask & TapeFields.Typed) != 0)
        {
            // Clamped before the cast so that a huge length cannot turn negative and slip past the
            // check below.
            var n = (int)Math.Min(Varint(span), int.MaxValue);
            if (n > bytes.Length - at) throw new InvalidDataException("typed text runs past the end of the tape");
            s = s with { TypedText = Encoding.UTF8.GetString(span.Slice(at, n)) };
            at += n;
        }
        if ((mask & TapeFields.Pad) != 0)
        {
            // A byte other than 1 means no pad, so a pad that was present but disconnected comes
            // back as null.
            if (Byte(span) == 1)
            {
                var stick = Vector(span);
                var left = Float(span);
                var right = Float(span);
                var buttons = new HashSet<PadButton>();
                var m = Varint(span);
                // Reverses TapeFields.Buttons: a mask of 9 gives the buttons with values 0 and 3.
                for (var b = 0; b < 32; b++)
                    if ((m & (1UL << b)) != 0) buttons.Add((PadButton)b);
                s = s with { Pad = new GamepadState { LeftStick = stick, LeftTrigger = left, RightTrigger = right, Buttons = buttons } };
            }
            else s = s with { Pad = null };
        }
        // Initialisers run in the order they are written, so PadDown must stay before PadBefore to
        // match the tape.
        if ((mask & TapeFields.PadEdges) != 0) s = s with { PadDown = (int)(uint)Varint(span), PadBefore = (int)(uint)Varint(span) };
        last = s;
        // Delta starts as NaN, so a first frame that carries no time step ends here.
        if (!float.IsFinite(delta)) throw new InvalidDataException("a frame without a time step");
        // No window hands a frame more than a fraction of a second; a step beyond any is not from a run.
        if (delta < 0 || delta > MaxFrameTime) throw new InvalidDataException($"a frame of {delta} s");
        return (delta, s);
    }

    byte Byte(ReadOnlySpan<byte> span)
    {
        if (at >= span.Length) throw new InvalidDataException("the tape ends inside a frame");
        return span[at++];
    }

    /// <summary>
    /// Takes at most ten bytes, enough for 64 bits; if the tenth still says that more follow, the
    /// number is refused.
    /// </summary>
    ulong Varint(ReadOnlySpan<byte> span)
    {
        ulong v = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = Byte(span);
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number too long for the tape");
    }

    float Float(ReadOnlySpan<byte> span)
    {
        if (at + 4 > span.Length) throw new InvalidDataException("the tape ends inside a frame");
        var f = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
        at += 4;
        return f;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so X is read before Y, as the writer wrote them.
    /// </summary>
    Vector2 Vector(ReadOnlySpan<byte> span) => new(Float(span), Float(span));

    KeyMask Keys(ReadOnlySpan<byte> span) => new(Varint(span), Varint(span));
}

static class TapeFields
{
    /// <summary>
    /// Each field is one bit, and All is their sum. These values are part of the tape format:
    /// changing one makes existing tapes unreadable.
    /// </summary>
    public const int Delta = 1, Held = 2, Down = 4, Up = 8, DeviceHeld = 16, DeviceDown = 32, PointerFlags = 64,
        PointerPosition = 128, ScreenSize = 256, Typed = 512, Pad = 1024, PadEdges = 2048, All = 4095;

    /// <summary>
    /// The uint cast keeps the upper 32 bits zero for negative floats, so the XOR of two
    /// coordinates fits in five varint bytes.
    /// </summary>
    public static ulong Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    public static float Float(ulong bits) => BitConverter.Int32BitsToSingle((int)(uint)bits);

    /// <summary>
    /// Held and just pressed gives 1 + 2 = 3; Next tests the same bits.
    /// </summary>
    public static byte Flags(in InputSnapshot s) =>
        (byte)((s.PointerHeld ? 1 : 0) | (s.PointerWentDown ? 2 : 0) | (s.PointerWentUp ? 4 : 0) | (s.FocusLost ? 8 : 0));

    public static int Buttons(IReadOnlySet<PadButton> buttons)
    {
        var m = 0;
        foreach (var b in buttons) m |= 1 << (int)b;
        return m;
    }

    /// <summary>
    /// Null and disconnected pads count as the same, since both are written as a single 0. Buttons
    /// are compared as masks, so two different set objects with the same members match.
    /// </summary>
    public static bool SamePad(GamepadState? a, GamepadState? b)
    {
        var ac = a is { Connected: true };
        var bc = b is { Connected: true };
        if (ac != bc) return false;
        if (!ac) return true;
        if (ReferenceEquals(a, b)) return true;
        return a!.LeftStick == b!.LeftStick && a.LeftTrigger == b.LeftTrigger && a.RightTrigger == b.RightTrigger
            && Buttons(a.Buttons) == Buttons(b.Buttons);
    }
}
