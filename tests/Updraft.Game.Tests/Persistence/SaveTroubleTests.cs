using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Flight;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Persistence;

/// <summary>The game's content flown over a data directory that stops taking saves, or files another process holds.</summary>
public sealed class SaveTroubleTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static SceneHarness Level1()
    {
        var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig(), new RecordingAnalytics());
        h.Load("Level_1");
        h.Step();
        // The level's first saves are on disk before the disk goes bad.
        SavedState.Flush();
        return h;
    }

    [ReadOnlyDirectoryTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(false)]
    [InlineData(true)]
    public void RunEnd_DataDirectoryReadOnly_MenuComesThePlaneEndsAndTheFailureIsLoggedOnce(bool finish)
    {
        using var h = Level1();
        var plane = h.Scene.FindWithTag("player")!;
        var menu = finish ? "FinishNextMenu" : "EndgameMenu";
        using (new ReadOnlyDirectory(fresh.Path))
        {
            // A second of flight, for a score to save.
            h.Step(60);
            if (finish) plane.Transform.Position = h.Find("Finish").Transform.Position - new Vector3(0, 1.5f, 0);
            else plane.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1e9f);
            Assert.True(h.StepUntil(() => plane.GetComponent<PlayerController>() == null, 60));
            var from = plane.Transform.Position.Y;

            // A run with coins shows them for a few seconds before this menu.
            Assert.True(h.StepUntil(() => h.Scene.Find(menu) != null, 300), $"no {menu}");
            Assert.Null(h.Scene.Find("Canvas/PauseButton"));
            if (finish)
            {
                h.StepSeconds(4);
                Assert.False(plane.IsDestroyed);
                Assert.InRange(plane.Transform.Position.Y - from, 30, 31);
            }
            else Assert.True(plane.IsDestroyed);

            // The writer meets the read-only disk after the menu opened; the menu says so then.
            SavedState.Flush();
            h.Step();
            Assert.Equal(SaveWarning.Message, h.Find(menu + "/Box/SaveWarning").GetComponent<Text>()!.text);
            h.Host.Shutdown();
            Assert.Single(h.Log, l => l.Contains(ScoresController.filename, StringComparison.Ordinal));
            Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        }

        // The disk takes writes again: what the run held in memory reaches it.
        SavedState.Flush();
        fresh.Restart();
        Assert.True(ScoresController.getScore("Level_1") > 0);
        Assert.Equal(finish, ScoresController.checkComplete("Level_1"));
    }

    [Fact]
    public void SaveWarning_AllWell_IsEmpty()
    {
        using var h = Level1();
        h.Scene.FindWithTag("player")!.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1e9f);
        h.Step(2);
        SavedState.Flush();
        h.Step();
        Assert.Equal("", h.Find("EndgameMenu/Box/SaveWarning").GetComponent<Text>()!.text);
    }

    /// <summary>Another holder of the file, the way one process keeps others out of a file it has open.</summary>
    static FileStream Lock(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    [Fact]
    public void LockedCoinsAndLevelsFiles_AreNeitherRewrittenNorMovedAside_AndTheRunIsWrittenOnceTheLockGoes()
    {
        var coins = fresh.File(SaveCoinsNumberSystem.FileName);
        var levels = fresh.File(ScoresController.filename);
        SaveCoinsNumberSystem.SaveCoinsNumber(500);
        ScoresController.updateLevelScore("Level_1", 300, true);
        fresh.Restart();
        var coinsBefore = File.ReadAllBytes(coins);
        var levelsBefore = File.ReadAllBytes(levels);
        using var log = Engine.Log.Capture();

        using (Lock(coins))
        using (Lock(levels))
        {
            for (var i = 0; i < 3; i++) SaveCoinsNumberSystem.AddCoins(1);
            ScoresController.updateLevelScore("Level_2", 80, true);
            SavedState.Flush();

            // Nothing could be read: the run plays on with the defaults and what it gained.
            Assert.Equal(3, SaveCoinsNumberSystem.GetCoinsNumber());
            Assert.Equal(0, ScoresController.getScore("Level_1"));
            Assert.True(ScoresController.checkComplete("Level_2"));
            Assert.Single(log.Lines, l => l.StartsWith("Coins could not be read", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.StartsWith("Progress could not be read", StringComparison.Ordinal));
        }
        Assert.Equal(coinsBefore, File.ReadAllBytes(coins));
        Assert.Equal(levelsBefore, File.ReadAllBytes(levels));
        Assert.Empty(Directory.GetFiles(fresh.Path, "*.damaged*"));

        // The lock is gone: the next access reads each file and adds the run to what it holds.
        Assert.Equal(503, SaveCoinsNumberSystem.GetCoinsNumber());
        ScoresController.Save();
        fresh.Restart();
        Assert.Equal(503, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(300, ScoresController.getScore("Level_1"));
        Assert.True(ScoresController.checkComplete("Level_1"));
        Assert.Equal(80, ScoresController.getScore("Level_2"));
        Assert.True(ScoresController.checkComplete("Level_2"));
    }
}
