/*
 * Hooks the button on its own object at start, so a click loads the level list through Navigation,
 * which resets the time scale.
 */
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A button back to the level list.</summary>
public sealed class MenuButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        myButton?.onClick.AddListener(GoToMenu);
    }

    public void GoToMenu() => Navigation.Load(this, Navigation.LevelSelect);
}
