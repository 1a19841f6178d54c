using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with 8 neighbours, no corner cutting and the octile heuristic,
/// followed by string pulling. One instance keeps its working arrays between searches and is used by one
/// thread at a time; a search allocates nothing per node.
/// </summary>
/// <remarks>
/// The open list holds jump points only (the successors pruned as in jump point search): a straight or
/// diagonal run through free cells is scanned, not pushed cell by cell, and a cell becomes a successor
/// only where a route could bend there. Without corner cutting only straight runs meet such bends (a
/// wall ending beside the run), which keeps the rules short. Costs are exact integers (a straight step is
/// <see cref="Straight"/>, a diagonal one <see cref="Diagonal"/>), so routes of equal cost really tie
/// and the tie rule can hold the search to one of them.
/// </remarks>
public sealed class PathSearch
{
    const long Straight = 1 << 16;
    const long Diagonal = 92682; // √2 × Straight, rounded

    // Per cell; an entry means something only when its stamp equals the current generation, which
    // spares clearing the array before every search. One struct per cell keeps a visit on one cache line.
    struct Node
    {
        public int Seen;
        public int Closed;
        public long G;
        public int Parent;
    }

    // The open list holds its keys inline, and a cell may sit in it more than once: a better route to a
    // cell pushes it again, and the stale entry is skipped when it surfaces after the cell was closed.
    struct Entry
    {
        public long F;
        public long G;
        public int Cell;
    }

    Node[] nodes = [];
    Entry[] heap = new Entry[256];
    int heapCount;
    int generation;

    // The search in progress, so the scans need not pass it around.
    bool[] blocked = [];
    int width, height, goalCell, goalX, goalY;

    readonly List<int> cells = [];
    readonly List<Vector2> points = [];
    readonly List<Vector2> smoothed = [];

    /// <summary>Cells taken off the open list by the last search; a measure of how hard it was.</summary>
    public int LastExpandedCount { get; private set; }

    /// <summary>
    /// The whole request: maps both points to cells (moving a blocked end to the nearest free cell),
    /// searches, and smooths the result into waypoints.
    /// </summary>
    public Path FindPath(NavGrid grid, Vector3 from, Vector3 to)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var start = new Vector2(from.X, from.Y);
        var goal = new Vector2(to.X, to.Y);
        if (!grid.TryGetCell(start, out int sx, out int sy)) return Path.Failed("the start lies outside the navigation grid");
        if (!grid.TryGetCell(goal, out int gx, out int gy)) return Path.Failed("the goal lies outside the navigation grid");

        bool startFree = !grid.IsBlocked(sx, sy), goalFree = !grid.IsBlocked(gx, gy);
        if (!grid.TryFindNearestFree(sx, sy, out sx, out sy) || !grid.TryFindNearestFree(gx, gy, out gx, out gy))
            return Path.Failed("every cell of the navigation grid is blocked");
        if (!startFree) start = grid.CellCentre(sx, sy);
        if (!goalFree) goal = grid.CellCentre(gx, gy);

        if (!FindCells(grid, sx, sy, gx, gy, cells, out _)) return Path.Failed("no route between the start and the goal");

        // Only the cells where the route turns are candidates for string pulling: the cells of a straight
        // run see each other anyway, and leaving them out spares most of the line-of-sight walks.
        points.Clear();
        points.Add(start);
        for (int i = 1; i < cells.Count - 1; i++)
        {
            if (cells[i] - cells[i - 1] == cells[i + 1] - cells[i]) continue;
            points.Add(grid.CellCentre(cells[i] % grid.Width, cells[i] / grid.Width));
        }
        points.Add(goal);

        Smooth(grid, points, smoothed);
        var waypoints = new Vector3[smoothed.Count];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = new Vector3(smoothed[i], 0);
        return Path.Found(waypoints);
    }

    /// <summary>
    /// A* between two free cells. Fills <paramref name="result"/> with every cell of the route from start to
    /// goal and gives the cost in cells (1 per straight step, √2 per diagonal one); false when no route
    /// exists or either end is blocked.
    /// </summary>
    public bool FindCells(NavGrid grid, int startX, int startY, int goalX, int goalY, List<int> result, out float cost)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        cost = 0;
        LastExpandedCount = 0;
        int w = grid.Width, h = grid.Height;
        if ((uint)startX >= (uint)w || (uint)startY >= (uint)h || (uint)goalX >= (uint)w || (uint)goalY >= (uint)h)
            return false;
        int start = startY * w + startX, goal = goalY * w + goalX;
        if (grid.Blocked[start] || grid.Blocked[goal]) return false;

        Prepare(grid.CellCount);
        (blocked, width, height, goalCell, this.goalX, this.goalY) = (grid.Blocked, w, h, goal, goalX, goalY);
        int gen = generation;
        var node = nodes;
        heapCount = 0;
        ref var first = ref node[start];
        first.Seen = gen;
        first.G = 0;
        first.Parent = -1;
        Push(Octile(startX, startY), 0, start);

        int expanded = 0;
        bool found = false;
        try
        {
            while (heapCount > 0)
            {
                int current = Pop().Cell;
                ref var cn = ref node[current];
                if (cn.Closed == gen) continue; // a stale entry: the cell was reached more cheaply since
                cn.Closed = gen;
                expanded++;
                if (current == goal)
                {
                    found = true;
                    break;
                }
                Expand(current, cn.Parent, cn.G, gen);
            }
        }
        finally
        {
            blocked = [];
        }
        LastExpandedCount = expanded;
        if (!found) return false;

        // Parents are jump points; fill in the cells of the straight or diagonal run between each pair.
        // The cost is counted from the steps, so it is exact whatever the rounding of the search's own.
        int straightSteps = 0, diagonalSteps = 0;
        for (int c = goal; c != start; c = node[c].Parent)
        {
            int p = node[c].Parent;
            int cy = c / w, cx = c - cy * w, py = p / w, px = p - py * w;
            int run = Math.Max(Math.Abs(px - cx), Math.Abs(py - cy));
            if (px != cx && py != cy) diagonalSteps += run;
            else straightSteps += run;
            int step = Math.Sign(py - cy) * w + Math.Sign(px - cx);
            for (int k = c; k != p; k += step) result.Add(k);
        }
        result.Add(start);
        result.Reverse();
        cost = (float)(straightSteps + diagonalSteps * Math.Sqrt(2));
        return true;
    }

    void Expand(int cell, int parent, long g, int gen)
    {
        int y = cell / width, x = cell - y * width;
        if (parent < 0)
        {
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) Try(x, y, dx, dy, cell, g, gen);
            return;
        }
        int pY = parent / width, pX = parent - pY * width;
        int sx = Math.Sign(x - pX), sy = Math.Sign(y - pY);
        if (sx != 0 && sy != 0)
        {
            Try(x, y, sx, 0, cell, g, gen);
            Try(x, y, 0, sy, cell, g, gen);
            Try(x, y, sx, sy, cell, g, gen);
        }
        else if (sx != 0)
        {
            Try(x, y, sx, 0, cell, g, gen);
            for (int side = -1; side <= 1; side += 2)
            {
                if (!Bends(x, y, sx, 0, 0, side)) continue;
                Try(x, y, 0, side, cell, g, gen);
                Try(x, y, sx, side, cell, g, gen);
            }
        }
        else
        {
            Try(x, y, 0, sy, cell, g, gen);
            for (int side = -1; side <= 1; side += 2)
            {
                if (!Bends(x, y, 0, sy, side, 0)) continue;
                Try(x, y, side, 0, cell, g, gen);
                Try(x, y, side, sy, cell, g, gen);
            }
        }
    }

    /// <summary>
    /// Whether a straight run arriving at (x, y) in direction (dx, dy) must be allowed to turn towards
    /// (ox, oy) here: the cell on that side is free but the one beside the previous cell is not, so the
    /// side cell cannot be reached more cheaply without passing through (x, y).
    /// </summary>
    bool Bends(int x, int y, int dx, int dy, int ox, int oy)
    {
        int sx = x + ox, sy = y + oy;
        if ((uint)sx >= (uint)width || (uint)sy >= (uint)height) return false;
        return !blocked[sy * width + sx] && blocked[(sy - dy) * width + (sx - dx)];
    }

    bool CanStep(int x, int y, int dx, int dy)
    {
        int nx = x + dx, ny = y + dy;
        if ((uint)nx >= (uint)width || (uint)ny >= (uint)height || blocked[ny * width + nx]) return false;
        // A diagonal step needs both cells it squeezes between to be free.
        return dx == 0 || dy == 0 || (!blocked[y * width + nx] && !blocked[ny * width + x]);
    }

    void Try(int x, int y, int dx, int dy, int from, long g, int gen)
    {
        if (!CanStep(x, y, dx, dy)) return;
        int jump = dx != 0 && dy != 0 ? JumpDiagonal(x + dx, y + dy, dx, dy) : JumpStraight(x + dx, y + dy, dx, dy);
        if (jump < 0) return;
        int jy = jump / width, jx = jump - jy * width;
        int run = Math.Max(Math.Abs(jx - x), Math.Abs(jy - y));
        Visit(jump, jx, jy, g + run * (dx != 0 && dy != 0 ? Diagonal : Straight), from, gen);
    }

    /// <summary>From the free cell (x, y), runs on in a straight line to the first jump point; -1 at a wall or the grid's edge.</summary>
    int JumpStraight(int x, int y, int dx, int dy)
    {
        var cells = blocked;
        int w = width, h = height;
        int cell = y * w + x;
        int step = dy * w + dx;
        if (dx != 0)
        {
            while (true)
            {
                if (cell == goalCell) return cell;
                // A wall ending above or below the previous cell opens a bend here.
                if (y + 1 < h && !cells[cell + w] && cells[cell + w - dx]) return cell;
                if (y > 0 && !cells[cell - w] && cells[cell - w - dx]) return cell;
                x += dx;
                if ((uint)x >= (uint)w || cells[cell + step]) return -1;
                cell += step;
            }
        }
        while (true)
        {
            if (cell == goalCell) return cell;
            if (x + 1 < w && !cells[cell + 1] && cells[cell + 1 - step]) return cell;
            if (x > 0 && !cells[cell - 1] && cells[cell - 1 - step]) return cell;
            y += dy;
            if ((uint)y >= (uint)h || cells[cell + step]) return -1;
            cell += step;
        }
    }

    /// <summary>
    /// From the free cell (x, y), runs on diagonally; a cell is a jump point when a straight run from it
    /// along either component of the direction finds one. -1 where the diagonal is blocked.
    /// </summary>
    int JumpDiagonal(int x, int y, int dx, int dy)
    {
        while (true)
        {
            int cell = y * width + x;
            if (cell == goalCell) return cell;
            if (CanStep(x, y, dx, 0) && JumpStraight(x + dx, y, dx, 0) >= 0) return cell;
            if (CanStep(x, y, 0, dy) && JumpStraight(x, y + dy, 0, dy) >= 0) return cell;
            if (!CanStep(x, y, dx, dy)) return -1;
            x += dx;
            y += dy;
        }
    }

    /// <summary>
    /// String pulling: from each kept point, skips ahead to the last point it can still see in a straight
    /// line over free cells. The input must be a connected route (each point visible from the one before).
    /// </summary>
    public static void Smooth(NavGrid grid, List<Vector2> route, List<Vector2> result)
    {
        result.Clear();
        if (route.Count == 0) return;
        result.Add(route[0]);
        int last = route.Count - 1;
        int anchor = 0;
        // Seeing the goal straight away is the common case in open sky and saves the walk along the route.
        if (last > 0 && !grid.HasLineOfSight(route[0], route[last]))
        {
            for (int k = anchor + 2; k <= last; k++)
            {
                if (grid.HasLineOfSight(route[anchor], route[k])) continue;
                anchor = k - 1;
                result.Add(route[anchor]);
                if (grid.HasLineOfSight(route[anchor], route[last])) break;
            }
        }
        if (last > 0) result.Add(route[last]);
    }

    void Prepare(int cellCount)
    {
        if (nodes.Length < cellCount)
        {
            nodes = new Node[cellCount];
            generation = 0;
        }
        if (generation == int.MaxValue)
        {
            Array.Clear(nodes);
            generation = 0;
        }
        generation++;
    }

    // The octile heuristic is consistent, so a closed cell is never reached more cheaply later and is
    // never reopened.
    void Visit(int n, int nx, int ny, long ng, int from, int gen)
    {
        ref var nn = ref nodes[n];
        if (nn.Seen != gen) nn.Seen = gen;
        else if (nn.Closed == gen || ng >= nn.G) return;
        nn.G = ng;
        nn.Parent = from;
        Push(ng + Octile(nx, ny), ng, n);
    }

    long Octile(int x, int y)
    {
        long dx = Math.Abs(x - goalX), dy = Math.Abs(y - goalY);
        return dx > dy ? dx * Straight + dy * (Diagonal - Straight) : dy * Straight + dx * (Diagonal - Straight);
    }

    // Lower f first; on equal f the entry further along (higher g) first, which keeps the search from
    // fanning out across open ground of equal cost.
    static bool Before(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    void Push(long f, long g, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        var e = new Entry { F = f, G = g, Cell = cell };
        var hp = heap;
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, hp[p])) break;
            hp[i] = hp[p];
            i = p;
        }
        hp[i] = e;
    }

    Entry Pop()
    {
        var hp = heap;
        var top = hp[0];
        int count = --heapCount;
        if (count == 0) return top;
        var last = hp[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(hp[child + 1], hp[child])) child++;
            if (!Before(hp[child], last)) break;
            hp[i] = hp[child];
            i = child;
        }
        hp[i] = last;
        return top;
    }
}
