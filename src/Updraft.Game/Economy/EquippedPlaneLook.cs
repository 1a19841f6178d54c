using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>
/// Dresses the player's plane, as it is created, in the sprite and bank frames of the plane equipped
/// in the shop. A number the tables do not cover leaves the plane as its template drew it.
/// </summary>
public sealed class EquippedPlaneLook : Behaviour
{
    /// <summary>The still picture of each plane, by plane number.</summary>
    public string[] sprites = [];
    /// <summary>The bank frames of each plane for the "speedrate" parameter, by plane number.</summary>
    public string[][] controllers = [];

    protected override void Awake()
    {
        var i = PurchasesManager.GetCurrentItem();
        if (i >= 0 && i < sprites.Length && GetComponent<SpriteRenderer>() is { } renderer)
            renderer.sprite = sprites[i];
        if (i >= 0 && i < controllers.Length && GetComponent<Animator>() is { } animator)
            animator.frames = [.. controllers[i]];
    }
}
