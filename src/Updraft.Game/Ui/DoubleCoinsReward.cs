using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;

namespace Updraft.Game.Ui;

/// <summary>
/// What the coins screen does around the double-coins advert: it stays up while the advert plays, and an
/// advert watched to the end pays the run's coins once more (<see cref="FinishMenuObject.GetDoulbeCoins"/>),
/// shows the doubled count and takes the button away. A skipped or failed advert pays nothing.
/// </summary>
public sealed class DoubleCoinsReward : Behaviour
{
    public SceneObject? doubleButton;
    public Text? title;
    [ShownText]
    public string doubledTitle = "Coins doubled";

    FinishMenuObject? menu;
    IRewardedAdverts? service;

    protected override void Awake()
    {
        menu = GetComponent<FinishMenuObject>();
        service = Host.Services.Get<IRewardedAdverts>();
        if (service == null) return;
        service.Started += OnStarted;
        service.Finished += OnFinished;
    }

    protected override void OnDestroy()
    {
        if (service == null) return;
        service.Started -= OnStarted;
        service.Finished -= OnFinished;
        service = null;
    }

    void OnStarted(string placement)
    {
        if (placement != AdsController.doubleCoinsPlacementId || !Alive(menu)) return;
        // The screen would otherwise make way for the next menu behind the advert.
        menu!.CancelInvoke(nameof(FinishMenuObject.ChangeMenu));
    }

    void OnFinished(string placement, ShowResult result)
    {
        if (placement != AdsController.doubleCoinsPlacementId || !Alive(menu)) return;
        if (result == ShowResult.Finished)
        {
            var counter = FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>();
            var run = counter?.CoinsNumber_ ?? 0;
            menu!.GetDoulbeCoins();
            if (run > 0 && menu.coins_number != null) menu.coins_number.text = Host.Texts.Number(2 * run);
            if (title != null) title.text = doubledTitle;
            // Once paid, the offer goes: a second advert would pay nothing.
            if (Alive(doubleButton)) doubleButton!.SetActive(false);
        }
        menu!.Invoke(nameof(FinishMenuObject.ChangeMenu), menu.timeToPressButton);
    }
}
