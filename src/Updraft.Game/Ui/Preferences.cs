namespace Updraft.Game.Ui;

/// <summary>
/// The player's choices that the settings panel changes while the game runs. They start from the
/// configuration; the executable writes them back into the settings file when the game closes.
/// </summary>
public sealed class Preferences
{
    /// <summary>Holding fire shoots whenever the weapon is reloaded, as a tap at that moment would.</summary>
    public bool HoldToFire { get; set; }

    /// <summary>No screen shake and no full-screen flashes.</summary>
    public bool GentleEffects { get; set; }

    /// <summary>When the on-screen joystick and buttons show in a level.</summary>
    public TouchControlsMode TouchControls { get; set; }

    /// <summary>The level's best run flies beside the player as a see-through plane.</summary>
    public bool Ghost { get; set; }
    /// <summary>The language setting as the player left it: a language's code, or "auto" for the system's.</summary>
    public string Language { get; set; } = Engine.Content.Texts.English;

    /// <summary>The settings panel opens again on the menu built anew in the language just chosen there.</summary>
    public bool ReopenSettings { get; set; }

    public static Preferences Of(Engine.GameHost host) => host.Services.Get<Preferences>() ?? fallback;

    // A host without the game (a test of one behaviour) plays as the game always has.
    static readonly Preferences fallback = new();
}

/// <summary>
/// When the on-screen joystick and buttons show: <see cref="Auto"/> from the first touch or click in a level
/// until keys or a pad are used, and not at all before that.
/// </summary>
public enum TouchControlsMode { Auto, Always, Never }
