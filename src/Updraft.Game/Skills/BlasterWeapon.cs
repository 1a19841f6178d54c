using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// Swaps the plane's bullet and shot sound for the blaster's for a while. The spent pick-up stays in
/// the level, unseen, to put the plane's own back when the time is up.
/// </summary>
public sealed class BlasterWeapon : Collectable
{
    public float effectTime;
    public Template? newBullet;
    public Template? newSoundObject;
    public PlayerController? pc;
    public Template? old_bullet;
    public Template? old_sound_object;

    bool handedOn;

    protected override void Start() => effectTime = BoostsNumberData.ForBought(BoostsNumberData.Blaster);

    public override void Collect()
    {
        pc = FindWithTag("player")?.GetComponent<PlayerController>();
        if (pc != null)
        {
            old_bullet = pc.bullet;
            old_sound_object = pc.shot_sound_object;
            // A blaster taken while another lasts would otherwise remember the blaster as the plane's
            // own gun and leave it on for good: it takes over the first one's memory, and its end.
            foreach (var other in Scene.FindObjectsOfType<BlasterWeapon>())
            {
                if (other == this || other.pc != pc || other.handedOn || !other.IsInvoking(nameof(UndoBlasterWeapon))) continue;
                old_bullet = other.old_bullet;
                old_sound_object = other.old_sound_object;
                other.handedOn = true;
            }
            pc.bullet = newBullet;
            pc.shot_sound_object = newSoundObject;
        }
        Invoke(nameof(UndoBlasterWeapon), effectTime);
        GeneralCollectFinish();
        MakeInert();
    }

    public void UndoBlasterWeapon()
    {
        if (handedOn || !Alive(pc)) return;
        pc!.bullet = old_bullet;
        pc.shot_sound_object = old_sound_object;
    }
}
