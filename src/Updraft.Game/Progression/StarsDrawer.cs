using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>The level's saved stars as images on a menu shown inside the level (the finish menu).</summary>
public sealed class StarsDrawer : Behaviour
{
    public List<Image> stars_ = new();
    public string? good_star;
    public string? bad_star;

    protected override void Start()
    {
        var flags = this.Game.ScoresController.getStarsInfo(Scene.Name);
        for (var i = 0; i < flags.Length && i < stars_.Count; i++)
            if (stars_[i] != null) stars_[i].sprite = flags[i] ? good_star : bad_star;
    }
}
