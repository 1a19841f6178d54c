using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>The plane climbs and steers faster for a while.</summary>
public sealed class SpeedUp : SpeedChange
{
    public SpeedUp() => speedMultiplier = 1.7f;

    protected override int Boost => BoostsNumberData.SpeedUp;
}
