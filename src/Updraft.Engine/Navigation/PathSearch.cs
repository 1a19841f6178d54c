using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with 8 neighbours, no corner cutting and the octile heuristic,
/// followed by string pulling. One instance keeps its working arrays between searches and is used by one
/// thread at a time; a search allocates nothing per node.
/// </summary>
public sealed class PathSearch
{
    private static readonly float Sqrt2 = MathF.Sqrt(2);

    // Per cell; a cell's entries mean something only when its stamp equals the current generation, which
    // spares clearing the arrays before every search.
    private int[] seenStamp = [];
    private int[] closedStamp = [];
    private float[] g = [];
    private float[] f = [];
    private int[] parent = [];
    private int[] heapIndex = [];
    private int[] heap = [];
    private int heapCount;
    private int generation;

    private readonly List<int> cells = [];
    private readonly List<Vector2> points = [];
    private readonly List<Vector2> smoothed = [];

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

        points.Clear();
        points.Add(start);
        for (int i = 1; i < cells.Count - 1; i++)
            points.Add(grid.CellCentre(cells[i] % grid.Width, cells[i] / grid.Width));
        points.Add(goal);

        Smooth(grid, points, smoothed);
        var waypoints = new Vector3[smoothed.Count];
        for (int i = 0; i < waypoints.Length; i++) waypoints[i] = new Vector3(smoothed[i], 0);
        return Path.Found(waypoints);
    }

    /// <summary>
    /// Plain A* between two free cells. Fills <paramref name="result"/> with cell indices from start to goal
    /// and gives the cost in cells (1 per straight step, √2 per diagonal one); false when no route exists
    /// or either end is blocked.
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
        var blocked = grid.Blocked;
        int start = startY * w + startX, goal = goalY * w + goalX;
        if (blocked[start] || blocked[goal]) return false;

        Prepare(grid.CellCount);
        int gen = generation;
        heapCount = 0;
        seenStamp[start] = gen;
        g[start] = 0;
        f[start] = Octile(startX, startY, goalX, goalY);
        parent[start] = -1;
        Push(start);

        int expanded = 0;
        while (heapCount > 0)
        {
            int current = Pop();
            closedStamp[current] = gen;
            expanded++;
            if (current == goal) break;

            int x = current % w, y = current / w;
            float gc = g[current];
            bool west = x > 0 && !blocked[current - 1];
            bool east = x < w - 1 && !blocked[current + 1];
            bool south = y > 0 && !blocked[current - w];
            bool north = y < h - 1 && !blocked[current + w];

            if (west) Relax(current - 1, x - 1, y, gc + 1, current, goalX, goalY);
            if (east) Relax(current + 1, x + 1, y, gc + 1, current, goalX, goalY);
            if (south) Relax(current - w, x, y - 1, gc + 1, current, goalX, goalY);
            if (north) Relax(current + w, x, y + 1, gc + 1, current, goalX, goalY);
            // A diagonal step needs both cells it squeezes between to be free.
            float gd = gc + Sqrt2;
            if (south && west && !blocked[current - w - 1]) Relax(current - w - 1, x - 1, y - 1, gd, current, goalX, goalY);
            if (south && east && !blocked[current - w + 1]) Relax(current - w + 1, x + 1, y - 1, gd, current, goalX, goalY);
            if (north && west && !blocked[current + w - 1]) Relax(current + w - 1, x - 1, y + 1, gd, current, goalX, goalY);
            if (north && east && !blocked[current + w + 1]) Relax(current + w + 1, x + 1, y + 1, gd, current, goalX, goalY);
        }
        LastExpandedCount = expanded;
        if (closedStamp[goal] != gen) return false;

        for (int c = goal; c != -1; c = parent[c]) result.Add(c);
        result.Reverse();
        cost = g[goal];
        return true;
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

    private void Prepare(int cellCount)
    {
        if (seenStamp.Length < cellCount)
        {
            seenStamp = new int[cellCount];
            closedStamp = new int[cellCount];
            g = new float[cellCount];
            f = new float[cellCount];
            parent = new int[cellCount];
            heapIndex = new int[cellCount];
            heap = new int[cellCount];
            generation = 0;
        }
        if (generation == int.MaxValue)
        {
            Array.Clear(seenStamp);
            Array.Clear(closedStamp);
            generation = 0;
        }
        generation++;
    }

    private void Relax(int n, int nx, int ny, float ng, int from, int goalX, int goalY)
    {
        if (closedStamp[n] == generation) return;
        if (seenStamp[n] != generation)
        {
            seenStamp[n] = generation;
            g[n] = ng;
            f[n] = ng + Octile(nx, ny, goalX, goalY);
            parent[n] = from;
            Push(n);
        }
        else if (ng < g[n])
        {
            g[n] = ng;
            f[n] = ng + Octile(nx, ny, goalX, goalY);
            parent[n] = from;
            SiftUp(heapIndex[n]);
        }
    }

    private static float Octile(int x, int y, int goalX, int goalY)
    {
        int dx = Math.Abs(x - goalX), dy = Math.Abs(y - goalY);
        return dx > dy ? dx + (Sqrt2 - 1) * dy : dy + (Sqrt2 - 1) * dx;
    }

    // Lower f first; on equal f the cell further along (higher g) first, which keeps the search from
    // fanning out across open ground of equal cost.
    private bool Before(int a, int b) => f[a] < f[b] || (f[a] == f[b] && g[a] > g[b]);

    private void Push(int n)
    {
        heap[heapCount] = n;
        heapIndex[n] = heapCount;
        SiftUp(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        int lastNode = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = lastNode;
            heapIndex[lastNode] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int n = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (!Before(n, pn)) break;
            heap[i] = pn;
            heapIndex[pn] = i;
            i = p;
        }
        heap[i] = n;
        heapIndex[n] = i;
    }

    private void SiftDown(int i)
    {
        int n = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && Before(heap[child + 1], heap[child])) child++;
            int cn = heap[child];
            if (!Before(cn, n)) break;
            heap[i] = cn;
            heapIndex[cn] = i;
            i = child;
        }
        heap[i] = n;
        heapIndex[n] = i;
    }
}
