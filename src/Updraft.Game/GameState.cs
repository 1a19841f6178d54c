using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Game.Quests;
using Updraft.Game.Ui;

namespace Updraft.Game;

/// <summary>
/// What one running game holds for its whole run: the stores (progress, skill trees, bonus, planes, coins), the
/// connection to the server with its queue to the main thread, the online session's table, and the behaviours it
/// keeps one of. It belongs to its <see cref="GameHost"/>, so two games in one process (a test beside a replay, the
/// curve tool's flights on threads of their own) never see each other's coins.
/// <para>
/// The stores keep the names players' files and the server rely on (<c>ScoresController.scores</c>,
/// <c>Client.authentificated</c>) as members of this state: a behaviour reaches them through its host
/// (<c>this.Game.ScoresController</c>), a socket completion through the connection it works for, a test or a
/// tool through the game it made. Nothing here is reached through a process-wide name.
/// </para>
/// </summary>
public sealed class GameState
{
    readonly Dictionary<Type, Behaviour> single = new();

    public GameState()
    {
        ScoresController = new ScoresController.Progress(this);
        PlayerGlobalState = new PlayerGlobalState(this);
        TreesManager = new TreesManager.Trees(this);
        PurchasesManager = new PurchasesManager(this);
        SaveCoinsNumberSystem = new SaveCoinsNumberSystem(this);
        Client = new Client.Connection(this);
        ThreadManager = new ThreadManager.Queue(this);
        GameManager_MP = new GameManager_MP.Session(this);
        PlayerProfileSystem = new PlayerProfileSystem(this);
        QuestSaveSystem = new QuestSaveSystem(this);
        SingleUseBoostsSaveSystem = new SingleUseBoostsSaveSystem(this);
        SaveBoostSystem = new SaveBoostSystem(this);
    }

    /// <summary>This game's boost upgrades.</summary>
    public SaveBoostSystem SaveBoostSystem { get; }

    /// <summary>This game's single-use boosts.</summary>
    public SingleUseBoostsSaveSystem SingleUseBoostsSaveSystem { get; }

    /// <summary>This game's quests.</summary>
    public QuestSaveSystem QuestSaveSystem { get; }

    /// <summary>This game's player profile.</summary>
    public PlayerProfileSystem PlayerProfileSystem { get; }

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

    /// <summary>
    /// Where this game's saved state lives: its host's folder, else (a game never given one, a test's installation
    /// before its game exists) the folder chosen before it ran.
    /// </summary>
    public string Folder => Host?.DataRoot ?? DataDirectory.Root;

    /// <summary>The game this state belongs to; none while a test sets it up before its game exists.</summary>
    public GameHost? Host { get; private set; }

    /// <summary>The state of <paramref name="host"/>, made the first time it is asked for.</summary>
    public static GameState Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Services.Get<GameState>() is { } known) return known;
        var state = new GameState { Host = host };
        host.Services.Set(state);
        return state;
    }

    /// <summary>
    /// Gives <paramref name="host"/> a state set up before its game existed (a test's installation, a tool's fixture).
    /// A host that already holds another state keeps it: two states in one game would split its stores.
    /// </summary>
    public static void Attach(GameHost host, GameState state)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(state);
        if (host.Services.Get<GameState>() is { } known && known != state)
            throw new InvalidOperationException("this game already holds its own state");
        state.Host = host;
        host.Services.Set(state);
    }

    /// <summary>
    /// Runs this game's code on this thread (a socket completion) until disposed, so its log lines reach its game's
    /// capture. Nests; a state no game holds yet runs as the calling thread does.
    /// </summary>
    public GameHost.RunScope? Run() => Host?.Run();

    /// <summary>The one <typeparamref name="T"/> of this game (its <c>instance</c>), or null.</summary>
    public T? Instance<T>() where T : Behaviour => single.TryGetValue(typeof(T), out var b) ? (T)b : null;

    internal void SetSingle<T>(T? value) where T : Behaviour
    {
        if (value is null) single.Remove(typeof(T));
        else single[typeof(T)] = value;
    }
}
