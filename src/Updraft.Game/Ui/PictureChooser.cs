using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>The profile screen's picture grid: the chosen picture's highlight shows and its frame is drawn larger.</summary>
public sealed class PictureChooser : Behaviour
{
    public SceneObject[] choose_images = [];
    public float scale_increase = 0.1f;

    protected override void Start()
    {
        var stored = PlayerProfileSystem.GetPictureNumber();
        // A number from a damaged or older file that the grid does not hold opens on the first picture.
        SaveProfilePicture(stored >= 0 && stored < choose_images.Length ? stored : 0);
    }

    public void SaveProfilePicture(int pictureNumber)
    {
        if (pictureNumber < 0 || pictureNumber >= choose_images.Length) return;
        foreach (var highlight in choose_images)
        {
            highlight.SetActive(false);
            if (highlight.Parent != null) highlight.Parent.Transform.LocalScale = Vector3.One;
        }
        var chosen = choose_images[pictureNumber];
        chosen.SetActive(true);
        PlayerProfileSystem.SetNewPicture(pictureNumber);
        if (chosen.Parent != null) chosen.Parent.Transform.LocalScale = new Vector3(1 + scale_increase, 1 + scale_increase, 1);
    }
}
