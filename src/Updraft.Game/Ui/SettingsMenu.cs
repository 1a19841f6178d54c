using Updraft.Engine.Audio;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The settings panel: the volume slider sets the mixer's "volume" as it is, and the fullscreen
/// toggle switches the window when the game runs in one. Both controls open showing the current state.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public const string VolumeParameter = "volume";

    public AudioMixer? audioMixer;
    public Slider? volumeSlider;
    public Toggle? fullscreenToggle;

    protected override void Awake() => audioMixer ??= Host.Audio.Mixer;

    protected override void Start()
    {
        if (volumeSlider != null)
            volumeSlider.SetValueWithoutNotify(audioMixer!.GetFloat(VolumeParameter, out var v) ? v : volumeSlider.maxValue);
        var window = Host.Services.Get<IWindowMode>();
        if (fullscreenToggle != null)
        {
            fullscreenToggle.SetIsOnWithoutNotify(window?.Fullscreen ?? false);
            // Without a window there is nothing to switch.
            fullscreenToggle.interactable = window != null;
        }
    }

    public void SetVolume(float volume) => audioMixer?.SetFloat(VolumeParameter, volume);

    public void SetFullscreen(bool fullscreen)
    {
        var window = Host.Services.Get<IWindowMode>();
        if (window != null) window.Fullscreen = fullscreen;
    }
}
