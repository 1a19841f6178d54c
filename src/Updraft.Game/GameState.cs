using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Online;
using Updraft.Game.Progression;

namespace Updraft.Game;

/// <summary>
/// What one running game holds for its whole run: the stores (progress, skill trees, bonus, planes, coins), the
/// connection to the server with its queue to the main thread, the online session's table, and the behaviours it
/// keeps one of. It belongs to its <see cref="GameHost"/>, so two games in one process (a test beside a replay, the
/// curve tool's flights on threads of their own) never see each other's coins.
/// <para>
/// The stores keep the names players' files and the server rely on (<c>ScoresController.scores</c>,
/// <c>Client.authentificated</c>); those names reach the state of the game whose code is running:
/// the one stepping on this thread, else the one a socket completion works for (<see cref="Run"/>), else the one
/// the calling flow drives (<see cref="GameHost.Drive"/>, or <see cref="Drive"/> before any game exists).
/// </para>
/// </summary>
public sealed class GameState
{
    // A socket completion works for the game that opened the socket, whatever its thread ran before.
    [ThreadStatic] static GameState? running;
    // The state a test or a tool sets up before any game exists; the first game made on that flow takes it on.
    static readonly AsyncLocal<GameState?> driven = new();
    // Store code called where no game runs and none was set up (a tool's look at a file) gets a state of its own,
    // which no game takes on: it would be nobody's choice.
    static readonly AsyncLocal<GameState?> stray = new();

    readonly Dictionary<Type, Behaviour> single = new();

    public GameState()
    {
        ScoresController = new ScoresController.Progress(this);
        PlayerGlobalState = new PlayerGlobalState();
        TreesManager = new TreesManager.Trees();
        PurchasesManager = new PurchasesManager();
        SaveCoinsNumberSystem = new SaveCoinsNumberSystem();
        Client = new Client.Connection(this);
        ThreadManager = new ThreadManager.Queue(this);
        GameManager_MP = new GameManager_MP.Session(this);
    }

    /// <summary>This game's online session.</summary>
    public GameManager_MP.Session GameManager_MP { get; }

    /// <summary>This game's connection to the game server.</summary>
    public Client.Connection Client { get; }

    /// <summary>The queue that carries this game's socket completions to its main thread.</summary>
    public ThreadManager.Queue ThreadManager { get; }

    /// <summary>This game's coin total.</summary>
    public SaveCoinsNumberSystem SaveCoinsNumberSystem { get; }

    /// <summary>This game's planes: which are owned, which one is equipped.</summary>
    public PurchasesManager PurchasesManager { get; }

    /// <summary>This game's skill trees, kept between openings of their menu.</summary>
    public TreesManager.Trees TreesManager { get; }

    /// <summary>This game's level table: best scores, completion and stars.</summary>
    public ScoresController.Progress ScoresController { get; }

    /// <summary>What this game carries from the skill trees to its levels: the current plane and its bonus.</summary>
    public PlayerGlobalState PlayerGlobalState { get; }

    /// <summary>The game this state belongs to; none while a test sets it up before its game exists.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>The state of the game whose code is running here (see the class summary); made on first need.</summary>
    public static GameState Current
    {
        get
        {
            if (running != null) return running;
            if (GameHost.Current is { } host) return Of(host);
            return driven.Value ?? (stray.Value ??= new GameState());
        }
    }

    /// <summary>
    /// The state of <paramref name="host"/>, made the first time it is asked for: taken over from the calling flow's
    /// (<see cref="Drive"/>) when there is one, so what a test set up before its game existed is that game's.
    /// </summary>
    public static GameState Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<GameState>() is { } known) return known;
        var state = driven.Value ?? new GameState();
        state.Host = host;
        host.Services.Set(state);
        return state;
    }

    /// <summary>Makes <paramref name="state"/> the calling flow's, for what it does before and between its game's frames.</summary>
    public static void Drive(GameState? state) => driven.Value = state;

    /// <summary>Runs this game's code on this thread (a socket completion) until disposed, its log lines included; nests.</summary>
    public RunScope Run()
    {
        var before = running;
        running = this;
        return new RunScope(before, Host?.Run());
    }

    public readonly struct RunScope(GameState? before, GameHost.RunScope? host) : IDisposable
    {
        public void Dispose()
        {
            host?.Dispose();
            running = before;
        }
    }

    /// <summary>The one <typeparamref name="T"/> of this game (its <c>instance</c>), or null.</summary>
    public T? Instance<T>() where T : Behaviour => single.TryGetValue(typeof(T), out var b) ? (T)b : null;

    internal void SetSingle<T>(T? value) where T : Behaviour
    {
        if (value is null) single.Remove(typeof(T));
        else single[typeof(T)] = value;
    }
}
