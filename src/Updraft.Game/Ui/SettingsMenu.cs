using Updraft.Engine.Audio;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The settings panel: the volume slider sets the mixer's "volume" (the master) as it is, the music and
/// effects sliders their own volumes under it, the fullscreen toggle switches the window when the game runs
/// in one, the play toggles set "Hold to fire", the gentler effects and the ghost of the best run, and the language button steps
/// through the languages, each named in itself so a player lost in a foreign one finds their own. Every
/// control opens showing the current state.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public const string VolumeParameter = "volume";

    public AudioMixer? audioMixer;
    public Slider? volumeSlider;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Toggle? fullscreenToggle;
    public Toggle? holdToFireToggle;
    public Toggle? gentleEffectsToggle;
    public Toggle? ghostToggle;
    /// <summary>The language button's label: the language shown, by its own name.</summary>
    public Text? LanguageLabel;

    protected override void Awake() => audioMixer ??= Host.Audio.Mixer;

    protected override void Start()
    {
        if (volumeSlider != null)
            volumeSlider.SetValueWithoutNotify(audioMixer!.GetFloat(VolumeParameter, out var v) ? v : volumeSlider.maxValue);
        musicSlider?.SetValueWithoutNotify(audioMixer!.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(audioMixer!.EffectsVolume);
        var preferences = Preferences.Of(Host);
        holdToFireToggle?.SetIsOnWithoutNotify(preferences.HoldToFire);
        gentleEffectsToggle?.SetIsOnWithoutNotify(preferences.GentleEffects);
        ghostToggle?.SetIsOnWithoutNotify(preferences.Ghost);
        if (LanguageLabel != null) LanguageLabel.text = LanguageName(Host.Texts.Language);
        var window = Host.Services.Get<IWindowMode>();
        if (fullscreenToggle != null)
        {
            fullscreenToggle.SetIsOnWithoutNotify(window?.Fullscreen ?? false);
            // Without a window there is nothing to switch.
            fullscreenToggle.interactable = window != null;
        }
    }

    public void SetVolume(float volume) => audioMixer?.SetFloat(VolumeParameter, volume);

    public void SetMusicVolume(float volume) => audioMixer?.SetFloat(AudioMixer.Music, volume);

    public void SetEffectsVolume(float volume) => audioMixer?.SetFloat(AudioMixer.Effects, volume);

    public void SetHoldToFire(bool on) => Preferences.Of(Host).HoldToFire = on;

    public void SetGentleEffects(bool on) => Preferences.Of(Host).GentleEffects = on;

    public void SetGhost(bool on) => Preferences.Of(Host).Ghost = on;
    /// <summary>The next language after the one shown, at once: the menu is built again in it, this panel open.</summary>
    public void NextLanguage()
    {
        var codes = Languages.Codes.Where(Host.Texts.Has).ToList();
        var next = codes[(codes.IndexOf(Host.Texts.Language) + 1) % codes.Count];
        var preferences = Preferences.Of(Host);
        preferences.Language = next;
        preferences.ReopenSettings = true;
        Host.Texts.Use(next);
    }

    string LanguageName(string code) => Host.Texts.Tables.FirstOrDefault(t => t.Code == code)?.Name ?? code;

    public void SetFullscreen(bool fullscreen)
    {
        var window = Host.Services.Get<IWindowMode>();
        if (window != null) window.Fullscreen = fullscreen;
    }
}
