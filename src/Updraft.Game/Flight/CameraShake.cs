using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Ui;

namespace Updraft.Game.Flight;

/// <summary>
/// Shakes the view of the camera it sits on: a jolt of <c>strength</c> world units that dies away over its
/// seconds. The camera itself stays where it is, so following and pointing are unaffected. With gentle
/// effects chosen it does nothing.
/// </summary>
public sealed class CameraShake : Behaviour
{
    Camera? view;
    float strength;
    float seconds;
    float left;

    protected override void Awake() => view = GetComponent<Camera>();

    public float Strength => left > 0 ? strength * left / seconds : 0;

    public void Shake(float newStrength, float newSeconds)
    {
        if (Preferences.Of(Host).GentleEffects || !(newSeconds > 0)) return;
        // A bigger jolt takes over; a smaller one during it is lost in it.
        if (newStrength < Strength) return;
        strength = newStrength;
        seconds = left = newSeconds;
    }

    protected override void LateUpdate()
    {
        if (view == null) return;
        left = Math.Max(0, left - Time.DeltaTime);
        var now = Preferences.Of(Host).GentleEffects ? 0 : Strength;
        view.shake = now > 0 ? new Vector2((Random.Value * 2 - 1) * now, (Random.Value * 2 - 1) * now) : Vector2.Zero;
    }
}
