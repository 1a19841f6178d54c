using Updraft.Engine;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Content;
using Updraft.Engine.Input;
using Updraft.Engine.Raylib;
using Updraft.Game.Replays;

namespace Updraft;

/// <summary>
/// A replay watched in the window, in a game of its own: Space, P or a click pauses, 1, 2 and 4 set the speed, Escape goes
/// back to the menu; at its end the run's result shows for a moment, then the menu is back.
/// </summary>
public sealed class ReplayViewer(Func<ReplayRun> start, Texts texts) : IGuestGame
{
    /// <summary>How long the end of a replay stays on screen before the menu comes back, in real seconds.</summary>
    public const float EndSeconds = 4;

    ReplayRun? run;
    int speed = 1;
    bool paused;
    bool over;
    float endedFor;

    public GameHost? Host => run?.Host;

    public bool Over => over;

    public ReplayRun? Run => run;

    /// <summary>How long the plane is watched climbing out after the finish before the replay ends, in frames.</summary>
    public const int AfterFinishFrames = 150;

    // A finished run ends for the watcher once the plane has climbed out: the finish menu's clicks are the
    // player's business, not part of the flight.
    bool Ended => run is { } r && (r.Done || (r.Reproduced.Outcome == RunResult.Finished && r.Frame - r.Reproduced.Frame >= AfterFinishFrames));

    // In the watcher's language: the replay's own game speaks whatever it was set up with.
    public string? Caption => run == null ? null
        : Ended ? texts.Format("End of the replay: {0}, score {1} · Esc: menu", texts.Shown(run.Reproduced.Outcome), run.Reproduced.Score)
        : paused ? texts.Shown("Replay paused · Space or click: go on · Esc: menu")
        : texts.Format("Replay of {0} {1}× · Space: pause · 1 2 4: speed · Esc: menu", LevelName(run.Replay.Level), speed);

    // "Level_7" is a scene's name; the watcher reads it as the level list does.
    string LevelName(string scene) =>
        scene.StartsWith("Level_", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(6), out var n) ? texts.Format("Level {0}", n) : texts.Shown(scene);

    public void Frame(InputState devices, float delta)
    {
        if (over) return;
        if (run == null)
        {
            try
            {
                run = start();
            }
            catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException or ContentException)
            {
                Log.Write($"the replay cannot be shown: {e.Message}");
                over = true;
                return;
            }
        }
        // A click pauses and goes on too, for a player with only a mouse.
        if (devices.PointerWentDown) paused = !paused;
        foreach (var key in devices.DeviceKeysDown)
        {
            switch (key)
            {
                case Key.Space or Key.P:
                    paused = !paused;
                    break;
                case Key.D1:
                    speed = 1;
                    break;
                case Key.D2:
                    speed = 2;
                    break;
                case Key.D4:
                    speed = 4;
                    break;
                case Key.Escape or Key.Backspace:
                    over = true;
                    return;
            }
        }
        if (!paused)
            for (var i = 0; i < speed && !Ended; i++) run.Step();
        if (Ended)
        {
            if (endedFor == 0) Log.Write($"replay of {run.Replay.Level} watched to its end: {run.Reproduced} (recorded: {run.Replay.Result})");
            endedFor += Math.Max(delta, 1e-3f);
            if (endedFor >= EndSeconds) over = true;
        }
    }

    public void Dispose() => run?.Dispose();
}

/// <summary>The window's way of showing a replay the game asks for ("Watch best run").</summary>
public sealed class WindowReplays(GameWindow window, Action<GameHost> prepare, Texts texts) : IReplayViewer
{
    public void Watch(Replay replay) => window.Guest ??= new ReplayViewer(() => ReplayRun.Start(replay, prepare), texts);
}

/// <summary>The executable's --headless --replay.</summary>
static class HeadlessReplay
{
    /// <summary>
    /// Plays a replay without a window and says in one line whether it came out as recorded: 0 when it did, 1 when
    /// not, 2 when the file is refused (another build's, damaged, not a replay). The player's own folder is not touched.
    /// </summary>
    public static int Run(Options options)
    {
        if (options.Verbose) Log.AddSink(Console.Error);
        Replay replay;
        try
        {
            replay = ReplayFile.ReadFile(options.Replay!);
        }
        catch (ReplayRefusedException e)
        {
            Console.Out.WriteLine($"replay {options.Replay} refused: {e.Message}");
            return 2;
        }
        var sounds = SoundLibrary.FromContent(Game.UpdraftGame.DefaultContentDirectory, GeneratedCache.Default());
        ReplayRun run;
        try
        {
            run = ReplayRun.Start(replay, host => sounds.RegisterClipLengths(host.Audio));
        }
        catch (ReplayRefusedException e)
        {
            Console.Out.WriteLine($"replay {options.Replay} refused: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            // No folder to play it in, or content that will not load: this machine's trouble, not the file's.
            Console.Out.WriteLine($"replay {options.Replay} cannot be played here: {e.Message}");
            return 1;
        }
        using (run)
        {
            run.RunToEnd();
            Console.Out.WriteLine(run.Verdict());
            return run.Matches ? 0 : 1;
        }
    }
}
