using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>The finish menu's double-coins button: off until the advert desk says its advert is ready; a tap shows it.</summary>
public sealed class DoubleCoinsButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        if (myButton == null) return;
        myButton.interactable = false;
        AdsController.SetDoubleCoinsButton(this.Game, myButton);
        myButton.onClick.AddListener(() => AdsController.ShowDoubleCoinsRewardedVideo(this.Game));
    }
}
