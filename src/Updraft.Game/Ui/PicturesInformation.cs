using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>The profile pictures; their order gives the picture numbers.</summary>
public sealed class PicturesInformation : Behaviour
{
    public string[] pictures = [];

    /// <summary>Picture <paramref name="number"/>, or the first one for a number the catalogue does not hold.</summary>
    public string? Picture(int number) =>
        number >= 0 && number < pictures.Length ? pictures[number] : pictures.Length > 0 ? pictures[0] : null;
}
