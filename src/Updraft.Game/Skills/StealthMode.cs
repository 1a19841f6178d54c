using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// Carried by the plane while it is hidden: guns, soldiers and towers hold their fire while they find it
/// on the plane. The plane's sprite keeps its colour but is drawn at <see cref="stealthAlpha"/>, set after
/// every other behaviour's update so no other colour change shows through; removing the behaviour gives
/// the sprite back the colour it had.
/// </summary>
public class StealthMode : Behaviour
{
    public float stealthAlpha = 0.25f;
    public SpriteRenderer? sprite_renderer;
    public Color start_color;

    protected override void Start()
    {
        sprite_renderer = GetComponent<SpriteRenderer>();
        if (sprite_renderer != null) start_color = sprite_renderer.color;
    }

    protected override void LateUpdate()
    {
        if (sprite_renderer != null) sprite_renderer.color = sprite_renderer.color.WithAlpha(stealthAlpha);
    }

    protected override void OnDestroy()
    {
        if (Alive(sprite_renderer)) sprite_renderer!.color = start_color;
    }
}
