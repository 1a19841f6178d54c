/*
 * Checks the local advert service from outside: when placements become ready, how long a card
 * plays, and which result is reported when it ends, is skipped or cannot run. Start makes a scene,
 * a service with a ready delay of one second and a Listener that records the service's events. The
 * tests then move time forward in steps and compare what was heard. Those that need a ready
 * placement step 1.1 seconds first.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Services;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Tests.Services;

public sealed class LocalRewardedAdvertsTests
{
    const string Revival = "revival";
    const string Coins = "coins";

    sealed class Listener
    {
        public readonly List<string> Ready = new();
        public readonly List<(string placement, ShowResult result)> Finished = new();
        public readonly List<string> Errors = new();
        public readonly List<string> Started = new();

        /// <summary>
        /// Ready, Error and Started pass one string, so the lists' own Add can subscribe. Finished
        /// passes two values, which are joined into one tuple to keep the placement with its
        /// result.
        /// </summary>
        public Listener(IRewardedAdverts adverts)
        {
            adverts.Ready += Ready.Add;
            adverts.Finished += (p, r) => Finished.Add((p, r));
            adverts.Error += Errors.Add;
            adverts.Started += Started.Add;
        }
    }

    static (SceneHarness h, LocalRewardedAdverts adverts, Listener heard) Start(float seconds = 5)
    {
        var h = new SceneHarness();
        // An empty scene to switch to, used to take a showing card away with its scene.
        h.Host.Scenes.Register("Other", _ => { });
        h.Build(_ => { });
        var adverts = new LocalRewardedAdverts(h.Host, [Revival, Coins], seconds, readyDelay: 1);
        h.Host.Services.Set<IRewardedAdverts>(adverts);
        // Subscribed before Initialize, so that no notice can be missed.
        var heard = new Listener(adverts);
        adverts.Initialize("game-42", testMode: true);
        return (h, adverts, heard);
    }

    [Fact]
    public void Initialize_PlacementsBecomeReadyAMomentLaterOnce_EvenWhilePaused()
    {
        var (h, adverts, heard) = Start();
        using var _ = h;
        // With game time stopped, the delay can only run out in real time: nothing is ready after
        // 0.9 s, and both placements are after 1.1 s.
        h.Host.Clock.TimeScale = 0;
        h.StepSeconds(0.9f);
        Assert.Empty(heard.Ready);
        Assert.False(adverts.IsReady(Revival));
        h.StepSeconds(0.2f);
        Assert.Equal([Revival, Coins], heard.Ready);
        Assert.True(adverts.IsReady(Coins));

        // Every level initialises again; that neither delays nor repeats the notices.
        adverts.Initialize("game-42", true);
        h.StepSeconds(2);
        Assert.Equal(2, heard.Ready.Count);
    }

    /// <summary>
    /// Measures three states in turn: waiting at about 0.5 s, ready at about 1.2 s, and with a card
    /// on screen.
    /// </summary>
    [Fact]
    public void Frame_WaitingReadyAndWhileTheCardCountsDown_AllocatesNothing()
    {
        var (h, adverts, heard) = Start(seconds: 5);
        using var _ = h;
        h.StepSeconds(0.5f);
        Assert.Equal(0, FrameBytes(h, adverts));
        h.StepSeconds(0.7f);
        Assert.Equal([Revival, Coins], heard.Ready);
        Assert.Equal(0, FrameBytes(h, adverts));

        adverts.Show(Revival);
        h.StepSeconds(0.1f);
        Assert.Equal(0, FrameBytes(h, adverts));
        // The label rounds the seconds left upwards: about 4.9 s left reads 5, and a second later
        // about 3.9 s reads 4.
        Assert.Equal("Reward in 5 s", h.Find(LocalRewardedAdverts.CardName).Find("Backdrop/Card/Countdown")!.GetComponent<Text>()!.text);
        h.StepSeconds(1);
        Assert.Equal("Reward in 4 s", h.Find(LocalRewardedAdverts.CardName).Find("Backdrop/Card/Countdown")!.GetComponent<Text>()!.text);
    }

    /// <summary>What a row of the service's frames makes, the first one (which may change a label) left out.</summary>
    static long FrameBytes(SceneHarness h, LocalRewardedAdverts adverts)
    {
        adverts.Frame(h.Host);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result. The service's Frame is called directly because a full step would also count what
        // the rest of the scene allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) adverts.Frame(h.Host);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Show_PlaysACardForItsLengthInRealTime_ThenFinishesAndIsReadyAgain()
    {
        var (h, adverts, heard) = Start(seconds: 5);
        using var _ = h;
        h.StepSeconds(1.1f);
        h.Host.Clock.TimeScale = 0;

        adverts.Show(Revival);
        Assert.Equal([Revival], heard.Started);
        var card = h.Find(LocalRewardedAdverts.CardName);
        Assert.Equal("Test advert", card.Find("Backdrop/Card/Title")!.GetComponent<Text>()!.text);
        // While one placement plays, the other is not ready either.
        Assert.False(adverts.IsReady(Coins));

        // The length is 5 s: after 4.9 s nothing has finished, and after 5.1 s the result is in
        // and the card is gone.
        h.StepSeconds(4.9f);
        Assert.Empty(heard.Finished);
        h.StepSeconds(0.2f);
        Assert.Equal([(Revival, ShowResult.Finished)], heard.Finished);
        Assert.Null(h.Scene.Find(LocalRewardedAdverts.CardName));

        h.StepSeconds(1.1f);
        Assert.True(adverts.IsReady(Revival));
        // Two notices came from the first wait and two more after the advert, so both placements
        // are announced again and not just the one shown.
        Assert.Equal(4, heard.Ready.Count);
    }

    [Fact]
    public void Skip_EndsTheAdvertSkipped_AndAPressThroughTheCardReachesNothingBehindIt()
    {
        var (h, adverts, heard) = Start();
        using var _ = h;
        var behind = h.Scene.CreateObject("Behind");
        behind.AddComponent<Canvas>();
        var button = h.Scene.CreateObject("Button", behind.Transform);
        // The button is 540 by 960 so that it lies under the point pressed below. A count of zero
        // then means the card kept the press.
        button.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(540, 960);
        var clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        h.StepSeconds(1.1f);

        adverts.Show(Coins);
        PressAt(h, new System.Numerics.Vector2(270, 700));
        Assert.Equal(0, clicks);
        h.Find($"{LocalRewardedAdverts.CardName}/Backdrop/SkipButton").GetComponent<Button>()!.Click();
        // The skip is given one frame to take effect before the result and the missing card are
        // checked.
        h.Step();
        Assert.Equal([(Coins, ShowResult.Skipped)], heard.Finished);
        Assert.Null(h.Scene.Find(LocalRewardedAdverts.CardName));
    }

    [Fact]
    public void Show_NotReadyUnknownOrTakenAwayByASceneChange_Fails()
    {
        var (h, adverts, heard) = Start();
        using var _ = h;
        // Shown straight after Start, before the ready delay has passed. This call and the unknown
        // name below each report Failed and raise an error, and neither counts as started.
        adverts.Show(Revival);
        Assert.Equal((Revival, ShowResult.Failed), heard.Finished[^1]);
        h.StepSeconds(1.1f);
        adverts.Show("nowhere");
        Assert.Equal(("nowhere", ShowResult.Failed), heard.Finished[^1]);
        Assert.Equal(2, heard.Errors.Count);
        Assert.Empty(heard.Started);

        adverts.Show(Revival);
        // The card goes away with its scene while the advert is still running. The service must
        // still report a result, or whoever waits for it would never hear back, and must let go of
        // the placement.
        h.Host.Scenes.LoadScene("Other");
        h.Step(2);
        Assert.Equal((Revival, ShowResult.Failed), heard.Finished[^1]);
        Assert.Null(adverts.Showing);
    }

    /// <summary>
    /// Press and release get a frame each, so the input is seen going down before it comes up.
    /// </summary>
    static void PressAt(SceneHarness h, System.Numerics.Vector2 at)
    {
        h.Input.PointerDown(at);
        h.Step();
        h.Input.PointerUp(at);
        h.Step();
    }
}
