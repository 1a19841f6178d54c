using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Economy;

/// <summary>A label that shows the saved coin total once, as the menu opens.</summary>
public sealed class ShowCoinsNumber : Behaviour
{
    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = Host.Texts.Number(SaveCoinsNumberSystem.GetCoinsNumber());
    }
}
