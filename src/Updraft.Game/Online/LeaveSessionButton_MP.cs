using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>A button that leaves the session (or the wait for one) for the lobby.</summary>
public sealed class LeaveSessionButton_MP : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        myButton?.onClick.AddListener(this.Game.GameManager_MP.LeaveSession);
    }
}
