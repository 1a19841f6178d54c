/*
 * Flash stores a peak and a duration, Update counts the time down, and both call Show to put the
 * fading opacity on the image.
 */
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A full-screen flash over the level (an explosion's light), fading out over its seconds; none with gentle effects.</summary>
public sealed class ScreenFlash : Behaviour
{
    public Image? image;

    float alpha;
    float seconds;
    float left;

    public float Alpha => left > 0 ? alpha * left / seconds : 0;

    public void Flash(float newAlpha, float newSeconds)
    {
        // The negated test also rejects NaN. A flash of 0.8 over 2 seconds is at 0.4 after one, so
        // 0.3 is then ignored but 0.5 takes over.
        if (Preferences.Of(Host).GentleEffects || !(newSeconds > 0) || newAlpha < Alpha) return;
        alpha = Math.Clamp(newAlpha, 0, 1);
        seconds = left = newSeconds;
        Show();
    }

    protected override void Update()
    {
        if (left <= 0) return;
        // Reaching exactly 0 makes this last Show disable the image.
        left = Math.Max(0, left - Time.DeltaTime);
        Show();
    }

    void Show()
    {
        if (image == null) return;
        // Checked again here, so gentle effects switched on mid-flash hide it at the next Update.
        var a = Preferences.Of(Host).GentleEffects ? 0 : Alpha;
        image.color = image.color.WithAlpha(a);
        image.Enabled = a > 0;
    }
}
