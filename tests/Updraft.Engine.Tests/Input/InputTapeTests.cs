/*
 * Checks that input written by InputTapeWriter comes back unchanged through InputTapeReader.
 * Session supplies frames as pairs of a delta and an action on an InputState; the round-trip test
 * plays them on one state, writes each snapshot, then restores the read frames into a second state
 * and compares the two. The other tests pin the size of a frame that repeats the last one and the
 * exception for bytes that form no frame.
 */
using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Replays;

namespace Updraft.Engine.Tests.Input;

public sealed class InputTapeTests
{
    static GamepadState Pad(float x, params PadButton[] buttons) =>
        new() { LeftStick = new Vector2(x, 0.5f), RightTrigger = 0.8f, Buttons = buttons.ToHashSet() };

    /// <summary>Frames of a player who uses everything: keys, a pad that comes and goes, the pointer, typing, the window.</summary>
    static IEnumerable<(float delta, Action<InputState> input)> Session()
    {
        yield return (1f / 60, i => i.ApplyDevices([Key.A], null));
        yield return (1f / 60, i => i.ApplyDevices([Key.A, Key.Space], null));
        yield return (0.021f, i => i.ApplyDevices([Key.Space], Pad(0.3f, PadButton.South)));
        yield return (0.021f, i => i.ApplyDevices([], Pad(-0.9f, PadButton.South, PadButton.DPadLeft)));
        yield return (0.09f, i => i.ApplyDevices([], null));
        yield return (1f / 60, i => i.PointerDown(new Vector2(100, 200)));
        yield return (1f / 60, i => i.PointerMove(new Vector2(130, 180)));
        yield return (1f / 60, i => i.PointerUp(new Vector2(131, 179)));
        // One character each of one, two and four UTF-8 bytes; the last is also a surrogate pair
        // in a .NET string.
        yield return (1f / 60, i => i.Type("Añ😀"));
        yield return (1f / 60, i => i.FocusLost = true);
        yield return (0, i => i.ScreenSize = new Vector2(270, 480));
        yield return (1f / 60, _ => { });
    }

    [Fact]
    public void Tape_APlayersFrames_GivesBackEveryFrameExactly()
    {
        var played = new InputState();
        var writer = new InputTapeWriter();
        var recorded = new List<(float, InputSnapshot)>();
        foreach (var (delta, input) in Session())
        {
            input(played);
            // Taken after the input and before NextFrame, so the snapshot holds what this frame
            // saw.
            var s = played.Snapshot();
            recorded.Add((delta, s));
            writer.Add(delta, s);
            played.NextFrame();
        }

        var reader = new InputTapeReader(writer.Bytes.ToArray());
        var replayed = new InputState();
        foreach (var (delta, s) in recorded)
        {
            var (d, back) = reader.Next();
            replayed.Restore(back);
            // Comparing bit patterns leaves no tolerance: a delta off by its last bit fails.
            Assert.Equal(BitConverter.SingleToInt32Bits(delta), BitConverter.SingleToInt32Bits(d));
            // The pad is taken out of both sides and compared on its own below, its buttons sorted
            // because a set promises no order.
            Assert.Equal(s with { Pad = null }, replayed.Snapshot() with { Pad = null });
            Assert.Equal(s.Pad?.LeftStick, replayed.Pad?.LeftStick);
            Assert.Equal(s.Pad?.Buttons.Order(), replayed.Pad?.Buttons.Order());
            Assert.Equal(s.Pad is null ? Vector2.Zero : GamepadState.Steer(s.Pad), replayed.PadSteer);
        }
        Assert.True(reader.AtEnd);
        Assert.Equal(recorded.Count, writer.Frames);
    }

    [Fact]
    public void Tape_FramesWithNothingNew_CostOneByteEach()
    {
        var input = new InputState();
        input.ApplyDevices([Key.D], null);
        var writer = new InputTapeWriter();
        writer.Add(1f / 60, input.Snapshot());
        input.NextFrame();
        // The first frame may cost more, since it introduces the key and the delta; only the
        // hundred repeats are held to one byte.
        var first = writer.Length;
        for (var i = 0; i < 100; i++)
        {
            input.ApplyDevices([Key.D], null);
            writer.Add(1f / 60, input.Snapshot());
            input.NextFrame();
        }
        Assert.Equal(first + 100, writer.Length);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0x01, 0x00 })]
    [InlineData(new byte[] { 0xff, 0xff, 0x03 })]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x80, 0xbf })]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x80, 0x7f })]
    public void Tape_BytesThatAreNoFrame_AreInvalidData(byte[] bytes)
    {
        // Built outside the assertion, so the constructor must accept the bytes and the first Next
        // must throw.
        var reader = new InputTapeReader(bytes);
        Assert.Throws<InvalidDataException>(() => reader.Next());
    }
}
