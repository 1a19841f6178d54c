using System.Globalization;
using System.Net;
using Updraft.Engine;
using Updraft.Engine.Diagnostics;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game.Progression;
using Updraft.Protocol;

namespace Updraft.Game.Online;

/// <summary>
/// The game's single connection to the game server: a TCP stream for reliable messages and a UDP socket on the
/// same local port number for positions. It belongs to its game (<see cref="GameState"/>) and is reached by name, so
/// any scene can ask whether the game is connected and authenticated, and any sender can hand it a packet. Bytes arrive on worker threads, are cut into messages
/// there, and every message is queued with <see cref="ThreadManager"/>; its handler runs on the main thread.
/// The behaviour itself only disconnects when the application quits.
/// <para>
/// The connection flags are shared between the main thread and the socket completions without a lock; the only
/// lock of the game is the one inside <see cref="ThreadManager"/>.
/// </para>
/// </summary>
public sealed partial class Client : Behaviour
{
    /// <summary>A message handler; the packet stands just after the message id.</summary>
    public delegate void PacketHandler(Packet packet);

    public const int kBufferSize = 4096;

    /// <summary>
    /// One game's connection: where the server is, who the game is to it, the two sides, and the handlers. Reached
    /// from the socket completions too, so the flags shared with the main thread stay volatile.
    /// </summary>
    internal sealed class Connection
    {
        public string ip = GameConfig.DefaultServerAddress;
        public int port = 26950;
        public volatile int myId;
        public string token = "";
        public volatile TCP? tcp;
        public volatile UDP? udp;
        public volatile int onlineOnServer;
        public volatile bool authentificated;
        public Dictionary<int, PacketHandler>? packetHandlers;
        public Func<Dictionary<int, PacketHandler>> HandlerTable = ClientHandle.Table;
        public ILocalServer? LocalServer;
        public readonly LogThrottle Repeats = new();
        // 1 while connecting or connected. An int so that closing can claim it once even when a worker thread and
        // the main thread close at the same moment.
        public int Connected;
    }

    static Connection Kept => GameState.Current.Connection;

    /// <summary>The game server's IPv4 address, dotted: set from the game's configuration when it is installed.</summary>
    public static string ip { get => Kept.ip; set => Kept.ip = value; }
    public static int port { get => Kept.port; set => Kept.port = value; }
    public static int myId { get => Kept.myId; set => Kept.myId = value; }
    public static string token { get => Kept.token; set => Kept.token = value; }
    public static TCP? tcp { get => Kept.tcp; set => Kept.tcp = value; }
    public static UDP? udp { get => Kept.udp; set => Kept.udp = value; }
    public static int onlineOnServer { get => Kept.onlineOnServer; set => Kept.onlineOnServer = value; }
    public static bool authentificated { get => Kept.authentificated; set => Kept.authentificated = value; }
    public static Dictionary<int, PacketHandler>? packetHandlers { get => Kept.packetHandlers; set => Kept.packetHandlers = value; }
    public const string filename = "client.dat";

    /// <summary>Builds the message id to handler table at every connection start; a test may put its own in.</summary>
    public static Func<Dictionary<int, PacketHandler>> HandlerTable { get => Kept.HandlerTable; set => Kept.HandlerTable = value; }

    /// <summary>
    /// Starts a game server inside this game when the configured one is this machine and nothing answers there;
    /// set by the executable, absent where no server code is at hand.
    /// </summary>
    public static ILocalServer? LocalServer { get => Kept.LocalServer; set => Kept.LocalServer = value; }

    /// <summary>
    /// The connection's lines that come with every message or step (a rival's speeds, a failing send, the same
    /// refused connect again): each at most once a second, with the count of the ones it stands for.
    /// </summary>
    public static LogThrottle Repeats => Kept.Repeats;

    /// <summary>An error as the log shows it: its kind and message on one line, not its stack.</summary>
    public static string Describe(Exception e) =>
        string.Concat(e.GetType().Name, ": ", e.Message.ReplaceLineEndings(" "));

    /// <summary>True from the start of a connection attempt until it fails or is closed.</summary>
    public static bool isConnected
    {
        get => Volatile.Read(ref Kept.Connected) != 0;
        set => Volatile.Write(ref Kept.Connected, value ? 1 : 0);
    }

    protected override void OnApplicationQuit()
    {
        Log.Write("Application is quitting: disconnecting from server.");
        Disconnect();
    }

    /// <summary>
    /// Starts a connection: reads the token, makes new TCP and UDP sides, builds the handler table, and begins an
    /// asynchronous connect. A "client.dat" that cannot be read ends this before any socket is made.
    /// </summary>
    public static void ConnectToServer() => ConnectToServer(startLocalServer: false);

    /// <summary>
    /// As <see cref="ConnectToServer()"/>; with <paramref name="startLocalServer"/>, a failed connect to this machine
    /// starts <see cref="LocalServer"/> in the background and tries once more, the attempt staying under way meanwhile.
    /// </summary>
    public static void ConnectToServer(bool startLocalServer)
    {
        // Without the stored token the server would make a new account whose token could not be kept.
        if (!Load() && token.Length == 0)
        {
            Log.Write("Not connected: the server token could not be read");
            return;
        }
        if (!IPAddress.TryParse(ip, out var address))
        {
            Log.Write(string.Format("Exception: {0}", $"the server address \"{ip}\" is not an IP address"));
            Log.Write("Not connected");
            return;
        }
        tcp = new TCP { MayStartLocalServer = startLocalServer && LocalServer != null && IPAddress.IsLoopback(address) };
        udp = new UDP(new IPEndPoint(address, port));
        InitializeClientData();
        isConnected = true;
        tcp.Connect();
    }

    /// <summary>
    /// Worker thread, after a failed connect to this machine: starts the local server, then asks the main thread to
    /// connect again unless the attempt was given up or replaced meanwhile.
    /// </summary>
    static void StartLocalServerThenConnect(TCP attempt)
    {
        var server = LocalServer!;
        var at = port;
        var game = GameState.Current;
        var on = IPAddress.TryParse(ip, out var parsed) ? parsed : IPAddress.Loopback;
        Log.Write(string.Format(CultureInfo.InvariantCulture, "No game server answers on {0}:{1}: starting one in this game", ip, at));
        Task.Run(() =>
        {
            using var running = game.Run();
            try
            {
                server.TryStart(on, at);
            }
            catch (Exception e)
            {
                Log.Write(string.Format(CultureInfo.InvariantCulture, "The game server could not be started: {0}", e.Message));
            }
            ThreadManager.ExecuteOnMainThread(() =>
            {
                if (tcp == attempt && isConnected) ConnectToServer(startLocalServer: false);
            });
        });
    }

    public static bool IsConnected() => isConnected;

    /// <summary>
    /// Closes both sockets once; later calls do nothing. The id, token, online count and the two sides stay, and the
    /// next <see cref="ConnectToServer"/> replaces the sides.
    /// </summary>
    public static void Disconnect()
    {
        if (Interlocked.Exchange(ref Kept.Connected, 0) == 0)
            return;
        tcp?.socket?.Close();
        udp?.socket?.Close();
        authentificated = false;
        Repeats.Flush();
        Log.Write("Disconnected from server.");
    }

    /// <summary>
    /// Writes the current token to "client.dat", unless the file is there but cannot be read: a token
    /// it may hold is never written over. A damaged file is kept aside first.
    /// </summary>
    public static void Save()
    {
        if (RecordStore.MayReplace<ClientData>(SavedState.PathA(filename), TokenWords)) WriteToken();
    }

    static void WriteToken() => SavedState.SaveA(filename, new ClientData(token));

    const string TokenWords = "The server token";

    /// <summary>
    /// Reads the token from "client.dat", first writing the current one when the file is missing. A
    /// damaged file (or one of another class) is kept aside as "client.dat.damaged" and the game goes
    /// on without a token, so the next connection registers afresh. False while the file exists but
    /// cannot be read.
    /// </summary>
    public static bool Load()
    {
        var path = SavedState.PathA(filename);
        try
        {
            var record = SavedState.LoadA<ClientData>(filename, WriteToken);
            token = record.token ?? "";
            SaveProblems.Clear(path, SaveProblems.Kind.Reading);
            return true;
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"{TokenWords} could not be read: {e.Message}; the file is left as it is and not saved over");
            return false;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(path, out var copy, out var problem))
            {
                SaveProblems.Report(path, SaveProblems.Kind.Reading,
                    $"{TokenWords} could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return false;
            }
            Log.Write($"{TokenWords} could not be read: {e.Message}; going on without one"
                + (copy != null ? $", the damaged file is kept as \"{copy}\"" : ""));
            token = "";
            SaveProblems.Clear(path, SaveProblems.Kind.Reading);
            WriteToken();
            return true;
        }
    }

    /// <summary>The state at a start of the application (tests): disconnected, no id, no token in memory, no sides.</summary>
    public static void Reset()
    {
        Disconnect();
        tcp = null;
        udp = null;
        myId = 0;
        token = "";
        onlineOnServer = 0;
        authentificated = false;
        packetHandlers = null;
        Repeats.Clear();
    }

    static void InitializeClientData()
    {
        packetHandlers = HandlerTable();
        Log.Write("Initialized packets");
    }

    /// <summary>
    /// The action that carries one received message to the main thread: wrap the bytes, read the id, run its
    /// handler. A missing handler or a failing one fails this message only (<see cref="ThreadManager.UpdateMain"/>
    /// logs it and goes on with the rest); the packet is released either way.
    /// </summary>
    static void QueueMessage(byte[] packetBytes)
    {
        ThreadManager.ExecuteOnMainThread(() =>
        {
            using var packet = new Packet(packetBytes);
            var packetId = packet.ReadInt();
            var handlers = packetHandlers ?? throw new InvalidOperationException("no packet handlers: the connection was never started");
            if (!handlers.TryGetValue(packetId, out var handler))
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "no handler for message id {0}", packetId));
            handler(packet);
        });
    }
}
