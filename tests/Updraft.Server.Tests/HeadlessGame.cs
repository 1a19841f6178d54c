using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Economy;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Game.Ui;

namespace Updraft.Server.Tests;

/// <summary>
/// The whole game without a window: installed as the executable installs it, its saves in a temporary data
/// directory, its server at 127.0.0.1 on a given port. Its frames are stepped by the test at a fixed frame time.
/// Several of them run side by side in one test, each with its own stores, folder and connection: every member
/// runs inside its own game.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    readonly SceneHarness harness = new();

    public HeadlessGame(string dataDirectory, int port, string nickname, bool autoplay)
    {
        DataDirectory = dataDirectory;
        using (harness.Host.Run())
        {
            Updraft.Engine.Persistence.DataDirectory.Root = dataDirectory;
            State.PlayerProfileSystem.SetNewName(nickname);
            UpdraftGame.Install(harness.Host, new GameConfig { DataDirectory = dataDirectory, ServerPort = port, Autoplay = autoplay });
        }
    }

    T In<T>(Func<T> look)
    {
        using (harness.Host.Run()) return look();
    }

    void In(Action act)
    {
        using (harness.Host.Run()) act();
    }

    public string DataDirectory { get; }

    public string Scene => harness.Scene.Name;

    public IReadOnlyList<string> Log => harness.Log;

    public bool LogContains(string fragment) => harness.LogContains(fragment);

    public bool Authenticated => In(() => State.Client.authentificated);

    public bool Connected => In(() => State.Client.isConnected);

    public int MyId => In(() => State.Client.myId);

    public void Load(string scene) => harness.Load(scene);

    public void Step() => harness.Step();

    public void Click(string path) => In(() => harness.Click(path));

    public bool IsActive(string path) => In(() => harness.Scene.Find(path) != null);

    public string Text(string path) => harness.Find(path).GetComponent<Updraft.Engine.Ui.Text>()?.text ?? "";

    /// <summary>The local plane's position as (x, y), or null while there is none.</summary>
    public (float X, float Y)? LocalPlane => harness.Scene.FindWithTag("player") is { } plane
        ? (plane.Transform.Position.X, plane.Transform.Position.Y)
        : null;

    /// <summary>Names and health of the other players' planes on this game's screen.</summary>
    public (string Name, int Hp)[] OtherPlanes => harness.Scene.FindObjectsWithTag("TargetToChase")
        .Select(o => (o.GetComponent<PlayerManager_MP>()!.username, o.GetComponent<HP_MP>()!.hp)).ToArray();

    /// <summary>Bullets of the other players' planes on this game's screen.</summary>
    public int OthersBullets => harness.Scene.FindObjectsWithTag("bullet")
        .Count(o => o.GetComponent<Bullet_MP>()?.owner_tag == "TargetToChase");

    /// <summary>The host and scene, for tests that look inside this copy of the game.</summary>
    public SceneHarness Harness => harness;

    /// <summary>This game's stores and connection.</summary>
    public GameState State => GameState.Of(harness.Host);

    /// <summary>Runs frames, letting real time pass between them, until the condition holds; false after the timeout.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + OnlineGame.Timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            harness.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames for a while of real time, for checks that something did not happen.</summary>
    public void RunFor(TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            harness.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        In(() =>
        {
            harness.Dispose();
            State.Client.Reset();
        });
        SavedState.Flush();
    }
}
