namespace Updraft.Game.Economy;

/// <summary>One plane of the shop's carousel as the shop screen knows it.</summary>
public sealed class Plane
{
    public string name = "";
    public bool bought;
}
