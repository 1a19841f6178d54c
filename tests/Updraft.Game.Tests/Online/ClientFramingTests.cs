/*
 * Feeds hand-made byte arrays to the TCP and UDP receivers without opening a connection, then runs
 * the main-thread queue and looks at what the handlers were given. Bytes go through Receive or
 * HandleData, which cut them into frames and queue one action a frame; the handlers run only when
 * ThreadManager.UpdateMain is called. The handler table, connection flags and queue are static, so
 * both classes reset them before and after each test.
 */
using System.Buffers.Binary;
using Updraft.Engine;
using Updraft.Game.Online;
using Updraft.Protocol;

namespace Updraft.Game.Tests.Online;

/// <summary>
/// How the TCP side cuts reads into frames and hands them to the main thread. The connection's handler table and
/// the main-thread queue are process-wide, hence the shared one-at-a-time collection.
/// </summary>
public sealed class ClientFramingTests : IDisposable
{
    readonly List<(int Id, int Value)> handled = new();
    /// <summary>
    /// The receive buffer is set by hand because no connection is made here.
    /// </summary>
    readonly Client.TCP tcp = new() { receivedData = new Packet() };

    public ClientFramingTests()
    {
        Client.Reset();
        ThreadManager.Reset();
        // Each test message carries one int; the handler notes which message brought which value.
        Client.packetHandlers = new Dictionary<int, Client.PacketHandler>
        {
            [1] = p => handled.Add((1, p.ReadInt())),
            [2] = p => handled.Add((2, p.ReadInt())),
        };
    }

    public void Dispose()
    {
        Client.Reset();
        ThreadManager.Reset();
    }

    /// <summary>
    /// The length counts the id and the value, 4 bytes each, but not itself: a length of 8 makes a
    /// frame of 12 bytes.
    /// </summary>
    static byte[] Frame(int id, int value) => Frame(id, value, length: 8);

    /// <summary>
    /// The array is 12 bytes whatever length is written, so a test can declare a length that does
    /// not match the content.
    /// </summary>
    static byte[] Frame(int id, int value, int length)
    {
        var frame = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), value);
        return frame;
    }

    /// <summary>
    /// The list is not cleared between calls, so a second call returns the earlier messages as well
    /// as the new ones.
    /// </summary>
    List<(int, int)> RunQueue()
    {
        ThreadManager.UpdateMain();
        return handled;
    }

    [Fact]
    public void Receive_TwoFramesInOneRead_QueuesBothInOrderAndEmptiesThePacket()
    {
        tcp.Receive([.. Frame(1, 10), .. Frame(2, 20)]);

        Assert.Equal(0, tcp.receivedData!.Length());
        Assert.Equal([(1, 10), (2, 20)], RunQueue());
    }

    [Fact]
    public void Receive_FrameSplitOverTwoReads_WaitsOnItsLengthFieldThenQueuesIt()
    {
        byte[] second = Frame(2, 20);

        tcp.Receive([.. Frame(1, 10), .. second[..6]]);

        // The buffer holds 12 + 6 = 18 bytes. The second length was read but its body is
        // incomplete, so the position is back at 12, before that length, to read it again when the
        // rest arrives.
        Assert.Equal(12, tcp.receivedData!.ReadPosition);
        Assert.Equal(18, tcp.receivedData.Length());
        Assert.Equal([(1, 10)], RunQueue());

        tcp.Receive(second[6..]);

        Assert.Equal(0, tcp.receivedData.Length());
        Assert.Equal([(1, 10), (2, 20)], RunQueue());
    }

    [Fact]
    public void Receive_LengthFieldSplitTwoAndTwo_KeepsTheTwoBytesAndCompletesTheFrame()
    {
        byte[] second = Frame(2, 20);

        // Only two of the four length bytes are there, so nothing of the second frame is read and
        // there is nothing to step back over. The buffer keeps 12 + 2 = 14 bytes.
        Assert.Equal(Client.TCP.Outcome.Unchanged, tcp.HandleData([.. Frame(1, 10), .. second[..2]]));
        Assert.Equal(14, tcp.receivedData!.Length());

        Assert.Equal(Client.TCP.Outcome.Empty, tcp.HandleData(second[2..]));
        Assert.Equal([(1, 10), (2, 20)], RunQueue());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Receive_ZeroOrNegativeLength_EmptiesThePacketDroppingWhatFollowed(int length)
    {
        byte[] bad = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bad, length);

        // Without a usable length the start of the next frame cannot be found, so the sound frame
        // behind it is lost as well. The one before it was already queued.
        tcp.Receive([.. Frame(1, 10), .. bad, .. Frame(2, 20)]);

        Assert.Equal(0, tcp.receivedData!.Length());
        Assert.Equal([(1, 10)], RunQueue());
    }

    [Fact]
    public void HandleData_FrameLongerThanOneRead_IsJoinedOverSeveralReads()
    {
        using var big = new Packet(1);
        big.Write(7);
        // The body alone fills two reads, and the length, id and int in front push the message
        // into a third. The handler reads only the int.
        big.Write(new byte[Client.kBufferSize * 2]);
        big.WriteLength();
        byte[] bytes = big.ToArray();

        var outcomes = bytes.Chunk(Client.kBufferSize).Select(chunk =>
        {
            var outcome = tcp.HandleData(chunk);
            // HandleData only reports that it needs a step back; its caller must do it with
            // Reset(false) before the next chunk, or the length would not be read again.
            if (outcome == Client.TCP.Outcome.StepBack)
                tcp.receivedData!.Reset(false);
            return outcome;
        }).ToList();

        Assert.Equal([Client.TCP.Outcome.StepBack, Client.TCP.Outcome.StepBack, Client.TCP.Outcome.Empty], outcomes);
        Assert.Equal([(1, 7)], RunQueue());
    }

    [Fact]
    public void UdpHandleData_LengthFieldWithTrailingBytes_QueuesOnlyTheMessage()
    {
        // The address is needed only to construct the object; nothing is sent to it.
        var udp = new Client.UDP(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1));

        udp.HandleData([.. Frame(2, 20), 0xEE, 0xEE]);

        Assert.Equal([(2, 20)], RunQueue());
        // A length of 30 with 8 bytes behind it throws, where TCP would wait for more.
        Assert.ThrowsAny<Exception>(() => udp.HandleData(Frame(2, 20, length: 30)));
    }

    [Fact]
    public void UpdateMain_UnknownIdAndUnreadableMessage_FailOnlyThemselvesAndTheRestOfTheBatchRuns()
    {
        using var log = Log.Capture();
        // A length of 4 covers the id alone, and the array is cut to 8 bytes to match, so handler
        // 2 finds no int to read.
        byte[] bodiless = Frame(2, 0, length: 4)[..8];

        // The two failing messages sit between good ones, so the last is handled only if a failure
        // does not end the batch.
        tcp.Receive([.. Frame(1, 10), .. Frame(99, 0), .. bodiless, .. Frame(2, 20)]);
        ThreadManager.UpdateMain();

        Assert.Equal([(1, 10), (2, 20)], handled);
        var failures = log.Lines.Where(l => l.StartsWith("A message from the server could not be handled: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, failures.Count);
        Assert.Contains("no handler for message id 99", failures[0]);
        Assert.Contains("Could not read value of type 'int'!", failures[1]);
    }
}

/// <summary>
/// Covers the queue that carries work from other threads to the main one, and the log line of a
/// disconnect.
/// </summary>
public sealed class ThreadManagerTests : IDisposable
{
    public ThreadManagerTests()
    {
        Client.Reset();
        ThreadManager.Reset();
    }

    public void Dispose()
    {
        Client.Reset();
        ThreadManager.Reset();
    }

    [Fact]
    public void UpdateMain_ActionsQueuedFromWorkerThreads_RunOnTheCallingThreadInQueueOrder()
    {
        var ran = new List<(int Value, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Worker 2's action 37 becomes 2037, which division and remainder by 1000 take
                // apart again below. The local also gives each action its own number, as the
                // lambda would otherwise share the changing i.
                var value = w * 1000 + i;
                ThreadManager.ExecuteOnMainThread(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        // Waiting for all four workers ensures the 400 actions are queued before the single
        // update.
        workers.ForEach(t => t.Join());

        ThreadManager.UpdateMain();

        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // The workers may interleave in any way, so order is checked only within each worker's own
        // hundred.
        for (var w = 0; w < 4; w++)
        {
            var mine = ran.Where(r => r.Value / 1000 == w).Select(r => r.Value % 1000).ToList();
            Assert.Equal(Enumerable.Range(0, 100), mine);
        }
    }

    [Fact]
    public void ExecuteOnMainThread_NoAction_LogsAndQueuesNothing()
    {
        using var log = Log.Capture();

        ThreadManager.ExecuteOnMainThread(null);
        ThreadManager.UpdateMain();

        Assert.Equal(["No action to execute on main thread!"], log.Lines);
    }

    [Fact]
    public void Disconnect_CalledTwice_LogsOnce()
    {
        using var log = Log.Capture();
        Client.isConnected = true;
        Client.authentificated = true;

        // The first call clears both flags, and the second must then pass without another line.
        Client.Disconnect();
        Client.Disconnect();

        Assert.Equal(["Disconnected from server."], log.Lines);
        Assert.False(Client.IsConnected());
        Assert.False(Client.authentificated);
    }
}
