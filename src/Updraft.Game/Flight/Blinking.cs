/*
 * Pulses the alpha of the Image on its object by a sine of game time, and that of the
 * SpriteRenderer by a linear step each frame.
 */
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Flight;

/// <summary>The flashing that marks the plane's short invulnerability after a revival.</summary>
public sealed class Blinking : Behaviour
{
    public float speed;
    SpriteRenderer? sprite_renderer_;
    Image? image;
    /// <summary>
    /// Holds 0 while the sprite fades out and 1 while it fades in; 2 * 0 - 1 = -1 and 2 * 1 - 1 = 1
    /// give the step its sign.
    /// </summary>
    int increasing_;

    protected override void Start()
    {
        image = GetComponent<Image>();
        sprite_renderer_ = GetComponent<SpriteRenderer>();
        increasing_ = 0;
    }

    protected override void Update()
    {
        if (image != null) image.color = image.color.WithAlpha(0.5f + 0.5f * MathF.Sin(speed * Time.Time));
        if (sprite_renderer_ == null) return;
        // A triangle wave: fade down first, then up, turning at the ends.
        var alpha = Math.Clamp(sprite_renderer_.color.A + Time.DeltaTime * speed * (2 * increasing_ - 1), 0, 1);
        sprite_renderer_.color = sprite_renderer_.color.WithAlpha(alpha);
        // Clamp returns exactly 0 or 1 at the ends, so the float comparison is dependable.
        if (alpha == 0 || alpha == 1) increasing_ = 1 - increasing_;
    }

    protected override void OnEnable()
    {
        if (sprite_renderer_ != null) increasing_ = 0;
    }

    protected override void OnDisable()
    {
        if (sprite_renderer_ != null) sprite_renderer_.color = sprite_renderer_.color.WithAlpha(1);
    }
}
