using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// The level's walkable grid: square cells over a world rectangle, each free or blocked. A grid never
/// changes once built; a level that moves its obstacles builds a new one and hands it to
/// <see cref="PathService.ReplaceGrid"/>, so a search that is already running keeps the grid it started on.
/// </summary>
/// <remarks>Cells are numbered row by row from the bottom-left corner: index = y × <see cref="Width"/> + x.</remarks>
public sealed class NavGrid
{
    public const float MinCellSize = 0.5f;
    public const float MaxCellSize = 1f;

    /// <summary>Enough for a very tall level; beyond this the per-search arrays would no longer be small.</summary>
    public const int MaxCells = 1 << 22;

    // Slivers thinner than this fraction of a cell count as touching, not overlapping, so that float noise
    // on a collider lying exactly on a cell border does not block the whole neighbouring row.
    const float TouchTolerance = 1e-4f;

    readonly bool[] blocked;

    NavGrid(Vector2 origin, float cellSize, int width, int height, bool[] blocked)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Height = height;
        this.blocked = blocked;
        BlockedCount = blocked.Count(b => b);
    }

    /// <summary>World position of the bottom-left corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public int CellCount => blocked.Length;
    public int BlockedCount { get; }

    /// <summary>The world area the cells cover: the requested bounds rounded up to whole cells.</summary>
    public WorldRect Bounds => new(Origin, Origin + new Vector2(Width, Height) * CellSize);

    internal bool[] Blocked => blocked;

    /// <summary>
    /// Builds the grid over <paramref name="bounds"/> and blocks every cell whose square overlaps one of
    /// <paramref name="obstacles"/> (overlap, not just the cell's centre, so thin walls still block).
    /// </summary>
    public static NavGrid Build(WorldRect bounds, float cellSize, IEnumerable<ObstacleShape> obstacles)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        var (width, height) = CheckLayout(bounds.Min, cellSize, bounds.Width / cellSize, bounds.Height / cellSize, nameof(bounds));
        var cells = new bool[width * height];
        var raster = new RasterGrid(cells, bounds.Min, cellSize, width, height, TouchTolerance * cellSize);
        foreach (var shape in obstacles)
        {
            ArgumentNullException.ThrowIfNull(shape, nameof(obstacles));
            shape.Rasterize(raster);
        }
        var origin = bounds.Min;
        return new NavGrid(origin, cellSize, width, height, cells);
    }

    /// <summary>
    /// A grid from an explicit blocked bitmap (row by row from the bottom), for generated levels that
    /// already think in cells.
    /// </summary>
    public static NavGrid FromCells(Vector2 origin, float cellSize, int width, int height, ReadOnlySpan<bool> blockedCells)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A navigation grid needs at least one cell, got {width} × {height}.");
        CheckLayout(origin, cellSize, width, height, nameof(width));
        if (blockedCells.Length != width * height)
            throw new ArgumentException($"Expected {width * height} cells for a {width} × {height} grid, got {blockedCells.Length}.", nameof(blockedCells));
        return new NavGrid(origin, cellSize, width, height, blockedCells.ToArray());
    }

    static (int Width, int Height) CheckLayout(Vector2 origin, float cellSize, float columns, float rows, string boundsName)
    {
        if (!(cellSize >= MinCellSize && cellSize <= MaxCellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize,
                $"The navigation cell size must be between {MinCellSize} and {MaxCellSize} world units.");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(columns) || !float.IsFinite(rows) || columns <= 0 || rows <= 0)
            throw new ArgumentOutOfRangeException(boundsName, "The navigation bounds must be finite with a positive width and height.");
        double w = Math.Ceiling(columns - 1e-4), h = Math.Ceiling(rows - 1e-4);
        if (w * h > MaxCells)
            throw new ArgumentOutOfRangeException(boundsName,
                $"The navigation grid would have {w} × {h} cells, more than the {MaxCells} allowed; use larger cells or smaller bounds.");
        return (Math.Max(1, (int)w), Math.Max(1, (int)h));
    }

    public bool IsBlocked(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y), $"Cell ({x}, {y}) is outside the {Width} × {Height} grid.");
        return blocked[y * Width + x];
    }

    /// <summary>The cell holding a world point; false when the point lies outside <see cref="Bounds"/>.</summary>
    public bool TryGetCell(Vector2 world, out int x, out int y)
    {
        float gx = (world.X - Origin.X) / CellSize, gy = (world.Y - Origin.Y) / CellSize;
        // Written so that NaN fails the test too.
        if (!(gx >= 0 && gx <= Width && gy >= 0 && gy <= Height))
        {
            x = y = -1;
            return false;
        }
        x = Math.Min((int)gx, Width - 1);
        y = Math.Min((int)gy, Height - 1);
        return true;
    }

    public Vector2 CellCentre(int x, int y) => Origin + new Vector2(x + 0.5f, y + 0.5f) * CellSize;

    /// <summary>
    /// The free cell whose centre is nearest to cell (x, y), the cell itself when it is free; false when the
    /// whole grid is blocked. Ties go to the first cell met, rows from the bottom, so the answer is stable.
    /// </summary>
    public bool TryFindNearestFree(int x, int y, out int freeX, out int freeY)
    {
        freeX = freeY = -1;
        if (!blocked[y * Width + x])
        {
            (freeX, freeY) = (x, y);
            return true;
        }
        long best = long.MaxValue;
        int maxRing = Math.Max(Width, Height);
        for (int r = 1; r <= maxRing && (long)r * r < best; r++)
        {
            for (int dy = -r; dy <= r; dy++)
            {
                int cy = y + dy;
                if ((uint)cy >= (uint)Height) continue;
                bool edgeRow = dy == -r || dy == r;
                int step = edgeRow ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += step)
                {
                    int cx = x + dx;
                    if ((uint)cx >= (uint)Width || blocked[cy * Width + cx]) continue;
                    long d = (long)dx * dx + (long)dy * dy;
                    if (d < best)
                    {
                        best = d;
                        (freeX, freeY) = (cx, cy);
                    }
                }
            }
        }
        return best != long.MaxValue;
    }

    /// <summary>
    /// True when the straight segment from a to b crosses only free cells. Where it passes exactly through
    /// a cell corner both cells beside the corner must be free, as for a diagonal step of the search.
    /// </summary>
    public bool HasLineOfSight(Vector2 a, Vector2 b)
    {
        if (!TryGetCell(a, out int x, out int y) || !TryGetCell(b, out int xe, out int ye)) return false;
        if (blocked[y * Width + x]) return false;

        float ax = (a.X - Origin.X) / CellSize, ay = (a.Y - Origin.Y) / CellSize;
        float dx = (b.X - a.X) / CellSize, dy = (b.Y - a.Y) / CellSize;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        float tDeltaX = sx != 0 ? 1 / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaY = sy != 0 ? 1 / MathF.Abs(dy) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - ax) / dx : sx < 0 ? (x - ax) / dx : float.PositiveInfinity;
        float tMaxY = sy > 0 ? (y + 1 - ay) / dy : sy < 0 ? (y - ay) / dy : float.PositiveInfinity;
        const float CornerTolerance = 1e-5f;

        int budget = Math.Abs(xe - x) + Math.Abs(ye - y) + 4;
        var cells = blocked;
        int w = Width;
        while (x != xe || y != ye)
        {
            if (--budget < 0) return false; // float drift walked past the end: refuse rather than guess
            if (MathF.Abs(tMaxX - tMaxY) <= CornerTolerance)
            {
                int nx = x + sx, ny = y + sy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)Height) return false;
                if (cells[y * w + nx] || cells[ny * w + x]) return false;
                x = nx;
                y = ny;
                tMaxX += tDeltaX;
                tMaxY += tDeltaY;
            }
            else if (tMaxX < tMaxY)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                y += sy;
                tMaxY += tDeltaY;
            }
            if ((uint)x >= (uint)w || (uint)y >= (uint)Height || cells[y * w + x]) return false;
        }
        return true;
    }
}
