/*
 * Checks the menu behaviours that open a scene, ask the host to quit or change the settings.
 * Menu() builds a canvas with one control in a scene called Level_3, lets the caller's add attach
 * the behaviour under test, and steps once so that it can start. The tests then tap or click that
 * control and look at the open scene, the quit request, or the mixer and window.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Tests.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class NavigationTests
{
    static SceneHarness Menu(Action<Scene, SceneObject> add)
    {
        var h = new SceneHarness();
        // The destinations are registered as empty scenes, so they can be opened by name. Level_3
        // is among them because the restart behaviours load the current scene again.
        foreach (var name in new[] { "LevelSelect", "Level_3", "MainMenu" }) h.Host.Scenes.Register(name, _ => { });
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = s.CreateObject("Control", canvas.Transform);
            var rt = o.AddComponent<RectTransform>();
            // A tap goes to a place on the screen, so the control needs an area to be hit.
            rt.sizeDelta = new System.Numerics.Vector2(200, 80);
            add(s, o);
        }, "Level_3");
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(typeof(GoToMenu), "LevelSelect")]
    [InlineData(typeof(RestartScript), "Level_3")]
    public void TappedFromThePauseMenu_OpensTheSceneUnpaused(Type behaviour, string expected)
    {
        using var h = Menu((s, o) =>
        {
            // There is an Image but no Button here: these behaviours respond to the tap
            // themselves.
            o.AddComponent<Image>();
            o.AddComponent(behaviour);
        });
        h.Host.Clock.TimeScale = 0;
        h.Tap("Canvas/Control");
        Assert.Equal(expected, h.Scene.Name);
        // For RestartScript the scene's name is the same before and after, so only the time scale
        // going from 0 back to 1 shows that the tap did something.
        Assert.Equal(1, h.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(typeof(ChangeSceneButton), "MainMenu")]
    [InlineData(typeof(MenuButton), "LevelSelect")]
    [InlineData(typeof(RestartButton), "Level_3")]
    public void Buttons_Clicked_OpenTheirScene(Type behaviour, string expected)
    {
        using var h = Menu((s, o) =>
        {
            o.AddComponent<Button>();
            // Only ChangeSceneButton is told its scene; the other two behaviours know their own
            // destination.
            if (o.AddComponent(behaviour) is ChangeSceneButton change) change.scene_name = "MainMenu";
        });
        h.Click("Canvas/Control");
        // The step lets the scene change take effect before the name is read.
        h.Step();
        Assert.Equal(expected, h.Scene.Name);
    }

    /// <summary>
    /// With no Button to listen to, the script must ignore the tap and also leave the log empty.
    /// </summary>
    [Fact]
    public void ChangeSceneButton_WithoutAButton_DoesNothing()
    {
        using var h = Menu((s, o) =>
        {
            o.AddComponent<Image>();
            o.AddComponent<ChangeSceneButton>().scene_name = "MainMenu";
        });
        h.Tap("Canvas/Control");
        Assert.Equal("Level_3", h.Scene.Name);
        Assert.Empty(h.Log);
    }

    [Fact]
    public void ExitButton_Clicked_AsksTheHostToQuit()
    {
        using var h = Menu((s, o) =>
        {
            o.AddComponent<Button>();
            o.AddComponent<ExitButton>();
        });
        h.Click("Canvas/Control");
        Assert.True(h.Host.QuitRequested);
    }

    /// <summary>
    /// Keeps the last value written, so the test can read the fullscreen setting without a real
    /// window.
    /// </summary>
    sealed class FakeWindow : IWindowMode
    {
        public bool Fullscreen { get; set; }
    }

    [Fact]
    public void SettingsMenu_SliderAndToggle_SetTheMixerVolumeAndTheWindow()
    {
        var window = new FakeWindow();
        Slider slider = null!;
        Toggle toggle = null!;
        using var h = Menu((s, o) =>
        {
            s.Host.Services.Set<IWindowMode>(window);
            // Set before the menu is added, so that the slider's 0.25 below shows the menu reading
            // the mixer when it starts.
            s.Host.Audio.Mixer.SetFloat("volume", 0.25f);
            var menu = o.AddComponent<SettingsMenu>();
            slider = s.CreateObject("Volume", o.Transform).AddComponent<Slider>();
            // The listeners are connected by hand, so a change of the slider or toggle reaches the
            // menu's methods and, through them, the mixer and the window.
            slider.onValueChanged.AddListener(menu.SetVolume);
            toggle = s.CreateObject("Fullscreen", o.Transform).AddComponent<Toggle>();
            toggle.onValueChanged.AddListener(menu.SetFullscreen);
            menu.volumeSlider = slider;
            menu.fullscreenToggle = toggle;
        });
        Assert.Equal(0.25f, slider.value);

        slider.value = 0.8f;
        toggle.isOn = true;

        Assert.True(h.Host.Audio.Mixer.GetFloat("volume", out var v));
        Assert.Equal(0.8f, v);
        Assert.True(window.Fullscreen);
    }
}
