using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>Fills the picture grid's images from the catalogue, in catalogue order.</summary>
public sealed class ProfilePicturesImageInitializer : Behaviour
{
    public PicturesInformation? picturesInformation;
    public Image[] images = [];

    protected override void Start()
    {
        if (picturesInformation == null) return;
        for (var i = 0; i < images.Length && i < picturesInformation.pictures.Length; i++)
            images[i].sprite = picturesInformation.pictures[i];
    }
}
