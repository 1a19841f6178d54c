using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>Shows the player's chosen profile picture, as it is when the screen opens.</summary>
public sealed class ProfilePicture : Behaviour
{
    public PicturesInformation? pictures_info;

    protected override void Start()
    {
        if (pictures_info?.Picture(this.Game.PlayerProfileSystem.GetPictureNumber()) is not { } picture) return;
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = picture;
        if (GetComponent<Image>() is { } image) image.sprite = picture;
    }
}
