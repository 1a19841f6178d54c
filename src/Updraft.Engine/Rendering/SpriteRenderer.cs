using Updraft.Engine.Scenes;

namespace Updraft.Engine.Rendering;

/// <summary>
/// Draws a named sprite at its object's transform. The backend looks the name up in the sprite
/// set generated at start-up; the world size comes from the sprite unless <see cref="size"/> is set.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public string? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;
    /// <summary>World size override (0,0 = the sprite's own size).</summary>
    public System.Numerics.Vector2 size;
    /// <summary>Repeats the sprite across <see cref="size"/> instead of stretching it (terrain fills).</summary>
    public bool tiled;

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
