using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Flight;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests;

/// <summary>
/// Two games in one process, stepped in turn on one thread as a replay beside a played game would be: each
/// has its own folder, stores and one-of-a-kind behaviours, and what one does never reaches the other.
/// </summary>
public sealed class TwoGamesTests
{
    sealed class OneGame : IDisposable
    {
        public OneGame(int coins)
        {
            Directory.CreateDirectory(Folder);
            Harness = new SceneHarness();
            UpdraftGame.Install(Harness.Host, new GameConfig { Autoplay = true, DataDirectory = Folder }, Analytics);
            using (Harness.Host.Run()) SaveCoinsNumberSystem.SaveCoinsNumber(coins);
            Harness.Load("Level_1");
        }

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "updraft-two-games-" + Guid.NewGuid().ToString("N"));
        public SceneHarness Harness { get; }
        public RecordingAnalytics Analytics { get; } = new();
        public Engine.Scenes.SceneObject Plane => Harness.Scene.FindWithTag("player")!;

        /// <summary>Reads a store of this game, as its own behaviours would.</summary>
        public T Read<T>(Func<T> read)
        {
            using (Harness.Host.Run()) return read();
        }

        public void Dispose()
        {
            Harness.Dispose();
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public void TwoGames_OneFinishesWhileTheOtherDies_EachKeepsItsOwnProgressCoinsAndFolder()
    {
        using var finisher = new OneGame(coins: 100);
        using var loser = new OneGame(coins: 5);
        finisher.Harness.Step();
        loser.Harness.Step();

        // The finisher's plane is put just below its finish line; the loser's plane is shot down at once.
        var line = finisher.Harness.Scene.Find("Finish")!.Transform.Position.Y;
        finisher.Plane.Transform.Position = new Vector3(finisher.Plane.Transform.Position.X, line - 3, 0);
        loser.Plane.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1e6f);
        for (var i = 0; i < 240; i++)
        {
            finisher.Harness.Step();
            loser.Harness.Step();
        }

        Assert.True(finisher.Read(() => ScoresController.checkComplete("Level_1")));
        Assert.False(loser.Read(() => ScoresController.checkComplete("Level_1")));
        Assert.Equal(0, finisher.Analytics.Count("player_died"));
        Assert.Equal(1, loser.Analytics.Count("player_died"));
        Assert.True(finisher.Read(() => ScoresController.getScore("Level_1")) > loser.Read(() => ScoresController.getScore("Level_1")));

        // The loser's coins are its own five; the finisher's are its hundred and whatever it earned, in its own file.
        Assert.Equal(5, loser.Read(() => SaveCoinsNumberSystem.LoadCoinsNumber()!.coinsNumber));
        Assert.True(finisher.Read(() => SaveCoinsNumberSystem.LoadCoinsNumber()!.coinsNumber) >= 100);
        SavedState.Flush();
        Assert.Equal(5, SavedState.Read<CoinsNumber>(loser.Folder + SaveCoinsNumberSystem.FileName).Record!.coinsNumber);
        Assert.True(File.Exists(finisher.Folder + "/" + ScoresController.filename));
        Assert.True(File.Exists(loser.Folder + "/" + ScoresController.filename));

        // Each level's one-of-a-kind behaviours are their game's; neither game took the other's for a second one.
        Assert.DoesNotContain("instance already exists, destroying object", finisher.Harness.Log);
        Assert.DoesNotContain("instance already exists, destroying object", loser.Harness.Log);
        Assert.NotSame(finisher.Read(() => AdsController.instance), loser.Read(() => AdsController.instance));
        Assert.NotNull(loser.Read(() => AdsController.instance));
    }
}
