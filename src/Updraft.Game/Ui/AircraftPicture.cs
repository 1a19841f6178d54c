using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;

namespace Updraft.Game.Ui;

/// <summary>Shows the equipped plane's picture, as it is when the screen opens.</summary>
public sealed class AircraftPicture : Behaviour
{
    protected override void Start()
    {
        if (PlaneSprites.GetSprite(this.Game, this.Game.PurchasesManager.GetCurrentItem()) is not { } picture) return;
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = picture;
        if (GetComponent<Image>() is { } image) image.sprite = picture;
    }
}
