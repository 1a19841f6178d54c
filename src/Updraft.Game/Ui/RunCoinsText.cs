using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;

namespace Updraft.Game.Ui;

/// <summary>The coins taken in this run, read from the level's "CoinsCounter" as they are taken.</summary>
public sealed class RunCoinsText : Behaviour
{
    public Text? text;
    CoinsCounter? counter;
    int shown = -1;

    protected override void Start() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        if (text == null) return;
        if (!Alive(counter)) counter = FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>();
        var coins = counter?.GetCoinsNumber() ?? 0;
        if (coins == shown) return;
        shown = coins;
        text.text = Host.Texts.Number(coins);
    }
}
