/*
 * Sends hand-made bytes over TCP to a running server and watches the replies, the closing of the
 * connection and the log. Each test starts its own server and registers a client before it sends,
 * so the frames arrive on a logged-in connection. Well-formed frames must be answered however the
 * writes divide them, while a bad length or message must end the connection. The allocation test
 * sits in a separate collection because it reads a process-wide counter.
 */
using System.Buffers.Binary;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>How the server's reader takes the TCP stream, seen through real sockets.</summary>
public class FramingTests
{
    /// <summary>
    /// WriteLength comes last, since the length it adds in front must cover the id and the text
    /// already written.
    /// </summary>
    static byte[] GetOnlineFrame()
    {
        using var packet = new Packet((int)ClientPackets.getOnline);
        packet.Write("Get online");
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>
    /// Registering makes this client the one player online, hence the count of 1 in the replies.
    /// The caller owns the client and disposes it.
    /// </summary>
    static async Task<TestClient> LoggedInAsync(TestServer server)
    {
        TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("framer");
        return client;
    }

    [Fact]
    public async Task Frames_TwoInOneWrite_AreBothAnswered()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await LoggedInAsync(server);

        await client.SendRawAsync([.. GetOnlineFrame(), .. GetOnlineFrame()]);

        using Packet first = await client.ReceiveAsync(ServerPackets.online);
        using Packet second = await client.ReceiveAsync(ServerPackets.online);
        Assert.Equal(1, first.ReadInt());
        Assert.Equal(1, second.ReadInt());
    }

    /// <summary>
    /// A split at 2 falls inside the length; a split at 9 falls one byte past the four-byte length
    /// and the four-byte id.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public async Task Frames_SplitOverWrites_AreJoined(int splitAt)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await LoggedInAsync(server);
        byte[] frame = GetOnlineFrame();

        await client.SendRawAsync(frame[..splitAt]);
        // TCP may merge writes that follow closely, so the pause makes it likely that the server
        // reads the first part alone.
        await Task.Delay(50);
        await client.SendRawAsync(frame[splitAt..]);

        using Packet reply = await client.ReceiveAsync(ServerPackets.online);
        Assert.Equal(1, reply.ReadInt());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(3)]
    [InlineData(64 * 1024 + 1)]
    public async Task Frames_LengthOutOfRange_CloseTheConnectionAndAreLogged(int length)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await LoggedInAsync(server);
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);

        // A good frame follows the bad length, and the connection must still close: the reader has
        // no way to find the next frame boundary.
        await client.SendRawAsync([.. header, .. GetOnlineFrame()]);

        Assert.True(await client.WaitClosedAsync());
        await server.WaitForLogAsync($"client {client.Id}: disconnected: refused a frame length of {length}");
    }

    /// <summary>
    /// Four bytes of length come first, then four of id. In the fourth case, length 6 covers id 6
    /// and just two bytes of fields. The lengths are all valid, so the refusal comes from handling
    /// the message, not from the frame reader.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 4, 0, 0, 0, 99, 0, 0, 0 })]
    [InlineData(new byte[] { 4, 0, 0, 0, 7, 0, 0, 0 })]
    [InlineData(new byte[] { 4, 0, 0, 0, 13, 0, 0, 0 })]
    [InlineData(new byte[] { 6, 0, 0, 0, 6, 0, 0, 0, 1, 0 })]
    [InlineData(new byte[] { 8, 0, 0, 0, 18, 0, 0, 0, 9, 0, 0, 0 })]
    public async Task Messages_UnknownIdOrTruncatedField_CloseTheConnection(byte[] frame)
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await LoggedInAsync(server);

        await client.SendRawAsync(frame);

        Assert.True(await client.WaitClosedAsync());
        await server.WaitForLogAsync($"client {client.Id}: disconnected: closing after");
    }
}

[CollectionDefinition(nameof(MemoryMeasurements), DisableParallelization = true)]
public sealed class MemoryMeasurements;

/// <summary>Measures the whole process's allocations, so nothing else may run meanwhile.</summary>
[Collection(nameof(MemoryMeasurements))]
public class HostileLengthTests
{
    [Fact]
    public async Task Frames_TwoGibibyteLength_CloseTheConnectionWithoutAllocating()
    {
        await using TestServer server = TestServer.Start();
        await using TestClient client = await server.ConnectAsync();
        await client.RegisterAsync("hostile");
        GC.Collect();
        // Read after the server has started and the client has registered, so their setup is not
        // counted.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // The first four bytes, read as little-endian, are 0x7FFFFFFF, or 2147483647.
        await client.SendRawAsync([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3, 4]);

        Assert.True(await client.WaitClosedAsync());
        await server.WaitForLogAsync("refused a frame length of 2147483647");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The 4 MiB allowance leaves room for ordinary socket and logging work, yet is about 512
        // times smaller than a buffer of the announced size.
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated while refusing the frame");
    }
}
