using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>Shows and hides a menu panel for the buttons bound to it in content.</summary>
public sealed class PanelToggle : Behaviour
{
    public SceneObject? panel;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);
}
