using Updraft.Game.Enemies;

namespace Updraft.Game.Online;

/// <summary>
/// A gunboat of an online race: it sails across its river as the levels' ships do, at the speed set on it rather
/// than one taken from enemy characteristics (a race's enemies have none), reversing at each bank.
/// </summary>
public sealed class Ship_MP : RiverShip
{
}
