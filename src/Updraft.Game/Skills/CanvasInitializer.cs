using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>Shows the icon of the equipped plane's skill on the level screen's skill button.</summary>
public sealed class CanvasInitializer : Behaviour
{
    public Image? specialSkillImage;
    /// <summary>The skill icon of each plane, by plane number.</summary>
    public string[] specialSkillSprites = [];

    protected override void Start()
    {
        var i = this.Game.PurchasesManager.GetCurrentItem();
        // A plane the table does not cover carries no skill, and its button is hidden anyway.
        if (specialSkillImage != null && i >= 0 && i < specialSkillSprites.Length)
            specialSkillImage.sprite = specialSkillSprites[i];
    }
}
