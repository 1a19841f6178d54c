/*
 * Checks the caption over a watched replay with two separate hosts: one records a short flight,
 * the other supplies the texts in the watcher's language. The recording host is shut down before
 * its replay file is read back, and both hosts use the same temporary directory. The viewer is
 * then fed frames and key states by hand, so no window is needed.
 */
using Updraft.Engine;
using Updraft.Engine.Input;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Replays;

namespace Updraft.Tests;

/// <summary>The line over a replay watched in the window, in the watcher's language whatever the replay's game speaks.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-viewer");

    public void Dispose()
    {
        SavedState.Flush();
        data.Delete(recursive: true);
    }

    Replay RecordLevel1()
    {
        var host = new GameHost();
        try
        {
            UpdraftGame.Install(host, new GameConfig { Autoplay = true, DataDirectory = data.FullName, RecordReplays = true });
            // A fixed seed gives each language case the same flight to watch.
            host.Services.Get<RunRecorder>()!.NextSeed = () => 7;
            host.Scenes.LoadNow("Level_1");
            // 120 steps of 1/60 s make two seconds of flight; loading the first scene then takes
            // the host out of the level.
            for (var i = 0; i < 120; i++) host.Step(1f / 60);
            host.Scenes.LoadNow(UpdraftGame.FirstScene);
        }
        finally
        {
            host.Shutdown();
        }
        return ReplayLibrary.Read(Path.Combine(data.FullName, ReplayLibrary.FolderName, "last-0.replay"));
    }

    [Theory]
    [InlineData("en", "Replay of Level 1 1×", "Replay paused")]
    [InlineData("de", "Wiederholung: Level 1 1×", "Wiederholung pausiert")]
    [InlineData("ru", "Повтор: Уровень 1 1×", "Повтор на паузе")]
    public void Caption_WhileWatchingAndPaused_IsInTheWatchersLanguage(string language, string playing, string paused)
    {
        var replay = RecordLevel1();
        var watcher = new GameHost();
        UpdraftGame.Install(watcher, new GameConfig { DataDirectory = data.FullName, Language = language });
        using var viewer = new ReplayViewer(() => ReplayRun.Start(replay), watcher.Texts);
        var devices = new InputState();

        viewer.Frame(devices, 1f / 60);
        Assert.StartsWith(playing, viewer.Caption);

        // Space pauses the replay in the same frame that first sees it pressed.
        devices.ApplyDevices([Key.Space], null);
        viewer.Frame(devices, 1f / 60);
        Assert.StartsWith(paused, viewer.Caption);
        watcher.Shutdown();
    }
}
