using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// A mystery pick-up: as the level starts it becomes one of five kinds (never a slow-down, which not
/// every player wants) while keeping its own look; the collect effect shows the kind it was.
/// </summary>
public sealed class RandomBonus : Behaviour
{
    public string[] sprites = Array.Empty<string>();
    public Template? onCollectObject;
    public Template? blasterBullet;
    public Template? blasterShotSound;

    protected override void Start()
    {
        var r = Random.Range(0, 5);
        Collectable bonus = r switch
        {
            0 => GameObject.AddComponent<FirstAidKit>(),
            1 => GameObject.AddComponent<SpeedUp>(),
            2 => GameObject.AddComponent<CameraMoveAwayBoost>(),
            3 => GameObject.AddComponent<BlasterWeapon>(),
            _ => GameObject.AddComponent<DoubleScore>(),
        };
        if (bonus is BlasterWeapon blaster)
        {
            blaster.newBullet = blasterBullet;
            blaster.newSoundObject = blasterShotSound;
        }
        bonus.sprite = r < sprites.Length ? sprites[r] : null;
        bonus.onCollectObject = onCollectObject;
    }
}
