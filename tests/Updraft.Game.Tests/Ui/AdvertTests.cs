/*
 * Plays rewarded adverts from start to end and checks what they give: a revived plane after a
 * death, or the run's coins again after a finish. Level opens Level_1 with the local adverts and
 * waits until they are ready, Die kills the plane and reports where it was, and tests then press
 * the menu's buttons and step past the advert's length. Skipped, failed and unregistered adverts
 * are covered too, where nothing must be given.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Tests.Flight;
using Updraft.Game.Tests.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class AdvertTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>Level_1 as the game opens it, with the desktop's adverts, stepped until they are ready.</summary>
    static (SceneHarness h, LocalRewardedAdverts adverts) Level()
    {
        // The harness is handed to the caller, who has to dispose it.
        var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig(), new RecordingAnalytics());
        var adverts = (LocalRewardedAdverts)h.Host.Services.Get<IRewardedAdverts>()!;
        h.Load("Level_1");
        h.StepSeconds(1.2f);
        return (h, adverts);
    }

    static SceneObject Plane(SceneHarness h) => h.Scene.FindWithTag("player")!;

    static (Vector3 at, float score) Die(SceneHarness h)
    {
        var plane = Plane(h);
        // Position and score are read before the damage, because the plane can no longer be found
        // by its tag once it has died.
        var at = plane.Transform.Position;
        var score = plane.GetComponent<PlayerController>()!.score;
        plane.GetComponent<PlayerCharacteristicsManager>()!.GetDamage(1e9f);
        h.Step();
        return (at, score);
    }

    static Button Revival(SceneHarness h) => h.Find("EndgameMenu").Find("Box/RevivalButton")!.GetComponent<Button>()!;

    [Fact]
    public void Revival_WatchedToTheEnd_BringsThePlaneBackWhereItDiedShieldedWithItsScore_OncePerRun()
    {
        var (h, _) = Level();
        using var owned = h;
        // Moves the plane off its line and to z 0.5. The revived plane must keep the x and y of
        // the death but come back at z 0.
        Plane(h).Transform.Position += new Vector3(0.8f, 0, 0.5f);
        h.StepSeconds(1);
        var (at, score) = Die(h);
        Assert.True(Revival(h).interactable);
        Assert.True(h.Find("EndgameMenu/Box/Offer").ActiveSelf);

        h.StepSeconds(0.5f);
        h.Tap("EndgameMenu/Box/RevivalButton");
        // The advert plays over a paused level; the death menu has gone.
        Assert.Equal(0, h.Host.Clock.TimeScale);
        Assert.NotNull(h.Scene.Find(LocalRewardedAdverts.CardName));
        Assert.Null(h.Scene.Find("EndgameMenu"));
        Assert.True(h.Find("Canvas/PausePanel").ActiveSelf);
        // The level's clock stands still at scale 0, so the advert has to run on unscaled time to
        // end within these 5.1 seconds.
        h.StepSeconds(5.1f);

        var plane = Plane(h);
        // The level is still paused after the advert, so the plane has not moved and the position
        // can be compared exactly.
        Assert.Equal(new Vector3(at.X, at.Y, 0), plane.Transform.Position);
        Assert.Equal(score, plane.GetComponent<PlayerController>()!.score);
        Assert.True(plane.GetComponent<PlayerController>()!.IsInvulnerable());
        Assert.True(plane.GetComponent<Blinking>()!.Enabled);
        Assert.Equal(1, h.Find("Canvas/HealthBar/Fill").GetComponent<Image>()!.fillAmount);

        h.Click("Canvas/PausePanel/Box/ResumeButton");
        Assert.True(h.Find("Canvas/PauseButton").ActiveSelf);
        // Just longer than the shield lasts: both the protection and the blinking must have
        // stopped.
        h.StepSeconds(2.1f);
        Assert.False(plane.GetComponent<PlayerController>()!.IsInvulnerable());
        Assert.False(plane.GetComponent<Blinking>()!.Enabled);
        Assert.True(plane.Transform.Position.Y > at.Y + 10);

        // A second death in the run: the revival advert becomes ready again, but is not offered.
        Die(h);
        h.StepSeconds(2);
        Assert.False(Revival(h).interactable);
        Assert.False(Revival(h).GameObject.ActiveSelf);
        // The flag is true while the run's one revival is still available and false once it has
        // been used.
        Assert.False(h.Scene.Find("CanvasWithJoystick/AdsController")!.GetComponent<AdsController>()!.first_reborn_);
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Revival_AfterDyingInFlight_ShowsTheScoreTheDeathMenuShowed()
    {
        var (h, _) = Level();
        using var owned = h;
        // Into two fighters in the plane's line, each ram half its health, flying straight with fire held
        // (Level_1's own fighters wait beside the banks, out of a straight flight's way).
        foreach (var ahead in new[] { 12f, 24f })
            h.Scene.Instantiate(h.Host.Templates.Get("Enemy"), Plane(h).Transform.Position + new Vector3(0, ahead, 0));
        h.Hold(Key.Space);
        var score = h.Find("Canvas/ScoreText").GetComponent<Text>()!;
        // Fetched while the plane is alive. After the death the tag finds no plane, but the score
        // can still be read through this reference.
        var controller = Plane(h).GetComponent<PlayerController>()!;
        Assert.True(h.StepUntil(() => h.Scene.Find("EndgameMenu") != null, 60 * 60), "the plane never died");
        // The ram came in a physics step, before the frame's update: the score stopped where the menu took it.
        Assert.Equal(h.Scene.Find("CanvasWithJoystick/AdsController")!.GetComponent<AdsController>()!.score_, controller.score);
        h.Release(Key.Space);
        h.StepSeconds(0.5f);
        var atDeath = score.text;

        h.Tap("EndgameMenu/Box/RevivalButton");
        h.StepSeconds(5.1f);
        // One more step lets the label be refreshed from the revived plane's score before it is
        // compared.
        h.Step();
        Assert.Equal(atDeath, score.text);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void Revival_AdvertSkippedOrFailed_GivesNoPlaneAndStaysAvailable(ShowResult how)
    {
        var (h, adverts) = Level();
        using var owned = h;
        Die(h);
        h.StepSeconds(0.5f);
        h.Tap("EndgameMenu/Box/RevivalButton");
        // A skip goes through the card's own button. A failure is produced by destroying the card
        // while the advert is showing.
        if (how == ShowResult.Skipped) h.Click($"{LocalRewardedAdverts.CardName}/Backdrop/SkipButton");
        else h.Host.Scenes.Active.Destroy(h.Find(LocalRewardedAdverts.CardName));
        // Longer than a whole advert, so a reward that arrived late would show up, and the advert
        // has time to become ready again.
        h.StepSeconds(6);

        Assert.Null(h.Scene.FindWithTag("player"));
        var ads = h.Find("CanvasWithJoystick/AdsController").GetComponent<AdsController>()!;
        Assert.True(ads.first_reborn_);
        Assert.True(adverts.IsReady(AdsController.myPlacementId));
    }

    [Fact]
    public void DoubleCoinsButton_NoAdsControllerInTheScene_IsNeverRegisteredAndStaysOff()
    {
        using var h = new SceneHarness();
        // The adverts are set up by hand with a short delay, so the advert is ready and the
        // missing AdsController is what keeps the button off.
        var adverts = new LocalRewardedAdverts(h.Host, AdsController.Placements, readyDelay: 0.1f);
        h.Host.Services.Set<IRewardedAdverts>(adverts);
        adverts.Initialize("id", true);
        Button button = null!;
        h.Build(s =>
        {
            var menu = s.CreateObject("Menu");
            menu.AddComponent<Canvas>();
            var o = s.CreateObject("DoubleCoinsButton", menu.Transform);
            button = o.AddComponent<Button>();
            o.AddComponent<DoubleCoinsButton>();
        });
        h.StepSeconds(1);
        Assert.True(adverts.IsReady(AdsController.doubleCoinsPlacementId));
        Assert.False(button.interactable);
        // Invoking the event directly goes past the interactable flag, so the handler itself has
        // to refuse.
        button.onClick.Invoke();
        Assert.Null(adverts.Showing);
        Assert.Contains(h.Log, l => l.Contains("doubleCoinsRewardedViedo is not ready", StringComparison.Ordinal));
    }

    [Fact]
    public void DoubleCoins_AdvertWatchedAfterTheFinish_PaysTheRunsCoinsOnceMoreAndHoldsTheScreenMeanwhile()
    {
        var (h, _) = Level();
        using var owned = h;
        // The plane climbs out through the coins after the finish: take them away so the run's tally is 7.
        foreach (var coin in h.Scene.FindObjectsOfType<Coin>()) h.Scene.Destroy(coin.GameObject);
        h.Step();
        h.Scene.FindWithTag("CoinsCounter")!.GetComponent<CoinsCounter>()!.CoinsNumber_ = 7;
        // Read after the tally is set and before the finish, as the base for the checks on what is
        // paid.
        var saved = SaveCoinsNumberSystem.GetCoinsNumber();
        Plane(h).GetComponent<PlayerController>()!.RunFinishCode();
        h.Step();
        Assert.True(h.Find("FinishMenu/Box/DoubleCoinsButton").GetComponent<Button>()!.interactable);

        // The first moment's tap is taken for one aimed at the level.
        h.Tap("FinishMenu/Box/DoubleCoinsButton");
        Assert.Null(h.Scene.Find(LocalRewardedAdverts.CardName));
        h.StepSeconds(0.5f);
        h.Tap("FinishMenu/Box/DoubleCoinsButton");
        Assert.NotNull(h.Scene.Find(LocalRewardedAdverts.CardName));
        h.StepSeconds(5.1f);

        // The store gains 7, one more payment of the run's tally, while the screen shows the
        // doubled 7 + 7 = 14.
        Assert.Equal(saved + 7, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal("14", h.Find("FinishMenu/Box/CoinsNumber").GetComponent<Text>()!.text);
        Assert.Equal("Coins doubled", h.Find("FinishMenu/Box/Title").GetComponent<Text>()!.text);
        Assert.False(h.Scene.FindIncludingInactive("DoubleCoinsButton")!.ActiveSelf);

        // The coins screen makes way after its own time, and the next menu ignores the first moment's taps.
        Assert.True(h.StepUntil(() => h.Scene.Find("FinishNextMenu") != null, 200));
        h.Tap("FinishNextMenu/Box/NextLevelButton");
        // The early tap had no effect: the scene is still the first level.
        Assert.Equal("Level_1", h.Scene.Name);
        h.StepSeconds(0.5f);
        h.Tap("FinishNextMenu/Box/NextLevelButton");
        Assert.Equal("Level_2", h.Scene.Name);
        // Unchanged by moving on to the next level, so the reward was paid once.
        Assert.Equal(saved + 7, SaveCoinsNumberSystem.GetCoinsNumber());
    }
}
