using System.Net;
using System.Net.Sockets;
using Updraft.Engine.Persistence;
using Updraft.Game.Online;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>The game's real connection code against the real server, and against bare loopback sockets where exact bytes matter.</summary>
[Collection(OnlineGameCollection.Name)]
public sealed class ClientConnectionTests
{
    /// <summary>A TCP listener and a UDP socket on one loopback port, standing where the server would.</summary>
    sealed class BareServer : IDisposable
    {
        public BareServer() => (Listener, Udp, Port) = LoopbackPort.Open();

        public TcpListener Listener { get; }

        public Socket Udp { get; }

        public int Port { get; }

        public void Dispose()
        {
            Listener.Stop();
            Udp.Dispose();
        }
    }

    /// <summary>Connects the game to the bare server, welcomes it with <paramref name="id"/> and waits for its UDP hello.</summary>
    static async Task<(Socket accepted, SocketReceiveFromResult hello)> WelcomeAndHello(
        OnlineGame game, BareServer bare, int id, byte[] buffer, CancellationToken cancel)
    {
        // The hello can only follow the welcome, since it carries the id given there. The accepted
        // socket passes to the caller, who must dispose of it, and the hello's bytes stay in the
        // caller's buffer.
        game.Connect(bare.Port);
        Socket accepted = await bare.Listener.AcceptSocketAsync(cancel);
        await accepted.SendAsync(Frame(ServerPackets.welcome, p =>
        {
            p.Write("hello");
            p.Write(id);
        }));
        // The receive is started first and polled, not awaited at once, because the game has to
        // keep running for the hello to be sent. As a Task it can be polled and then awaited for
        // its result.
        Task<SocketReceiveFromResult> hello = bare.Udp.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), cancel).AsTask();
        Assert.True(game.RunUntil(() => hello.IsCompleted));
        return (accepted, await hello);
    }

    static byte[] Frame(ServerPackets id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        // The length goes in last because it covers the id and payload already written, but not
        // its own four bytes. An online message with one int gives 4 + 4 = 8, so the frame is 12
        // bytes long.
        packet.WriteLength();
        return packet.ToArray();
    }

    static ClientData SavedToken()
    {
        return SavedState.Read<ClientData>(SavedState.PathA(Client.filename)).Record!;
    }

    [Fact]
    public async Task ConnectToServer_RegisterThenRestart_AuthenticatesWithTheSavedToken()
    {
        using var temporary = new TemporaryDirectory();
        using var game = new OnlineGame("pilot", 120);
        string token;
        await using (TestServer server = TestServer.Start(directory: temporary.Path))
        {
            game.Connect(server.Port);
            Assert.True(game.RunUntil(() => game.State.Client.authentificated));
            token = game.State.Client.token;
            await server.WaitForLogAsync($"client {game.State.Client.myId}: registered account 1 as \"pilot\"");
            await server.WaitForLogAsync($"client {game.State.Client.myId}: UDP address bound");
            Assert.True(game.RunUntil(() => game.State.Client.onlineOnServer == 1));
            game.State.Client.Disconnect();
        }

        Assert.Equal(64, token.Length);
        Assert.Equal(token, SavedToken().token);

        // The next start of the game: nothing in memory, the token only in "client.dat".
        game.State.Client.Reset();
        game.TotalScore = 300;
        await using TestServer restarted = TestServer.Start(directory: temporary.Path);
        game.Connect(restarted.Port);

        Assert.True(game.RunUntil(() => game.State.Client.authentificated));
        await restarted.WaitForLogAsync($"client {game.State.Client.myId}: authenticated as account 1 \"pilot\"");
        Assert.Equal(token, game.State.Client.token);
        Assert.DoesNotContain(game.Messages, m => m.Id == ServerPackets.registrationComplite);
        Assert.Contains("Initialized packets", game.Log);
        Assert.Contains("Instance try to connect to server with ip: 127.0.0.1", game.Log);
    }

    [Fact]
    public async Task ConnectToServer_TokenTheServerNoLongerKnows_IsGivenANewAccountAndToken()
    {
        using var game = new OnlineGame("lost");
        game.State.Client.token = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        game.State.Client.Save();
        await using TestServer server = TestServer.Start();

        game.Connect(server.Port);

        Assert.True(game.RunUntil(() => game.State.Client.authentificated));
        Assert.NotEqual("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", game.State.Client.token);
        Assert.Equal(game.State.Client.token, SavedToken().token);
        await server.WaitForLogAsync($"client {game.State.Client.myId}: unknown token; registered account 1 as \"lost\"");
    }

    [Fact]
    public void ConnectToServer_NothingListening_LogsTheFailureAndReturnsToIdle()
    {
        using var game = new OnlineGame();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        game.Connect(closedPort);

        Assert.True(game.RunUntil(() => !game.State.Client.IsConnected()));
        Assert.True(game.RunUntil(() => game.LogContains("Not connected")));
        Assert.Contains(game.Log, line => line.StartsWith("Exception: ", StringComparison.Ordinal));
        Assert.False(game.State.Client.authentificated);
        Assert.DoesNotContain("Disconnected from server.", game.Log);
    }

    [Fact]
    public async Task Udp_AfterTheWelcome_SendsTheFourByteHelloThenIdPrefixedDatagrams()
    {
        using var game = new OnlineGame();
        using var bare = new BareServer();
        byte[] buffer = new byte[2048];
        using var cancel = new CancellationTokenSource(OnlineGame.Timeout);
        var (accepted, first) = await WelcomeAndHello(game, bare, 7, buffer, cancel.Token);
        using var _ = accepted;
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, buffer[..first.ReceivedBytes]);
        Assert.Equal(((IPEndPoint)accepted.RemoteEndPoint!).Port, ((IPEndPoint)first.RemoteEndPoint).Port);

        game.SendUdp(ClientPackets.playerPosition, p =>
        {
            p.Write(new System.Numerics.Vector3(1, 2, 3));
            p.Write(4f);
            p.Write(6f);
        });
        int length = await bare.Udp.ReceiveAsync(buffer, SocketFlags.None, cancel.Token);
        Assert.Equal(new byte[] { 7, 0, 0, 0, 24, 0, 0, 0, 13, 0, 0, 0 }, buffer[..12]);
        Assert.Equal(32, length);
    }

    [Fact]
    public async Task Udp_PortNumberHeldForDatagramsElsewhere_TakesAnotherAndStillSaysHello()
    {
        using var game = new OnlineGame();
        using var bare = new BareServer();
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Any, 0));
        int held = ((IPEndPoint)holder.LocalEndPoint!).Port;

        var udp = new Client.UDP(game.State.Client, new IPEndPoint(IPAddress.Loopback, bare.Port));
        udp.Connect(held);

        byte[] buffer = new byte[64];
        using var cancel = new CancellationTokenSource(OnlineGame.Timeout);
        var hello = await bare.Udp.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), cancel.Token);
        Assert.Equal(4, hello.ReceivedBytes);
        Assert.NotEqual(held, ((IPEndPoint)hello.RemoteEndPoint).Port);
        Assert.True(game.LogContains($"UDP port {held} is in use"));
        udp.Disconnect();
    }

    [Fact]
    public async Task Udp_ServerDatagramsOfThreeBytesOrWithAMessage_DisconnectOrReachTheHandler()
    {
        using var game = new OnlineGame();
        using var bare = new BareServer();
        byte[] buffer = new byte[16];
        using var cancel = new CancellationTokenSource(OnlineGame.Timeout);
        var (accepted, hello) = await WelcomeAndHello(game, bare, 3, buffer, cancel.Token);
        using var _ = accepted;
        EndPoint gameUdp = hello.RemoteEndPoint;

        await bare.Udp.SendToAsync(Frame(ServerPackets.online, p => p.Write(5)), gameUdp);
        Assert.True(game.RunUntil(() => game.State.Client.onlineOnServer == 5));
        Assert.True(game.State.Client.IsConnected());

        await bare.Udp.SendToAsync(new byte[] { 1, 2, 3 }, gameUdp);
        Assert.True(game.RunUntil(() => !game.State.Client.IsConnected() && game.LogContains("Disconnected from server.")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Tcp_ServerEndsTheStream_DisconnectsAndReportsOnlyAResetOnStandardOutput(bool reset)
    {
        using var game = new OnlineGame();
        using var bare = new BareServer();
        TextWriter console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            game.Connect(bare.Port);
            Socket accepted = await bare.Listener.AcceptSocketAsync();
            Assert.True(game.RunUntil(() => game.State.Client.tcp!.receivedData is not null));
            if (reset)
                accepted.LingerState = new LingerOption(true, 0);
            accepted.Close();

            Assert.True(game.RunUntil(() => !game.State.Client.IsConnected() && game.LogContains("Disconnected from server.")));
        }
        finally
        {
            Console.SetOut(console);
        }

        if (reset)
        {
            Assert.StartsWith("error receiving TCP data: ", output.ToString());
            Assert.Null(game.State.Client.tcp!.socket);
        }
        else
            Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task Disconnect_ThenAnImmediateReconnect_IsNotUndoneByTheOldConnectionsEnd()
    {
        await using TestServer server = TestServer.Start();
        using var game = new OnlineGame();
        game.Connect(server.Port);
        Assert.True(game.RunUntil(() => game.State.Client.authentificated));
        int firstId = game.State.Client.myId;

        game.State.Client.Disconnect();
        game.Connect(server.Port);

        Assert.True(game.RunUntil(() => game.State.Client.authentificated && game.State.Client.myId != firstId));
        await server.WaitForLogAsync($"client {firstId}: disconnected");
        game.RunFor(TimeSpan.FromMilliseconds(200));
        Assert.True(game.State.Client.IsConnected());
        Assert.Single(game.Log, "Disconnected from server.");
    }

    [Fact]
    public async Task ApplicationQuit_WhileConnected_DisconnectsFromTheServer()
    {
        await using TestServer server = TestServer.Start();
        var game = new OnlineGame();
        game.Connect(server.Port);
        Assert.True(game.RunUntil(() => game.State.Client.authentificated));
        int id = game.State.Client.myId;

        game.Dispose();

        await server.WaitForLogAsync($"client {id}: disconnected");
    }
}
