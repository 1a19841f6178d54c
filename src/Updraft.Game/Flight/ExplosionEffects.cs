using Updraft.Engine.Scenes;
using Updraft.Game.Ui;

namespace Updraft.Game.Flight;

/// <summary>What an explosion does to the view as it goes off: it shakes the camera and lights the screen for a moment.</summary>
public sealed class ExplosionEffects : Behaviour
{
    public float shake = 0.15f;
    public float shake_seconds = 0.25f;
    public float flash = 0.2f;
    public float flash_seconds = 0.15f;

    protected override void Awake()
    {
        FindWithTag("MainCamera")?.GetComponent<CameraShake>()?.Shake(shake, shake_seconds);
        FindWithTag("canvas")?.GetComponent<ScreenFlash>()?.Flash(flash, flash_seconds);
    }
}
