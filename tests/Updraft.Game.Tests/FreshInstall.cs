using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Online;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests;

/// <summary>
/// A fresh installation for one test: an empty temporary data directory and a game's stores as at a
/// start of the application, which the harnesses it makes (<see cref="Harness"/>) hold. Removed, and everything reset, afterwards.
/// </summary>
public sealed class FreshInstall : IDisposable
{
    public FreshInstall()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updraft-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DataDirectory.Root = Path;
    }

    public string Path { get; }

    /// <summary>The state the test's game takes on: what the test sets up and looks at goes through it.</summary>
    public GameState Game { get; } = new();

    /// <summary>A harness whose game holds this installation's stores; every one made here shares them, as scenes of one run do.</summary>
    public SceneHarness Harness(int seed = 1, float frameTime = 1f / 60f)
    {
        var harness = new SceneHarness(seed, frameTime);
        GameState.Attach(harness.Host, Game);
        return harness;
    }

    public string File(string name) => Path + (name.StartsWith('/') ? name : "/" + name);

    /// <summary>As if the application were started again: the stores forget what they hold in memory.</summary>
    public void Restart()
    {
        // What a run wrote is on disk before the next one reads, as it is across a real restart.
        SavedState.Flush();
        Game.ScoresController.Reset();
        Game.PlayerGlobalState.Reset();
        Game.TreesManager.Reset();
        Game.SaveCoinsNumberSystem.Reset();
        Game.PurchasesManager.Reset();
        Game.QuestSaveSystem.Reset();
        SaveProblems.Reset(Path);
        Game.Client.Reset();
        Game.ThreadManager.Reset();
    }

    public void Dispose()
    {
        // The game's state goes with the test; only what reaches beyond it is closed: sockets and pending saves.
        Game.Client.Reset();
        SavedState.Flush();
        SaveProblems.Reset(Path);
        DataDirectory.Reset();
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
