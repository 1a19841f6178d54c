using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>Draws the camera back for a while, so more of the course ahead is in view; a second one adds its time.</summary>
public sealed class CameraMoveAwayBoost : Collectable
{
    public float effectTime;

    protected override void Start() => effectTime = BoostsNumberData.ForBought(this.Game, BoostsNumberData.SlowDown);

    public override void Collect()
    {
        var camera = FindWithTag("MainCamera");
        if (camera != null)
        {
            var away = camera.GetComponent<CameraMoveAway>();
            if (away != null) away.effect_time_left += effectTime;
            else camera.AddComponent<CameraMoveAway>().effect_time_left = effectTime;
        }
        Destroy(GameObject);
        GeneralCollectFinish();
    }
}
