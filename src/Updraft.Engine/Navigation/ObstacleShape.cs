using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// An obstacle in world coordinates, as the physics layer hands it over when a level's grid is built
/// (colliders tagged "ground" and any other obstacle tags). The grid only needs to know, for one row of
/// cells at a time, how far the shape reaches sideways inside that row.
/// </summary>
public abstract class ObstacleShape
{
    private protected ObstacleShape(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    /// <summary>World-space bounding box of the shape.</summary>
    public float MinX { get; }
    public float MinY { get; }
    public float MaxX { get; }
    public float MaxY { get; }

    /// <summary>
    /// The horizontal extent of the part of the shape lying in the band y0 ≤ y ≤ y1; false when the shape
    /// does not reach into the band. For a convex shape this is exact: a cell spanning the whole band
    /// overlaps the shape exactly when its x-range overlaps this extent.
    /// </summary>
    internal abstract bool RowExtent(float y0, float y1, out float minX, out float maxX);

    /// <summary>A convex polygon given by its world-space vertices in either winding order.</summary>
    /// <remarks>A concave outline is treated as its convex hull, which blocks more cells, never fewer.</remarks>
    public static ObstacleShape Polygon(ReadOnlySpan<Vector2> vertices) => new PolygonObstacle(vertices);

    /// <summary>A circle with its world-space centre and radius.</summary>
    public static ObstacleShape Circle(Vector2 centre, float radius) => new CircleObstacle(centre, radius);

    /// <summary>A box with its world-space centre, half extents and rotation (radians, counter-clockwise).</summary>
    public static ObstacleShape Box(Vector2 centre, Vector2 halfExtents, float rotation = 0)
    {
        if (!float.IsFinite(halfExtents.X) || !float.IsFinite(halfExtents.Y) || halfExtents.X <= 0 || halfExtents.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box obstacle needs finite, positive half extents.");
        if (!float.IsFinite(rotation))
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "A box obstacle needs a finite rotation.");
        var (sin, cos) = MathF.SinCos(rotation);
        var ax = new Vector2(cos, sin) * halfExtents.X;
        var ay = new Vector2(-sin, cos) * halfExtents.Y;
        ReadOnlySpan<Vector2> corners = [centre - ax - ay, centre + ax - ay, centre + ax + ay, centre - ax + ay];
        return new PolygonObstacle(corners);
    }

    private protected static void RequireFinite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentOutOfRangeException(name, v, "Obstacle coordinates must be finite.");
    }
}

internal sealed class CircleObstacle : ObstacleShape
{
    private readonly Vector2 centre;
    private readonly float radius;

    public CircleObstacle(Vector2 centre, float radius)
        : base(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius)
    {
        RequireFinite(centre, nameof(centre));
        if (!float.IsFinite(radius) || radius <= 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A circle obstacle needs a finite, positive radius.");
        this.centre = centre;
        this.radius = radius;
    }

    internal override bool RowExtent(float y0, float y1, out float minX, out float maxX)
    {
        // The widest chord inside the band is the one nearest the centre.
        float dy = centre.Y < y0 ? y0 - centre.Y : centre.Y > y1 ? centre.Y - y1 : 0;
        if (dy >= radius)
        {
            minX = maxX = 0;
            return false;
        }
        float half = MathF.Sqrt(radius * radius - dy * dy);
        minX = centre.X - half;
        maxX = centre.X + half;
        return true;
    }
}

internal sealed class PolygonObstacle : ObstacleShape
{
    private readonly Vector2[] vertices;

    public PolygonObstacle(ReadOnlySpan<Vector2> vertices)
        : base(Min(vertices, x: true), Min(vertices, x: false), Max(vertices, x: true), Max(vertices, x: false))
    {
        if (vertices.Length < 3)
            throw new ArgumentException($"A polygon obstacle needs at least 3 vertices, got {vertices.Length}.", nameof(vertices));
        foreach (var v in vertices) RequireFinite(v, nameof(vertices));
        this.vertices = vertices.ToArray();
    }

    internal override bool RowExtent(float y0, float y1, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        var verts = vertices;
        for (int i = 0; i < verts.Length; i++)
        {
            var a = verts[i];
            var b = verts[i + 1 == verts.Length ? 0 : i + 1];
            if (a.Y >= y0 && a.Y <= y1)
            {
                if (a.X < minX) minX = a.X;
                if (a.X > maxX) maxX = a.X;
            }
            // Where the edge crosses either border of the band.
            Crossing(a, b, y0, ref minX, ref maxX);
            Crossing(a, b, y1, ref minX, ref maxX);
        }
        return minX <= maxX;
    }

    private static void Crossing(Vector2 a, Vector2 b, float y, ref float minX, ref float maxX)
    {
        if ((a.Y < y && b.Y > y) || (a.Y > y && b.Y < y))
        {
            float x = a.X + (b.X - a.X) * ((y - a.Y) / (b.Y - a.Y));
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
        }
    }

    private static float Min(ReadOnlySpan<Vector2> vs, bool x)
    {
        float m = float.PositiveInfinity;
        foreach (var v in vs) m = MathF.Min(m, x ? v.X : v.Y);
        return m;
    }

    private static float Max(ReadOnlySpan<Vector2> vs, bool x)
    {
        float m = float.NegativeInfinity;
        foreach (var v in vs) m = MathF.Max(m, x ? v.X : v.Y);
        return m;
    }
}
