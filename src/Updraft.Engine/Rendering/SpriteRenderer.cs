using System.Numerics;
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
    public Vector2 size;
    /// <summary>Repeats the sprite across <see cref="size"/> instead of stretching it (terrain fills).</summary>
    public bool tiled;
    /// <summary>
    /// A polygon in the object's own units to fill instead of the sprite's rectangle: the sprite repeats
    /// across it at its own world size, laid on the world's grid, so neighbouring pieces meet without a seam.
    /// </summary>
    public Vector2[]? outline;
    /// <summary>
    /// A line in the object's own units to lay the sprite along instead: a ribbon as wide as the sprite,
    /// its left side on the left of the line's direction, the picture repeating along the line every
    /// sprite height. <see cref="pathOverhang"/> of the width lies on the right of the line.
    /// </summary>
    public Vector2[]? path;
    public float pathOverhang;
    /// <summary>How far along the ribbon its first point lies, so pieces laid end to end continue one picture.</summary>
    public float pathStart;

    Vector2[]? cutOutline;
    int[] triangles = [];

    /// <summary>The <see cref="outline"/> in triangles, three corner indices each; cut again when the outline is replaced.</summary>
    public int[] OutlineTriangles()
    {
        if (outline == null) return [];
        if (!ReferenceEquals(cutOutline, outline))
        {
            triangles = Outline.Triangulate(outline);
            cutOutline = outline;
        }
        return triangles;
    }

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
