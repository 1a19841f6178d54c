using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Navigation;
using Updraft.Engine.Persistence;
using Updraft.Engine.Services;
using Updraft.Game.Endless;
using Updraft.Game.Levels;
using Updraft.Game.Online;

namespace Updraft.Game;

/// <summary>
/// Puts the game together in a host: its configuration, its services and its content. The window, the
/// headless runner, the tests and the benchmarks all start the game through <see cref="Install"/>.
/// </summary>
public static class UpdraftGame
{
    /// <summary>The scene the game opens in.</summary>
    public const string FirstScene = "MainMenu";

    /// <summary>The object every scene gets for the server connection.</summary>
    public const string NetworkObject = "ServerConnection";

    public static string DefaultContentDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// How the game's levels are searched for paths: the banks are what planes fly round, and paths lead to
    /// the finish and to the planes that are raced or hunted.
    /// </summary>
    public static readonly NavigationSettings Navigation = new()
    {
        ObstacleTags = ["ground"],
        LandmarkTags = ["Finish", "player", "enemy"],
    };

    /// <summary>
    /// Installs the game into <paramref name="host"/> and answers the content loader, so a caller can add
    /// more. <paramref name="analytics"/> stands in for the local analytics file where a test listens, and
    /// <paramref name="adverts"/> for the desktop's own adverts.
    /// </summary>
    public static ContentLoader Install(GameHost host, GameConfig config, IAnalytics? analytics = null, IRewardedAdverts? adverts = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(config);
        host.Services.Set(config);
        // The caller drives the game it puts together: what it does between frames reaches this game's stores.
        host.Drive();

        // The game's own folder and connection, so a second game in this process keeps to its own.
        host.DataRoot = config.DataDirectory != null
            ? System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(config.DataDirectory))
            : host.DataRoot ?? DataDirectory.Root;
        var connection = GameState.Of(host).Connection;
        connection.ip = config.ServerAddress;
        connection.port = config.ServerPort;
        connection.LocalServer = host.Services.Get<ILocalServer>();

        host.Services.Set<IAnalytics>(analytics ?? new JsonLinesAnalytics());
        host.Services.Set(new IntroducedTypes(config.SettingsDirectory));
        host.Services.Set(adverts ?? new LocalRewardedAdverts(host, Ui.AdsController.Placements, config.AdvertSeconds));
        host.Services.Set(new Ui.Preferences { HoldToFire = config.HoldToFire, GentleEffects = config.GentleEffects, TouchControls = config.TouchControls, Language = config.Language, Ghost = config.Ghost });
        // A bad "controls" was refused with the other settings; here it could only come from code.
        host.Input.Bindings = Ui.GameControls.TryRead(config.Controls, out var bindings, out var problem)
            ? bindings
            : throw new ArgumentException($"controls: {problem}", nameof(config));
        NavigationService.Install(host, Navigation with { Mode = config.PathSearches });

        var contentProblems = new ContentProblems();
        host.Services.Set(contentProblems);
        Ui.Languages.Load(host.Texts, config.ContentDirectory, contentProblems);
        host.Texts.Use(Ui.Languages.Resolve(config.Language, Environment.GetEnvironmentVariable));
        // Every text of a screen is put into the language as the screen is built: a new language is the
        // same screen built again.
        host.Texts.Changed += _ =>
        {
            if (host.Scenes.Names.Contains(host.ActiveScene.Name)) host.Scenes.LoadScene(host.ActiveScene.Name);
        };
        var loader = new ContentLoader(host, typeof(UpdraftGame).Assembly);
        loader.AddDirectory(config.ContentDirectory);
        LevelLibrary.Install(host, loader, config.ContentDirectory);
        EndlessLevel.Install(host, loader, config.ContentDirectory);
        SessionLevelLibrary.Install(host, loader, config.ContentDirectory);
        if (config.RecordReplays) Replays.RunRecorder.Install(host, config);
        Replays.GhostFlight.Install(host);
        // A scene that would not build leaves the player where they were, told which file is at fault.
        host.Scenes.Failed += (name, e) => TellSceneFailed(host, config.ContentDirectory, name, e);
        // Server messages are handled on the main thread in every scene, and the connection closes at quit from
        // any of them: every scene gets the queue's pump and the connection's behaviour as it loads.
        host.Scenes.Loaded += scene =>
        {
            var network = scene.CreateObject(NetworkObject);
            network.AddComponent<ThreadManager>();
            network.AddComponent<Client>();
        };
        return loader;
    }

    static void TellSceneFailed(GameHost host, string contentDirectory, string name, Exception e)
    {
        if (!host.Templates.Contains(Ui.SceneFailedCard.TemplateName)) return;
        var (file, problem) = e is ContentException c
            ? (ContentCheck.Relative(c.File, contentDirectory), $"{c.Where}: {c.Problem}")
            : ("", $"{e.GetType().Name}: {e.Message}");
        try
        {
            var card = host.ActiveScene.Instantiate(host.Templates.Get(Ui.SceneFailedCard.TemplateName), System.Numerics.Vector3.Zero);
            card.GetComponent<Ui.SceneFailedCard>()?.Tell(name, file, problem);
        }
        catch (ContentException broken)
        {
            Log.Write($"the card for a scene that failed could not be shown: {broken.Message}");
        }
    }

    /// <summary>The configuration the game was installed with; a host without the game has none.</summary>
    public static GameConfig? ConfigOf(GameHost host) => host.Services.Get<GameConfig>();
}
