using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>
/// Changes the plane's climbing and steering speeds for a while. A change collected while another
/// lasts multiplies on top of it and restarts the clock; the end restores the speeds from before the first.
/// </summary>
public abstract class SpeedChange : Collectable
{
    public float effectTime;
    public float speedMultiplier;

    protected abstract int Boost { get; }

    protected override void Start() => effectTime = BoostsNumberData.ForBought(this.Game, Boost);

    public override void Collect()
    {
        var player = FindWithTag("player");
        if (player != null)
        {
            var change = player.GetComponent<SpeedUpComponent>();
            if (change == null)
            {
                change = player.AddComponent<SpeedUpComponent>();
                change.MultiplySpeed(speedMultiplier);
                change.effectTime = effectTime;
            }
            else
            {
                change.SetActivateTime(Time.Time);
                change.MultiplySpeed(speedMultiplier);
            }
        }
        GeneralCollectFinish();
        Destroy(GameObject);
    }
}
