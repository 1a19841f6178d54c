/*
 * Looks up the button on its own object at start and makes its click ask the host to quit.
 */
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A button that quits the game.</summary>
public sealed class ExitButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        myButton?.onClick.AddListener(Exit);
    }

    public void Exit() => Host.RequestQuit();
}
