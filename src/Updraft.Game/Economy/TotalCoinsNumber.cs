using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Economy;

/// <summary>A menu label that keeps showing the saved coin total, refreshed twice a second.</summary>
public sealed class TotalCoinsNumber : Behaviour
{
    public const float RefreshSeconds = 0.5f;

    public Text? text;
    public Text? tmpro;

    protected override void Start()
    {
        // Replaces any assigned text with this object's own component; tmpro stays as assigned,
        // and either may be null.
        text = GetComponent<Text>();
        InvokeRepeating(nameof(UpdateText), 0, RefreshSeconds);
    }

    public void UpdateText()
    {
        if (text != null) text.text = Host.Texts.Number(SaveCoinsNumberSystem.GetCoinsNumber());
        if (tmpro != null) tmpro.text = Host.Texts.Number(SaveCoinsNumberSystem.GetCoinsNumber());
    }
}
