/*
 * Drives the whole game through its buttons and checks what the player would see and what is
 * saved. Start installs the game and opens the first scene; the tests then click, tap and step
 * frames from there. The long session runs in strict order, since each stage relies on the one
 * before: finishing Level_1 opens Level_2, dying there leaves a score but no completion, and the
 * second harness must find it all again after the restart. The pause test compares the level's
 * state before, during and after a pause.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Flight;
using Updraft.Game.Tests.Progression;

namespace Updraft.Game.Tests.Levels;

/// <summary>The game as a player meets it, headless: menus, a finished level, a death, and a restart of the application.</summary>
public sealed class PlaySessionTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static SceneHarness Start(bool autoplay = false)
    {
        var h = new SceneHarness();
        // With autoplay on, the built-in pilot flies the levels; without it the plane gets only
        // the input the test gives.
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = autoplay }, new RecordingAnalytics());
        h.Load(UpdraftGame.FirstScene);
        h.Step();
        return h;
    }

    /// <summary>
    /// A level's button can be pressed only when the level is open to the player, so this reads the
    /// lock state from the list itself.
    /// </summary>
    static bool Interactable(SceneHarness h, string level) =>
        h.Find("Canvas/Buttons/" + level).GetComponent<Button>()!.interactable;

    [Fact]
    public void Session_FinishLevel1_GoOnDieInLevel2RestartAndLeave_TheListKeepsEverythingAcrossRestarts()
    {
        // Kept outside the first block so that the score can be compared again after the restart.
        int best;
        using (var h = Start(autoplay: true))
        {
            h.Click("Canvas/PlayButton");
            h.Step(2);
            Assert.Equal("LevelSelect", h.Scene.Name);
            Assert.True(Interactable(h, "Level_1"));
            Assert.False(Interactable(h, "Level_2"));

            h.Click("Canvas/Buttons/Level_1");
            h.Step();
            Assert.Equal("Level_1", h.Scene.Name);
            // Read before the flight, so that the saved total can be checked against this run's
            // coins alone.
            var coinsBefore = SaveCoinsNumberSystem.GetCoinsNumber();
            // The pilot steers for the middle of the corridor, not for coins: lay three in its way.
            var plane = h.Scene.FindWithTag("player")!;
            var coins = h.Scene.Objects.Where(o => o.Name == "Coin").Take(3).ToArray();
            // The three coins lie 3, 4 and 5 units above the plane, in the line of its climb.
            for (var i = 0; i < coins.Length; i++)
                coins[i].Transform.Position = plane.Transform.Position + new System.Numerics.Vector3(0, 3 + i, 0);

            // The built-in pilot flies Level_1 to its finish.
            Assert.True(h.StepUntil(() => ScoresController.checkComplete("Level_1"), 60 * 60));
            var runCoins = h.Scene.FindWithTag("CoinsCounter")!.GetComponent<CoinsCounter>()!.GetCoinsNumber();
            // At least three, because the pilot may pick up others on its way to the finish.
            Assert.True(runCoins >= 3);
            // The run's coins must reach the saved total exactly once: 100 before and 7 in the run
            // make 107.
            Assert.Equal(coinsBefore + runCoins, SaveCoinsNumberSystem.GetCoinsNumber());
            Assert.Equal(runCoins.ToString(), h.Find("FinishMenu/Box/CoinsNumber").GetComponent<Text>()!.text);
            best = ScoresController.getScore("Level_1");
            Assert.True(best > 0);

            // The next menu follows the finish menu by itself, within 300 frames or five seconds.
            Assert.True(h.StepUntil(() => h.Scene.Find("FinishNextMenu") != null, 5 * 60));
            h.Step();
            Assert.Equal("Mission 1", h.Find("FinishNextMenu/Box/Title").GetComponent<Text>()!.text);
            h.Click("FinishNextMenu/Box/NextLevelButton");
            h.Step();
            Assert.Equal("Level_2", h.Scene.Name);

            // Half a second of flight earns some score before the death, which the check on
            // diedWith needs.
            h.Step(30);
            // The damage is far beyond any health the plane has here, so one hit ends the run.
            h.Scene.FindWithTag("player")!.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1e9f);
            h.Step();
            Assert.NotNull(h.Scene.Find("EndgameMenu"));
            // The revival advert has been ready since a moment after Level_1 opened.
            Assert.True(h.Find("EndgameMenu/Box/Offer").ActiveSelf);
            Assert.True(h.Find("EndgameMenu/Box/RevivalButton").GetComponent<Button>()!.interactable);
            Assert.False(h.Scene.Find("Canvas/PauseButton") != null);
            // A lost run still saves its score, but does not complete the level, so Level_3 stays
            // locked further down.
            var diedWith = ScoresController.getScore("Level_2");
            Assert.True(diedWith > 0);
            Assert.False(ScoresController.checkComplete("Level_2"));

            // A tap as the menu appears is taken for one aimed at the level; a moment later it counts.
            h.Tap("EndgameMenu/Box/RestartButton");
            Assert.NotNull(h.Scene.Find("EndgameMenu"));
            h.StepSeconds(0.5f);
            h.Tap("EndgameMenu/Box/RestartButton");
            Assert.Equal("Level_2", h.Scene.Name);
            Assert.NotNull(h.Scene.FindWithTag("player"));

            h.Click("Canvas/PauseButton");
            h.Step();
            // The pause works by stopping the clock's time scale. Leaving through the menu must
            // set it back to 1, or the next scene would stand still too.
            Assert.Equal(0, h.Host.Clock.TimeScale);
            h.Click("Canvas/PausePanel/Box/MenuButton");
            h.Step(2);
            Assert.Equal("LevelSelect", h.Scene.Name);
            Assert.Equal(1, h.Host.Clock.TimeScale);
            Assert.True(Interactable(h, "Level_2"));
            Assert.False(Interactable(h, "Level_3"));
            Assert.Equal($"Score: {best}", h.Find("Canvas/Buttons/Level_1/ScoreText").GetComponent<Text>()!.text);
            Assert.Equal($"Score: {diedWith}", h.Find("Canvas/Buttons/Level_2/ScoreText").GetComponent<Text>()!.text);
            Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
            h.Host.Shutdown();
        }

        // From here on the locks, scores and totals can only come from what the first run saved.
        fresh.Restart();
        using (var h = Start(autoplay: true))
        {
            h.Click("Canvas/PlayButton");
            h.Step(2);
            Assert.True(Interactable(h, "Level_2"));
            Assert.False(Interactable(h, "Level_3"));
            Assert.Equal($"Score: {best}", h.Find("Canvas/Buttons/Level_1/ScoreText").GetComponent<Text>()!.text);
            Assert.Equal(SaveCoinsNumberSystem.GetCoinsNumber().ToString(), h.Find("Canvas/CoinsTotal").GetComponent<Text>()!.text);
            // 150 is three stars for each of the 50 levels that have a finish.
            Assert.Equal($"{ScoresController.GetStarsCount()}/150", h.Find("Canvas/StarsTotal").GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void Pause_InALevel_FreezesTheLevelUntilThePlayerResumes()
    {
        using var h = Start();
        h.Load("Level_1");
        h.Step(60);
        var plane = h.Scene.FindWithTag("player")!;
        var controller = plane.GetComponent<PlayerController>()!;

        // Losing the window's focus opens the pause panel without a click.
        h.Input.FocusLost = true;
        h.Step();
        // Taken after the frame that pauses, so the values must match exactly however many frames
        // follow.
        var (y, score, time) = (plane.Transform.Position.Y, controller.score, h.Host.Clock.Time);
        // A key held through the pause must not set the level moving either.
        h.Hold(Engine.Input.Key.D);
        h.Step(120);
        Assert.Equal(y, plane.Transform.Position.Y);
        Assert.Equal(score, controller.score);
        Assert.Equal(time, h.Host.Clock.Time);
        Assert.True(h.Find("Canvas/PausePanel").ActiveSelf);

        h.Click("Canvas/PausePanel/Box/ResumeButton");
        h.Step(30);
        // Half a second of flight covers 4 to 6 units. Had the 120 paused frames been made up on
        // resuming, the plane would be some 20 units further on.
        Assert.InRange(plane.Transform.Position.Y - y, 4, 6);
        Assert.False(h.Scene.FindIncludingInactive("PausePanel")!.ActiveSelf);
    }
}
