using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Replays;

namespace Updraft.Game.Tests.Replays;

/// <summary>
/// A game of its own in a folder of its own that records its runs: the built-in pilot flies a level (or the
/// endless level) until the plane finishes, dies or the time is up, then the game closes, which keeps the replay.
/// </summary>
sealed class RecordedFlight : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("updraft-replay-tests-").FullName;

    public GameHost Host { get; }

    public RecordedFlight(bool ghost = false, bool autoplay = true, int? seed = null)
    {
        Host = new GameHost();
        UpdraftGame.Install(Host, new GameConfig
        {
            Autoplay = autoplay,
            DataDirectory = Folder,
            RecordReplays = true,
            Ghost = ghost,
        }, new Flight.RecordingAnalytics());
        // Seeds of the test's choosing, one after another, so a failing flight can be flown again.
        var next = seed ?? 1000;
        Host.Services.Get<RunRecorder>()!.NextSeed = () => next++;
    }

    /// <summary>
    /// Flies <paramref name="level"/> for at most <paramref name="seconds"/> of game time, with <paramref name="frameTime"/>
    /// choosing each frame's time step (a fixed one, or one that varies as a window's does) and <paramref name="hand"/>
    /// setting each frame's input as a player's devices would; stops two seconds
    /// after the run ended, then goes back to the menu, which keeps the replay. Answers the replay the game kept.
    /// </summary>
    public Replay Fly(string level, float seconds, Func<int, float>? frameTime = null, Action<Engine.Input.InputState, int>? hand = null)
    {
        Host.Scenes.LoadNow(level);
        GhostSeen = Host.ActiveScene.Find(GhostFlight.ObjectName) != null;
        var watch = new RunWatch();
        var frame = 0;
        var endedAt = float.NaN;
        var start = Host.Clock.Time;
        while (Host.Clock.Time - start < seconds)
        {
            hand?.Invoke(Host.Input, frame);
            Host.Step(frameTime?.Invoke(frame) ?? 1f / 60f);
            frame++;
            watch.Observe(Host.ActiveScene, frame);
            if (float.IsNaN(endedAt) && watch.Result(frame).Outcome != RunResult.Flying) endedAt = Host.Clock.Time;
            if (Host.Clock.Time - endedAt > 2) break;
        }
        Host.Scenes.LoadNow(UpdraftGame.FirstScene);
        SavedState.Flush();
        return ReplayLibrary.Read(Path.Combine(Folder, ReplayLibrary.FolderName, $"last-{flights++}.replay"));
    }

    int flights;

    /// <summary>Whether the last flight had a ghost beside it.</summary>
    public bool GhostSeen { get; private set; }

    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
