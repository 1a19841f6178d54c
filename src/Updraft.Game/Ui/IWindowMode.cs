namespace Updraft.Game.Ui;

/// <summary>The window's fullscreen state, for the settings menu; the desktop backend registers it as a service.</summary>
public interface IWindowMode
{
    bool Fullscreen { get; set; }
}
