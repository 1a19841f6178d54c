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
            Game.SaveCoinsNumberSystem.SaveCoinsNumber(coins);
            Harness.Load("Level_1");
        }

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "updraft-two-games-" + Guid.NewGuid().ToString("N"));
        public SceneHarness Harness { get; }
        public GameState Game => GameState.Of(Harness.Host);
        public RecordingAnalytics Analytics { get; } = new();
        public Engine.Scenes.SceneObject Plane => Harness.Scene.FindWithTag("player")!;

        /// <summary>Reads a store of this game between frames, through the game alone: no game runs on the thread.</summary>
        public T Read<T>(Func<GameState, T> read) => read(Game);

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

        Assert.True(finisher.Read(g => g.ScoresController.checkComplete("Level_1")));
        Assert.False(loser.Read(g => g.ScoresController.checkComplete("Level_1")));
        Assert.Equal(0, finisher.Analytics.Count("player_died"));
        Assert.Equal(1, loser.Analytics.Count("player_died"));
        Assert.True(finisher.Read(g => g.ScoresController.getScore("Level_1")) > loser.Read(g => g.ScoresController.getScore("Level_1")));

        // The loser's coins are its own five; the finisher's are its hundred and whatever it earned, in its own file.
        Assert.Equal(5, loser.Read(g => g.SaveCoinsNumberSystem.LoadCoinsNumber()!.coinsNumber));
        Assert.True(finisher.Read(g => g.SaveCoinsNumberSystem.LoadCoinsNumber()!.coinsNumber) >= 100);
        SavedState.Flush();
        Assert.Equal(5, SavedState.Read<CoinsNumber>(loser.Folder + SaveCoinsNumberSystem.FileName).Record!.coinsNumber);
        Assert.True(File.Exists(finisher.Folder + "/" + ScoresController.filename));
        Assert.True(File.Exists(loser.Folder + "/" + ScoresController.filename));

        // Each level's one-of-a-kind behaviours are their game's; neither game took the other's for a second one.
        Assert.DoesNotContain("instance already exists, destroying object", finisher.Harness.Log);
        Assert.DoesNotContain("instance already exists, destroying object", loser.Harness.Log);
        Assert.NotSame(finisher.Game.Instance<AdsController>(), loser.Game.Instance<AdsController>());
        Assert.NotNull(loser.Game.Instance<AdsController>());
    }
}
