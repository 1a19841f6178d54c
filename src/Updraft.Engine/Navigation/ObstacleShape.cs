using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// An obstacle in world coordinates, as the physics layer hands it over when a level's grid is built
/// (the solid colliders of the objects with an obstacle tag). The grid only needs to know, for one row of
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

    /// <summary>Blocks every cell of <paramref name="grid"/> that the shape overlaps.</summary>
    internal virtual void Rasterize(in RasterGrid grid)
    {
        float tol = grid.Tolerance;
        var (r0, r1) = grid.Rows(MinY, MaxY);
        for (int row = r0; row <= r1; row++)
        {
            float y0 = grid.Origin.Y + row * grid.CellSize;
            if (RowExtent(y0 + tol, y0 + grid.CellSize - tol, out float ex0, out float ex1)) grid.BlockSpan(row, ex0, ex1);
        }
    }

    /// <summary>
    /// A simple polygon given by its world-space vertices in either winding order. Concave outlines
    /// (a canyon, an overhang) block exactly the cells they overlap, not their convex hull.
    /// </summary>
    public static ObstacleShape Polygon(ReadOnlySpan<Vector2> vertices) =>
        vertices.Length >= 3 && !IsConvex(vertices) ? new ConcavePolygonObstacle(vertices) : new PolygonObstacle(vertices);

    static bool IsConvex(ReadOnlySpan<Vector2> vs)
    {
        int sign = 0;
        for (int i = 0; i < vs.Length; i++)
        {
            var a = vs[i];
            var b = vs[(i + 1) % vs.Length];
            var c = vs[(i + 2) % vs.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross == 0 || float.IsNaN(cross)) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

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

sealed class CircleObstacle : ObstacleShape
{
    readonly Vector2 centre;
    readonly float radius;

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

sealed class PolygonObstacle : ObstacleShape
{
    readonly Vector2[] vertices;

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

    static void Crossing(Vector2 a, Vector2 b, float y, ref float minX, ref float maxX)
    {
        if ((a.Y < y && b.Y > y) || (a.Y > y && b.Y < y))
        {
            float x = a.X + (b.X - a.X) * ((y - a.Y) / (b.Y - a.Y));
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
        }
    }

    internal static float Min(ReadOnlySpan<Vector2> vs, bool x)
    {
        float m = float.PositiveInfinity;
        foreach (var v in vs) m = MathF.Min(m, x ? v.X : v.Y);
        return m;
    }

    internal static float Max(ReadOnlySpan<Vector2> vs, bool x)
    {
        float m = float.NegativeInfinity;
        foreach (var v in vs) m = MathF.Max(m, x ? v.X : v.Y);
        return m;
    }
}

/// <summary>
/// A polygon with at least one reflex corner. A cell overlaps it exactly when an edge passes through the
/// cell or the cell's centre lies inside (a cell touched by no edge lies wholly inside or wholly outside),
/// so the edges are traced row by row and the inside is filled at each row's centre line.
/// </summary>
sealed class ConcavePolygonObstacle : ObstacleShape
{
    readonly Vector2[] vertices;

    public ConcavePolygonObstacle(ReadOnlySpan<Vector2> vertices)
        : base(PolygonObstacle.Min(vertices, x: true), PolygonObstacle.Min(vertices, x: false),
            PolygonObstacle.Max(vertices, x: true), PolygonObstacle.Max(vertices, x: false))
    {
        foreach (var v in vertices) RequireFinite(v, nameof(vertices));
        this.vertices = vertices.ToArray();
    }

    // Only the whole-shape rasteriser is meaningful for a concave outline.
    internal override bool RowExtent(float y0, float y1, out float minX, out float maxX) =>
        throw new NotSupportedException("A concave outline has no single extent per row.");

    internal override void Rasterize(in RasterGrid grid)
    {
        var verts = vertices;
        float tol = grid.Tolerance, size = grid.CellSize;
        for (int i = 0; i < verts.Length; i++)
        {
            var a = verts[i];
            var b = verts[i + 1 == verts.Length ? 0 : i + 1];
            var (r0, r1) = grid.Rows(MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
            for (int row = r0; row <= r1; row++)
            {
                float y0 = grid.Origin.Y + row * size;
                if (SegmentExtent(a, b, y0 + tol, y0 + size - tol, out float ex0, out float ex1)) grid.BlockSpan(row, ex0, ex1);
            }
        }

        var (f0, f1) = grid.Rows(MinY, MaxY);
        var crossings = new List<float>();
        for (int row = f0; row <= f1; row++)
        {
            float yc = grid.Origin.Y + (row + 0.5f) * size;
            crossings.Clear();
            for (int i = 0; i < verts.Length; i++)
            {
                var a = verts[i];
                var b = verts[i + 1 == verts.Length ? 0 : i + 1];
                // Half-open on y, so a vertex on the centre line counts once.
                if ((a.Y <= yc) != (b.Y <= yc)) crossings.Add(a.X + (b.X - a.X) * ((yc - a.Y) / (b.Y - a.Y)));
            }
            crossings.Sort();
            for (int k = 0; k + 1 < crossings.Count; k += 2) grid.BlockCentres(row, crossings[k], crossings[k + 1]);
        }
    }

    static bool SegmentExtent(Vector2 a, Vector2 b, float y0, float y1, out float minX, out float maxX)
    {
        minX = maxX = 0;
        if (a.Y == b.Y)
        {
            if (a.Y < y0 || a.Y > y1) return false;
            (minX, maxX) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
            return true;
        }
        float t0 = (y0 - a.Y) / (b.Y - a.Y), t1 = (y1 - a.Y) / (b.Y - a.Y);
        if (t0 > t1) (t0, t1) = (t1, t0);
        t0 = MathF.Max(t0, 0);
        t1 = MathF.Min(t1, 1);
        if (t0 > t1) return false;
        float x0 = a.X + (b.X - a.X) * t0, x1 = a.X + (b.X - a.X) * t1;
        (minX, maxX) = (MathF.Min(x0, x1), MathF.Max(x0, x1));
        return true;
    }
}

/// <summary>The cell array being filled while a grid is built, with the rules for which cells a span covers.</summary>
readonly struct RasterGrid(bool[] cells, Vector2 origin, float cellSize, int width, int height, float tolerance)
{
    public Vector2 Origin { get; } = origin;
    public float CellSize { get; } = cellSize;
    public float Tolerance { get; } = tolerance;

    /// <summary>The rows a vertical range reaches into by more than the tolerance, clipped to the grid.</summary>
    public (int First, int Last) Rows(float minY, float maxY) =>
        (Math.Max(0, (int)MathF.Floor((minY + Tolerance - Origin.Y) / CellSize)),
         Math.Min(height - 1, (int)MathF.Ceiling((maxY - Tolerance - Origin.Y) / CellSize) - 1));

    /// <summary>Blocks the cells of a row that the horizontal range [x0, x1] reaches into by more than the tolerance.</summary>
    public void BlockSpan(int row, float x0, float x1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor((x0 + Tolerance - Origin.X) / CellSize));
        int c1 = Math.Min(width - 1, (int)MathF.Ceiling((x1 - Tolerance - Origin.X) / CellSize) - 1);
        if (c0 <= c1) Array.Fill(cells, true, row * width + c0, c1 - c0 + 1);
    }

    /// <summary>Blocks the cells of a row whose centres lie in [x0, x1].</summary>
    public void BlockCentres(int row, float x0, float x1)
    {
        int c0 = Math.Max(0, (int)MathF.Ceiling((x0 - Origin.X) / CellSize - 0.5f));
        int c1 = Math.Min(width - 1, (int)MathF.Floor((x1 - Origin.X) / CellSize - 0.5f));
        if (c0 <= c1) Array.Fill(cells, true, row * width + c0, c1 - c0 + 1);
    }
}
