using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>The total of stars ever taken, out of the 120 the skill trees count on.</summary>
public sealed class ShowStarsNumber : Behaviour
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = ScoresController.GetStarsCount().ToString(CultureInfo.InvariantCulture) + "/120";
    }
}
