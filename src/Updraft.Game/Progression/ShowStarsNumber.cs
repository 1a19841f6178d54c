using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>The total of stars ever taken, out of all the catalogue's levels hold (the endless level has none).</summary>
public sealed class ShowStarsNumber : Behaviour
{
    int StarsInCatalogue =>
        this.Game.ScoresController.levels.Count(l => l != ScoresController.EndlessLevel) * ScoresController.starsCount;

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null)
            text.text = string.Create(CultureInfo.InvariantCulture, $"{this.Game.ScoresController.GetStarsCount()}/{StarsInCatalogue}");
    }
}
