using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Progression;

namespace Updraft.Game.Ui;

/// <summary>
/// The first screen after the finish: the coins of the run, for <see cref="timeToPressButton"/>
/// seconds (or until the player moves on), then the next menu takes its place. A run without
/// coins skips straight to the next menu.
/// </summary>
public sealed class FinishMenuObject : Behaviour
{
    public float timeToPressButton = 3;
    public Template? FinishMenu;
    public Text? coins_number;

    bool changed;

    protected override void Awake()
    {
        Invoke(nameof(ChangeMenu), timeToPressButton);
        var counterObject = FindWithTag("CoinsCounter");
        if (counterObject == null)
        {
            ChangeMenu();
            return;
        }
        var counter = counterObject.GetComponent<CoinsCounter>();
        if (counter != null && counter.CoinsNumber_ != 0)
        {
            if (coins_number != null) coins_number.text = Host.Texts.Number(counter.CoinsNumber_);
            return;
        }
        ChangeMenu();
    }

    public void ChangeMenu()
    {
        // The scheduled change and an early tap must not both spawn a menu.
        if (changed) return;
        changed = true;
        CancelInvoke(nameof(ChangeMenu));
        if (FinishMenu != null) Instantiate(FinishMenu, Vector3.Zero);
        Destroy(GameObject);
    }

    /// <summary>Pays the run's coins once more (after the double-coins advert) and empties the tally.</summary>
    public void GetDoulbeCoins()
    {
        var counter = FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>();
        if (counter == null) return;
        SaveFailures.Contain(() => SaveCoinsNumberSystem.AddCoins(counter.CoinsNumber_));
        counter.CoinsNumber_ = 0;
    }
}
