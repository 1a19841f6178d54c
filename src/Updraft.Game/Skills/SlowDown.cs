using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>The plane climbs and steers slower for a while, which gives time to thread a tight stretch.</summary>
public sealed class SlowDown : SpeedChange
{
    public SlowDown() => speedMultiplier = 0.66f;

    protected override int Boost => BoostsNumberData.SlowDown;
}
