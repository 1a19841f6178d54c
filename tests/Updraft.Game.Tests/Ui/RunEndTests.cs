/*
 * Checks what happens around the end of a run: the coins screen and the menu after it, the climb
 * after the finish, pausing, the advert offer, the floating kill score and the finish report.
 * Small scenes and templates are built in code, so no shipped scene is loaded. Time moves just
 * through Step and StepSeconds, which is why delays, fades and reported times can be checked to a
 * few hundredths of a second. Several components work during Instantiate, and those tests check
 * before any step.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Flight;
using Updraft.Game.Tests.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class RunEndTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static Template NextMenu() => Template.Build("Next", o => o.AddComponent<Canvas>());

    /// <summary>
    /// The fields are set on the template, so each copy already has its timer, its next menu and
    /// its label when it starts. That matters because the screen fills in its label, or moves on to
    /// the next menu, during Instantiate.
    /// </summary>
    static Template CoinsScreen(Template next) => Template.Build("Coins", o =>
    {
        o.AddComponent<Canvas>();
        var label = new SceneObject("CoinsNumber");
        label.Transform.SetParent(o.Transform);
        var text = label.AddComponent<Text>();
        var menu = o.AddComponent<FinishMenuObject>();
        menu.timeToPressButton = 2;
        menu.FinishMenu = next;
        menu.coins_number = text;
    });

    /// <summary>
    /// A missing counter and a counter at zero must behave alike: both mean there is nothing to
    /// show.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinishMenuObject_NoCoinsInTheRun_ShowsTheNextMenuInTheSameFrame(bool withCounter)
    {
        using var h = new SceneHarness();
        var next = NextMenu();
        h.Build(s =>
        {
            if (withCounter) s.CreateObject("CoinsCounter", tag: "CoinsCounter").AddComponent<CoinsCounter>();
        });
        h.Scene.Instantiate(CoinsScreen(next), Vector3.Zero);
        // No step has run since Instantiate, so the next menu must have been made within that
        // call. The coins screen itself is gone only after the following step.
        Assert.Single(h.Scene.Objects, o => o.Name == "Next");
        h.Step();
        Assert.DoesNotContain(h.Scene.Objects, o => o.Name == "Coins");
    }

    [Fact]
    public void FinishMenuObject_WithCoins_ShowsThemThenTheNextMenuAfterItsTime()
    {
        using var h = new SceneHarness();
        h.Build(s => s.CreateObject("CoinsCounter", tag: "CoinsCounter").AddComponent<CoinsCounter>().CoinsNumber_ = 7);
        var screen = h.Scene.Instantiate(CoinsScreen(NextMenu()), Vector3.Zero);
        Assert.Equal("7", screen.Find("CoinsNumber")!.GetComponent<Text>()!.text);

        // The screen waits 2 s: at 1.9 s the next menu must not be there yet, and at 2.1 s it must
        // have replaced the coins screen.
        h.StepSeconds(1.9f);
        Assert.DoesNotContain(h.Scene.Objects, o => o.Name == "Next");
        h.StepSeconds(0.2f);
        Assert.Single(h.Scene.Objects, o => o.Name == "Next");
        Assert.DoesNotContain(h.Scene.Objects, o => o.Name == "Coins");

        // Moving on early and the timer running out afterwards still make one menu.
        screen = h.Scene.Instantiate(CoinsScreen(NextMenu()), Vector3.Zero);
        screen.GetComponent<FinishMenuObject>()!.ChangeMenu();
        h.StepSeconds(3);
        // One Next comes from the first screen and one from the second. A third would mean that
        // the timer fired again after ChangeMenu.
        Assert.Equal(2, h.Scene.Objects.Count(o => o.Name == "Next"));
    }

    [Fact]
    public void GetDoulbeCoins_SevenCoinRun_AddsSevenOnce()
    {
        // The run's 7 coins are already saved before the menu opens, so doubling means adding 7
        // more. The first call makes 14, and a second one that counted would make 21.
        SaveCoinsNumberSystem.SaveCoinsNumber(7);
        using var h = new SceneHarness();
        h.Build(s => s.CreateObject("CoinsCounter", tag: "CoinsCounter").AddComponent<CoinsCounter>().CoinsNumber_ = 7);
        var menu = h.Scene.Instantiate(CoinsScreen(NextMenu()), Vector3.Zero).GetComponent<FinishMenuObject>()!;

        menu.GetDoulbeCoins();
        menu.GetDoulbeCoins();

        Assert.Equal(14, SaveCoinsNumberSystem.GetCoinsNumber());
    }

    [Fact]
    public void MoveForward_AfterTheFinish_RisesUntilMoreThanThirtyUnitsUpThenStops()
    {
        using var h = new SceneHarness(frameTime: 0.1f);
        SceneObject plane = null!;
        h.Build(s =>
        {
            plane = s.CreateObject("Plane", tag: "player");
            plane.Transform.Position = new Vector3(2, 100, 0);
        });
        plane.AddComponent<MoveForward>().speed = 10;
        // Ten seconds is 100 frames, far more than the 32 the climb takes, so a plane that failed
        // to stop would end much higher.
        h.StepSeconds(10);

        // Steps of 1 unit: the last check sees 131 > 130 and that frame still moves it to 132.
        Assert.Null(plane.GetComponent<MoveForward>());
        Assert.Equal(132, plane.Transform.Position.Y, 3);
    }

    [Fact]
    public void TimeManager_StopTime_FreezesFrameTimeMovementUntilContinueTime()
    {
        using var h = new SceneHarness();
        SceneObject plane = null!;
        TimeManager time = null!;
        h.Build(s =>
        {
            plane = s.CreateObject("Plane");
            time = s.CreateObject("Canvas").AddComponent<TimeManager>();
        });
        plane.AddComponent<MoveForward>().speed = 6;
        h.StepSeconds(1);
        var y = plane.Transform.Position.Y;

        // Frames still run while time is stopped, but their scaled length is zero, so the height
        // has to stay exactly equal and not merely close.
        time.StopTime();
        h.StepSeconds(2);
        Assert.Equal(y, plane.Transform.Position.Y);

        time.ContinueTime();
        h.StepSeconds(1);
        // One second at speed 6 adds 6 units. The check rounds to one decimal, since the sum of
        // many frame steps is not exact.
        Assert.Equal(y + 6, plane.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Builds the least a PauseMenu needs: a TimeManager on the same canvas, an active pause button
    /// wired to Pause, and a panel that starts hidden. PauseButton keeps its name because a test
    /// finds it by path.
    /// </summary>
    static PauseMenu Hud(Scene s)
    {
        var canvas = s.CreateObject("Canvas", tag: "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<TimeManager>();
        var pause = canvas.AddComponent<PauseMenu>();
        var button = s.CreateObject("PauseButton", canvas.Transform);
        pause.pauseButton = button.AddComponent<Button>();
        pause.pauseButton.onClick.AddListener(pause.Pause);
        pause.panel = s.CreateObject("PausePanel", canvas.Transform);
        pause.panel.SetActive(false);
        return pause;
    }

    [Fact]
    public void PauseMenu_EscapeOrFocusLost_PausesAndOnlyThePlayerResumes()
    {
        using var h = new SceneHarness();
        PauseMenu pause = null!;
        h.Build(s => pause = Hud(s));
        h.Step();

        h.Input.FocusLost = true;
        h.Step();
        Assert.True(pause.IsPaused);
        Assert.Equal(0, h.Host.Clock.TimeScale);
        // Losing focus a second time while paused must leave the game paused. If it flipped the
        // state as Escape does, the game would resume with nobody at the window.
        h.Input.FocusLost = true;
        h.Step();
        Assert.True(pause.IsPaused);

        h.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, h.Host.Clock.TimeScale);

        h.Tap(Key.Escape);
        Assert.True(pause.IsPaused);
        pause.Resume();
        Assert.Equal(1, h.Host.Clock.TimeScale);
    }

    [Fact]
    public void PauseMenu_PauseButtonGoneAfterDeath_EscapeDoesNotPause()
    {
        using var h = new SceneHarness();
        PauseMenu pause = null!;
        h.Build(s => pause = Hud(s));
        h.Step();
        // With the pause button inactive, as after a death, Escape must be ignored and time must
        // go on at full speed.
        h.Find("Canvas/PauseButton").SetActive(false);
        h.Tap(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, h.Host.Clock.TimeScale);
    }

    [Fact]
    public void EndGameMenu_AdvertObjects_ShownExactlyWhileTheAdvertButtonIsInteractive()
    {
        using var h = new SceneHarness();
        Button advert = null!;
        SceneObject offer = null!;
        h.Build(s =>
        {
            var menu = s.CreateObject("DeathMenu");
            // The advert button sits inside the offer it controls, so hiding the offer deactivates
            // the button too. The menu component is on the parent, which stays active, and can
            // therefore still see interactable change and show the offer again.
            offer = s.CreateObject("Offer", menu.Transform);
            advert = s.CreateObject("AdvertButton", offer.Transform).AddComponent<Button>();
            advert.interactable = false;
            var m = menu.AddComponent<EndGameMenu>();
            m.adsObjects = new List<SceneObject> { offer };
            m.adsButton = advert;
        });
        h.Step();
        Assert.False(offer.ActiveSelf);
        advert.interactable = true;
        h.Step();
        Assert.True(offer.ActiveSelf);
        advert.interactable = false;
        h.Step();
        Assert.False(offer.ActiveSelf);
    }

    [Fact]
    public void KillScoreText_LifetimeOne_FadesOutAndIsRemovedAfterAboutASecond()
    {
        using var h = new SceneHarness();
        Text text = null!;
        h.Build(s =>
        {
            var cam = s.CreateObject("Main Camera", tag: "MainCamera");
            cam.AddComponent<Camera>();
            var canvas = s.CreateObject("Canvas", tag: "canvas");
            canvas.AddComponent<Canvas>();
            var label = s.CreateObject("KillScore", canvas.Transform);
            label.AddComponent<RectTransform>();
            text = label.AddComponent<Text>();
            var k = label.AddComponent<KillScoreText>();
            k.lifetime = 1;
            k.SetScore(30);
            // The default view is 16 units high on 960 pixels, or 60 pixels a unit, so the 2 units
            // to the right become 120.
            k.SetStartWolrdPosition(2, 4);
        });
        h.StepSeconds(0.5f);
        Assert.Equal("+30", text.text);
        Assert.InRange(text.color.A, 0.45f, 0.55f);
        // 4 world units up at the default 8-unit camera half-height on a 960-pixel screen is 240 pixels.
        Assert.Equal(new Vector2(120, 240), text.GetComponent<RectTransform>()!.anchoredPosition);
        // This brings the total to 1.02 s, just past the lifetime of 1. The text variable still
        // refers to the removed component, so its last alpha, close to zero, can be read.
        h.StepSeconds(0.52f);
        Assert.DoesNotContain(h.Scene.Objects, o => o.Name == "KillScore");
        Assert.InRange(text.color.A, 0, 0.02f);
    }

    [Fact]
    public void MissionCompletingInfo_PlaneGoes_ReportsTimeAndLevel()
    {
        using var h = new SceneHarness();
        var analytics = new RecordingAnalytics();
        // The recorder is registered before the scene is built, so it is in place whenever the
        // component looks for the service.
        h.Host.Services.Set<Updraft.Engine.Services.IAnalytics>(analytics);
        SceneObject plane = null!;
        h.Build(s =>
        {
            plane = s.CreateObject("Plane", tag: "player");
            plane.AddComponent<MissionCompletingInfo>();
        }, "Level_5");
        h.StepSeconds(2);
        // Destroying the plane is what triggers the report, and the step after it lets the removal
        // take effect before the events are read.
        h.Scene.Destroy(plane);
        h.Step();

        var (name, data) = Assert.Single(analytics.Events);
        Assert.Equal("FinishWasReached", name);
        Assert.Equal("Level_5", data["Level name"]);
        // The value is stored as an object, so this cast succeeds only if the time was boxed as a
        // float; a double would throw.
        Assert.InRange((float)data["Time spend"]!, 1.99f, 2.05f);
    }
}
