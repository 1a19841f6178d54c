using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>The boost shop's catalogue, set in content; every list is indexed by boost id.</summary>
public sealed class BoostsItemsInfo : Behaviour
{
    [ShownText]
    public string[] boostName = Array.Empty<string>();
    /// <summary>What an upgrade improves ("Health restored").</summary>
    [ShownText]
    public string[] upgradedParameter = Array.Empty<string>();
    /// <summary>Sprite names.</summary>
    public string[] boostImage = Array.Empty<string>();
    [ShownText]
    public string[] boostDescription = Array.Empty<string>();
}
