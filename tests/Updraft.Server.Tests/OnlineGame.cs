using System.Net;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Online;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>Tests of the real client wait in real time on their servers; one at a time, a busy machine does not eat their time limits.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineGameCollection
{
    public const string Name = "The game's connection";
}

/// <summary>
/// The game's real connection code inside a headless host: a scene with the <see cref="ThreadManager"/> and
/// <see cref="Client"/> behaviours, the token file in a temporary data directory, and a small set of handlers that
/// log in the way the game does and note every other message.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly SceneHarness harness;

    /// <summary>The stores and connection of this test's game.</summary>
    public GameState State => GameState.Of(harness.Host);

    public OnlineGame(string nickname = "pilot", int totalScore = 0)
    {
        Nickname = nickname;
        TotalScore = totalScore;
        // The harness's game is the one this test drives: what follows is set up in it.
        harness = new SceneHarness();
        DataDirectory.Root = DataPath;
        State.Client.ip = "127.0.0.1";
        State.Client.HandlerTable = _ => Table();
        harness.Build(scene =>
        {
            var network = scene.CreateObject("Network");
            network.AddComponent<ThreadManager>();
            network.AddComponent<Client>();
        });
    }

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "updraft-client-tests", Guid.NewGuid().ToString("N"));

    public string Nickname { get; set; }

    public int TotalScore { get; set; }

    /// <summary>Every message that reached a handler, in order, with the bytes after its id.</summary>
    public List<(ServerPackets Id, byte[] Body)> Messages { get; } = new();

    public IReadOnlyList<string> Log => harness.Log;

    public bool LogContains(string fragment) => harness.LogContains(fragment);

    public void Connect(int port)
    {
        State.Client.port = port;
        State.Client.ConnectToServer();
    }

    /// <summary>Runs frames, letting real time pass between them, until the condition holds; false after <see cref="Timeout"/>.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        DateTime until = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < until)
        {
            harness.Step();
            if (condition())
                return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Runs frames for a while of real time, for checks that something did not happen.</summary>
    public void RunFor(TimeSpan time)
    {
        DateTime until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            harness.Step();
            Thread.Sleep(5);
        }
    }

    public bool RunUntilReceived(ServerPackets id, int count = 1)
    {
        return RunUntil(() => Messages.Count(m => m.Id == id) >= count);
    }

    public IEnumerable<Packet> Received(ServerPackets id)
    {
        return Messages.Where(m => m.Id == id).Select(m => new Packet(m.Body));
    }

    public void SendTcp(ClientPackets id, Action<Packet>? write = null)
    {
        using var packet = new Packet((int)id);
        write?.Invoke(packet);
        packet.WriteLength();
        State.Client.tcp!.SendData(packet);
    }

    public void SendUdp(ClientPackets id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        packet.WriteLength();
        State.Client.udp!.SendData(packet);
    }

    Dictionary<int, Client.PacketHandler> Table()
    {
        var table = new Dictionary<int, Client.PacketHandler>();
        foreach (ServerPackets id in Enum.GetValues<ServerPackets>())
            table[(int)id] = packet => Note(id, packet);
        table[(int)ServerPackets.welcome] = packet =>
        {
            Note(ServerPackets.welcome, packet);
            packet.ReadString();
            State.Client.myId = packet.ReadInt();
            if (State.Client.token.Length == 0)
            {
                SendTcp(ClientPackets.registration, p =>
                {
                    p.Write(TotalScore);
                    p.Write(Nickname);
                });
            }
            else
            {
                SendTcp(ClientPackets.authentification, p =>
                {
                    p.Write(State.Client.token);
                    p.Write(TotalScore);
                    p.Write(Nickname);
                });
            }
            State.Client.udp!.Connect(((IPEndPoint)State.Client.tcp!.socket!.Client.LocalEndPoint!).Port);
        };
        table[(int)ServerPackets.registrationComplite] = packet =>
        {
            State.Client.token = packet.ReadString();
            State.Client.authentificated = true;
            State.Client.Save();
        };
        table[(int)ServerPackets.authentificationComplite] = _ => State.Client.authentificated = true;
        table[(int)ServerPackets.online] = packet => State.Client.onlineOnServer = packet.ReadInt();
        table[(int)ServerPackets.udpTest] = packet =>
        {
            Note(ServerPackets.udpTest, packet);
            SendUdp(ClientPackets.udpTestReceived, p => p.Write("Received a UDP packet."));
        };
        return table;
    }

    void Note(ServerPackets id, Packet packet)
    {
        Messages.Add((id, packet.UnreadLength() > 0 ? packet.ReadBytes(packet.UnreadLength(), false) : []));
    }

    public void Dispose()
    {
        harness.Dispose();
        State.Client.Reset();
        DataDirectory.Reset();
        TestServer.DeleteDirectory(DataPath);
    }
}
