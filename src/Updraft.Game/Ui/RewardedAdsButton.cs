using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The death menu's revival button: off until the advert desk says the revival advert is ready. A tap
/// shows the advert and takes the offer panel (the button's grandparent) away.
/// </summary>
public sealed class RewardedAdsButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton = GetComponent<Button>();
        if (myButton == null) return;
        myButton.interactable = false;
        var ads = Find("CanvasWithJoystick")?.Find("AdsController")?.GetComponent<AdsController>();
        ads?.SetButton(myButton);
        myButton.onClick.AddListener(ShowRewardedVideo);
    }

    public void ShowRewardedVideo()
    {
        var ads = Find("CanvasWithJoystick")?.Find("AdsController")?.GetComponent<AdsController>();
        ads?.ShowRewardedVideo();
        var offer = GameObject.Parent?.Parent;
        if (offer != null) Destroy(offer);
    }
}
