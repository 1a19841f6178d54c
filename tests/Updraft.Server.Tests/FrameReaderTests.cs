/*
 * Feeds bytes straight into FrameReader, without sockets. A frame is a four-byte little-endian
 * length followed by that many bytes of body, and Feed passes each finished body to a callback.
 * Feed returns false for a length it refuses; the tests here accept bodies of 4 and 65536 bytes
 * and refuse 3 and 65537.
 */
using System.Buffers.Binary;
using Updraft.Server;

namespace Updraft.Server.Tests;

public class FrameReaderTests
{
    /// <summary>
    /// The length counts the body alone, so Frame(6, 0, 0, 0) gives 4, 0, 0, 0, 6, 0, 0, 0.
    /// </summary>
    static byte[] Frame(params byte[] body)
    {
        byte[] frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    static List<byte[]> FeedInChunks(byte[] stream, params int[] chunkSizes)
    {
        var reader = new FrameReader();
        var frames = new List<byte[]>();
        int offset = 0;
        // The extra last size sends whatever the listed sizes left over. If they already used up
        // the stream, it becomes an empty chunk, which Feed must accept as well.
        foreach (int size in chunkSizes.Append(stream.Length))
        {
            int take = Math.Min(size, stream.Length - offset);
            Assert.True(reader.Feed(stream.AsSpan(offset, take), frames.Add));
            offset += take;
        }
        return frames;
    }

    /// <summary>
    /// The stream is 10 + 8 = 18 bytes. The cases send it whole, cut it between the frames, cut it
    /// inside the first length, cut it right after the second length (14) and within its body (16),
    /// and send it byte by byte.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 2, 2 })]
    [InlineData(new[] { 14, 2 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Feed_TwoFramesInAnyChunking_YieldsBothInOrder(int[] chunkSizes)
    {
        byte[] stream = [.. Frame(5, 0, 0, 0, 0x61, 0x62), .. Frame(6, 0, 0, 0)];

        List<byte[]> frames = FeedInChunks(stream, chunkSizes);

        Assert.Equal(2, frames.Count);
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0x61, 0x62 }, frames[0]);
        Assert.Equal(new byte[] { 6, 0, 0, 0 }, frames[1]);
    }

    [Fact]
    public void Feed_FrameNotYetComplete_YieldsNothingUntilTheRestArrives()
    {
        var reader = new FrameReader();
        var frames = new List<byte[]>();
        byte[] frame = Frame(1, 0, 0, 0, 9, 9, 9, 9);

        Assert.True(reader.Feed(frame.AsSpan(0, 6), frames.Add));
        Assert.Empty(frames);
        Assert.True(reader.Feed(frame.AsSpan(6), frames.Add));
        Assert.Single(frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(64 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Feed_LengthOutOfRange_IsRejectedWithoutAllocatingTheFrame(int length)
    {
        var reader = new FrameReader();
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        // Taken after the reader and header exist, so their memory is not counted. The counter is
        // per thread, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();

        bool accepted = reader.Feed(header, _ => { });

        Assert.False(accepted);
        Assert.Equal(length, reader.RejectedLength);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
    }

    [Fact]
    public void Feed_LengthOfExactly64KiB_IsAccepted()
    {
        var frames = new List<byte[]>();
        // The limit applies to the body; with its length the whole frame is 65540 bytes.
        byte[] frame = Frame(new byte[64 * 1024]);

        Assert.True(new FrameReader().Feed(frame, frames.Add));
        Assert.Single(frames);
    }
}
