using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A button that loads the active scene again.</summary>
public sealed class RestartButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        myButton?.onClick.AddListener(Restart);
    }

    public void Restart() => Navigation.Reload(this);
}
