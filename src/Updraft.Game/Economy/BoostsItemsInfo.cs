using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>The boost shop's catalogue, set in content; every list is indexed by boost id.</summary>
public sealed class BoostsItemsInfo : Behaviour
{
    public string[] boostName = Array.Empty<string>();
    /// <summary>What an upgrade improves ("Health restored").</summary>
    public string[] upgradedParameter = Array.Empty<string>();
    /// <summary>Sprite names.</summary>
    public string[] boostImage = Array.Empty<string>();
    public string[] boostDescription = Array.Empty<string>();
}
