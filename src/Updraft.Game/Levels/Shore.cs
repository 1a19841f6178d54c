using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Levels;

/// <summary>
/// Lays the two banks of a corridor as pieces of land with smooth shores: each piece is one polygon whose
/// inner side follows the corridor's border point by point, filled with the ground's picture and collided
/// with as drawn, and its shore carries a ribbon of edge art. The levels, the endless sections and the
/// versus course all lay their banks here.
/// </summary>
public static class Shore
{
    /// <summary>Height of one piece of bank.</summary>
    public const float PieceHeight = 8;
    /// <summary>Spacing of the points along a shore: close enough that the line reads as a curve.</summary>
    public const float PointSpacing = 0.5f;
    public const float Thickness = 40;
    /// <summary>
    /// The share of the edge art's width that lies out over the corridor: the cliff is drawn across the
    /// shore line, so the land the plane crashes into is the land it sees.
    /// </summary>
    public const float EdgeOverhang = 0.25f;

    /// <summary>Makes one object from a template at a point in the parent's own units, as a child of the parent.</summary>
    public delegate SceneObject Spawner(Template template, Vector3 local, Transform parent);

    /// <summary>What the banks look like: the ground's and the shore's pictures (null keeps the templates' own).</summary>
    public readonly record struct Look(string? Ground, string? Edge);

    /// <summary>
    /// Lays the banks from <paramref name="from"/> to <paramref name="to"/> in the parent's own units, the
    /// borders at each height given by <paramref name="borders"/>; answers the pieces laid.
    /// </summary>
    public static int Lay(Spawner spawn, Transform parent, Template ground, Template? edge,
        Func<float, (float left, float right)> borders, float from, float to, float thickness = Thickness, Look look = default)
    {
        var pieces = 0;
        float leftAlong = 0, rightAlong = 0;
        for (var y0 = from; y0 < to - 1e-4f; y0 += PieceHeight)
        {
            var y1 = Math.Min(y0 + PieceHeight, to);
            var steps = Math.Max(1, (int)MathF.Ceiling((y1 - y0) / PointSpacing - 1e-4f));
            var left = new Vector2[steps + 1];
            var right = new Vector2[steps + 1];
            for (var i = 0; i <= steps; i++)
            {
                var y = y0 + (y1 - y0) * i / steps;
                var (l, r) = borders(y);
                left[i] = new Vector2(l, y - y0);
                right[i] = new Vector2(r, y - y0);
            }
            var leftLength = Length(left);
            var rightLength = Length(right);

            // The left shore runs up and the right one down, so each bank's edge art lies on its land side.
            Piece(spawn, parent, ground, edge, y0, left, left.Min(p => p.X) - thickness, leftAlong, look);
            Array.Reverse(right);
            Piece(spawn, parent, ground, edge, y0, right, right.Max(p => p.X) + thickness, -(rightAlong + rightLength), look);
            leftAlong += leftLength;
            rightAlong += rightLength;
            pieces += 2;
        }
        return pieces;
    }

    static void Piece(Spawner spawn, Transform parent, Template ground, Template? edge, float y0, Vector2[] shore, float outer, float along, Look look)
    {
        var outline = new Vector2[shore.Length + 2];
        shore.CopyTo(outline, 0);
        outline[^2] = new Vector2(outer, shore[^1].Y);
        outline[^1] = new Vector2(outer, shore[0].Y);

        var land = spawn(ground, new Vector3(0, y0, 0), parent);
        if (land.GetComponent<PolygonCollider2D>() is { } collider) collider.Points = outline;
        if (land.GetComponent<SpriteRenderer>() is { } fill)
        {
            fill.outline = outline;
            if (look.Ground != null) fill.sprite = look.Ground;
        }
        if (edge == null) return;
        var strip = spawn(edge, Vector3.Zero, land.Transform);
        if (strip.GetComponent<SpriteRenderer>() is not { } ribbon) return;
        ribbon.path = shore;
        ribbon.pathOverhang = EdgeOverhang;
        ribbon.pathStart = along;
        if (look.Edge != null) ribbon.sprite = look.Edge;
    }

    static float Length(Vector2[] line)
    {
        var length = 0f;
        for (var i = 1; i < line.Length; i++) length += Vector2.Distance(line[i - 1], line[i]);
        return length;
    }
}
