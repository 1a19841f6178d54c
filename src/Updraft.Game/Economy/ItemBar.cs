using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>A row of pips showing how many upgrades one boost has.</summary>
public sealed class ItemBar : Behaviour
{
    public int item_number;
    public SceneObject[] fill_image = Array.Empty<SceneObject>();

    public void UpdateFill()
    {
        var lit = Math.Clamp(this.Game.SaveBoostSystem.GetBuyNumber(item_number), 0, fill_image.Length);
        for (var i = 0; i < fill_image.Length; i++) fill_image[i]?.SetActive(i < lit);
    }
}
