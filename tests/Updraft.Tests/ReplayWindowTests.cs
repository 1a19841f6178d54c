/*
 * Holds replays to their promise: a recorded run played again ends with the same result, and a
 * file that cannot do so is refused. Some tests start the game as its own process and judge it by
 * exit code, last output line and the files under its home directory. The best-run test instead
 * drives a window inside the test process, from recording through watching to the ghost. A
 * headless replay exits with 0 when it matches and with 2 when it is refused.
 */
using System.Diagnostics;
using Updraft.Engine.Replays;
using Updraft.Game;
using Updraft.Game.Flight;
using Updraft.Game.Replays;

namespace Updraft.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not compete with other
/// tests of the same collection for the display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    [WindowFact]
    public void Replay_OfAFlightInTheWindowAtItsOwnFrameTimes_ComesOutTheSameHeadless()
    {
        using var run = new ExecutableRun();
        var data = Path.Combine(run.Home, "data", "updraft");
        // No --frames: the window takes the real time between its frames, as in play.
        using var game = run.Start("--scene", "Level_5", "--autoplay");
        var kept = Path.Combine(data, ReplayLibrary.FolderName, "last-0.replay");
        // A busy machine takes its time to open the window: the flight is given its seconds once the level is there.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        // The log is polled because the process gives no other sign here that the level has
        // started. If the 90 seconds run out, the loop just ends and the checks on the replay
        // below decide.
        while (DateTime.UtcNow < until && !(File.Exists(run.LogPath) && ReadShared(run.LogPath).Contains("updraft starting: scene Level_5")))
            Thread.Sleep(100);
        Thread.Sleep(TimeSpan.FromSeconds(5));
        // TERM asks the game to close, which gives it the chance to write the replay; Process.Kill
        // would end it at once.
        Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
        Assert.True(game.WaitForExit(20000), "the game did not close");
        Assert.True(File.Exists(kept), "closing the game kept no replay of its run");

        var replay = ReplayFile.ReadFile(kept);
        var tape = new InputTapeReader(replay.Tape);
        // A set keeps each frame time once, so the check below asks for at least four different
        // ones. With a constant step the replay could match without showing that recorded times
        // are honoured.
        var steps = new HashSet<float>();
        while (!tape.AtEnd) steps.Add(tape.Next().Delta);
        Assert.True(steps.Count > 3, $"the window's frames all took the same time ({string.Join(", ", steps)})");

        var (exit, stdout, stderr) = run.Run("--headless", "--replay", kept);
        // The verdict is the last line of the output; trimming first keeps a closing line break
        // from making that line empty.
        var line = stdout.TrimEnd().Split('\n')[^1];
        Assert.True(exit == 0, $"{line} {stderr}");
        Assert.EndsWith(": match", line);
        Assert.Contains($"recorded {replay.Result}", line);
    }

    [Theory]
    [InlineData("damaged", "damaged")]
    [InlineData("foreign", "another build")]
    [InlineData("missing", "cannot be read")]
    public void Replay_ThatCannotBePlayed_IsRefusedInOneLine(string kind, string reason)
    {
        using var run = new ExecutableRun();
        var file = Path.Combine(run.Home, "run.replay");
        // The damaged case carries this build's own mark, so the build cannot be the reason for
        // its refusal; the foreign case is an intact file whose build alone differs.
        var bytes = ReplayFile.Write(new Replay { Level = "Level_1", Build = kind == "foreign" ? "0.1.0+feedfacecafe" : ReplayFile.ThisBuild });
        // XOR with a nonzero value changes the byte whatever it held, here the third from the end.
        if (kind == "damaged") bytes[^3] ^= 0x41;
        if (kind != "missing") File.WriteAllBytes(file, bytes);

        var (exit, stdout, _) = run.Run("--headless", "--replay", file);
        Assert.Equal(2, exit);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line also means that no stack trace reached standard output.
        Assert.Single(lines);
        Assert.Contains("refused", lines[0]);
        Assert.Contains(reason, lines[0]);
    }

    [WindowFact]
    public void BestRun_InTheWindow_IsWatchedFromTheLevelListToItsEndAndFliesAsAGhost()
    {
        using var w = new LevelWindow(new GameConfig { Autoplay = true, RecordReplays = true });
        w.Host.Services.Set<IReplayViewer>(new WindowReplays(w.Window, _ => { }, w.Host.Texts));
        w.Host.Scenes.LoadNow("Level_1");
        // Long enough for the autopilot to finish the level; the Finished outcome checked further
        // down depends on it.
        w.Frames(1400);
        w.Host.Scenes.LoadNow("LevelSelect");
        w.Frames(3);

        var watch = w.Host.ActiveScene.Find("Canvas/WatchBestRun")?.GetComponent<WatchBestRun>();
        Assert.NotNull(watch);
        // With a working pointer the buttons are clicked at their places on the display; otherwise
        // the same components are called directly, and both ways must open the viewer.
        if (w.CanPress)
        {
            w.Click(270, 91);
            Assert.True(watch.Watching, "the button did not offer the best runs");
            w.Click(51, 154);
        }
        else
        {
            watch.Toggle();
            w.Host.ActiveScene.Find("Canvas/Buttons/Level_1")!.GetComponent<Game.Ui.ChangeSceneButton>()!.ChangeScene();
            w.Frames(1);
        }
        var viewer = Assert.IsType<ReplayViewer>(w.Window.Guest);
        w.Frames(200);
        Assert.Equal("Level_1", viewer.Host!.ActiveScene.Name);
        Assert.Contains("Replay of Level 1", viewer.Caption);
        // The viewer leaves the window by itself when the replay ends; 4000 frames is the limit
        // that keeps a stuck replay from hanging the test.
        for (var i = 0; i < 4000 && w.Window.Guest != null; i++) w.Frames(1);
        Assert.Null(w.Window.Guest);
        // Watched until the plane has climbed out past the finish: the flight as it was flown.
        Assert.Equal(viewer.Run!.Replay.Result, viewer.Run.Reproduced);
        Assert.Equal(RunResult.Finished, viewer.Run.Reproduced.Outcome);
        // Back where the player was, the list for playing again.
        Assert.Equal("LevelSelect", w.Host.ActiveScene.Name);
        Assert.False(watch.Watching);

        Game.Ui.Preferences.Of(w.Host).Ghost = true;
        w.Host.Scenes.LoadNow("Level_1");
        var plane = w.Host.ActiveScene.FindWithTag("player")!;
        // With the autopilot off nobody flies the plane, so the ghost's movement must come from
        // the recorded run.
        plane.GetComponent<Autopilot>()!.Enabled = false;
        var ghost = w.Host.ActiveScene.Find(GhostFlight.ObjectName);
        Assert.NotNull(ghost);
        var start = ghost.Transform.Position;
        w.Frames(240);
        Assert.NotEqual(start, ghost.Transform.Position);
        // Without a collider the ghost cannot touch the plane, and an alpha below a half keeps it
        // apart from the real one.
        Assert.Null(ghost.GetComponent<Engine.Physics.Collider2D>());
        Assert.True(ghost.GetComponent<Engine.Rendering.SpriteRenderer>()!.color.A < 0.5f);
        Assert.Equal(PlayerController.State.ALIVE, plane.GetComponent<PlayerController>()!.current_state);
    }

    [Fact]
    public void Replay_PlayedByTheSameCodeWithALevelEditedByHand_IsRefusedAsAnotherBuild()
    {
        using var run = new ExecutableRun();
        var (flown, _, flightError) = run.Run("--headless", "--frames", "300", "--scene", "Level_1", "--autoplay");
        Assert.True(flown == 0, flightError);
        var kept = Path.Combine(run.Home, "data", "updraft", ReplayLibrary.FolderName, "last-0.replay");
        // The untouched game accepts the replay first, so the refusal below can be blamed on the
        // added space.
        Assert.Equal(0, run.Run("--headless", "--replay", kept).exit);

        // The edit goes into a copy, because the other tests run the game from the shared
        // directory.
        var app = ExecutableRun.CopyOfTheGame();
        try
        {
            // One space more in the level: the same code, but not the same game.
            File.AppendAllText(Path.Combine(app, "Content", "levels", "Level_1.json"), " ");
            using var edited = new ExecutableRun(app);

            var (exit, stdout, _) = edited.Run("--headless", "--replay", kept);
            Assert.Equal(2, exit);
            Assert.Contains("another build", stdout);
        }
        finally
        {
            Directory.Delete(app, recursive: true);
        }
    }

    static string ReadShared(string path)
    {
        // The game may still be writing its log. File.ReadAllText shares the file for reading
        // alone and can fail while a writer has it open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
