using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Engine.Navigation;

namespace Updraft.Benchmarks;

/// <summary>
/// A level-shaped maze: a corridor five cells wide that climbs a 60-cell-wide grid in short vertical runs
/// joined by long sideways traverses, built from wall boxes the way the physics layer will hand them over.
/// </summary>
public static class WindingCorridor
{
    public const int Width = 60;
    public const int HalfWidth = 2;

    public sealed record Level(NavGrid Grid, WorldRect Bounds, List<ObstacleShape> Walls, Vector3 Start, Vector3 Goal);

    public static Level Create(int rows, int seed = 1)
    {
        var rng = new Random(seed);
        var free = new bool[Width * rows];
        int x = Width / 2, y = 0;
        int startX = x;
        while (y < rows)
        {
            int run = rng.Next(6, 20);
            Carve(free, rows, x - HalfWidth, x + HalfWidth, y, Math.Min(rows - 1, y + run));
            y += run;
            if (y >= rows) break;
            int next;
            do next = rng.Next(HalfWidth + 1, Width - HalfWidth - 1); while (Math.Abs(next - x) < 15);
            Carve(free, rows, Math.Min(x, next) - HalfWidth, Math.Max(x, next) + HalfWidth, Math.Max(0, y - 2 * HalfWidth), y);
            x = next;
        }

        var walls = WallBoxes(free, rows);
        var bounds = new WorldRect(0, 0, Width, rows);
        var grid = NavGrid.Build(bounds, 1f, walls);
        for (int i = 0; i < free.Length; i++)
            if (grid.Blocked(i) == free[i]) throw new InvalidOperationException("The wall boxes do not reproduce the corridor.");
        return new Level(grid, bounds, walls, new Vector3(startX + 0.5f, 0.5f, 0), new Vector3(x + 0.5f, rows - 0.5f, 0));
    }

    private static bool Blocked(this NavGrid grid, int i) => grid.IsBlocked(i % grid.Width, i / grid.Width);

    private static void Carve(bool[] free, int rows, int x0, int x1, int y0, int y1)
    {
        for (int yy = Math.Max(0, y0); yy <= Math.Min(rows - 1, y1); yy++)
            for (int xx = Math.Max(0, x0); xx <= Math.Min(Width - 1, x1); xx++)
                free[yy * Width + xx] = true;
    }

    // Runs of wall in each row, stacked into one box while the run repeats on the rows above.
    private static List<ObstacleShape> WallBoxes(bool[] free, int rows)
    {
        var boxes = new List<ObstacleShape>();
        var open = new Dictionary<(int X0, int X1), int>();
        for (int y = 0; y <= rows; y++)
        {
            var runs = new HashSet<(int, int)>();
            if (y < rows)
            {
                for (int xx = 0; xx < Width;)
                {
                    if (free[y * Width + xx]) { xx++; continue; }
                    int x0 = xx;
                    while (xx < Width && !free[y * Width + xx]) xx++;
                    runs.Add((x0, xx));
                }
            }
            foreach (var (run, y0) in open.ToList())
            {
                if (runs.Contains(run)) continue;
                var centre = new Vector2((run.X0 + run.X1) / 2f, (y0 + y) / 2f);
                boxes.Add(ObstacleShape.Box(centre, new Vector2((run.X1 - run.X0) / 2f, (y - y0) / 2f)));
                open.Remove(run);
            }
            foreach (var run in runs) open.TryAdd(run, y);
        }
        return boxes;
    }
}

[MemoryDiagnoser]
public class PathfindingBenchmarks
{
    private readonly PathSearch search = new();
    private readonly List<int> cells = [];
    private WindingCorridor.Level level = null!;
    private List<ObstacleShape> rebuildShapes = null!;
    private int sx, sy, gx, gy;

    [Params(300, 600, 1200)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        level = WindingCorridor.Create(Rows);
        level.Grid.TryGetCell(new Vector2(level.Start.X, level.Start.Y), out sx, out sy);
        level.Grid.TryGetCell(new Vector2(level.Goal.X, level.Goal.Y), out gx, out gy);

        // For the rebuild: the corridor walls plus scattered rocks and struts of every kind.
        var rng = new Random(5);
        rebuildShapes = [.. level.Walls];
        for (int i = 0; i < 150; i++)
        {
            var at = new Vector2(rng.NextSingle() * 60, rng.NextSingle() * Rows);
            rebuildShapes.Add((i % 3) switch
            {
                0 => ObstacleShape.Circle(at, 0.5f + rng.NextSingle() * 2),
                1 => ObstacleShape.Box(at, new Vector2(0.3f + rng.NextSingle() * 3, 0.2f + rng.NextSingle()), rng.NextSingle() * MathF.PI),
                _ => ObstacleShape.Polygon([at, at + new Vector2(2, 0.5f), at + new Vector2(1, 2.5f), at + new Vector2(-0.5f, 1.5f)]),
            });
        }

        var path = search.FindPath(level.Grid, level.Start, level.Goal);
        search.FindCells(level.Grid, sx, sy, gx, gy, cells, out float cost);
        Console.WriteLine($"// corridor {WindingCorridor.Width} x {Rows}: {level.Walls.Count} wall boxes, {level.Grid.BlockedCount} blocked cells, " +
            $"route {cells.Count} cells (cost {cost:F0}), {search.LastExpandedCount} expanded, {path.Waypoints.Count} waypoints after smoothing");
        if (path.Error) throw new InvalidOperationException("The corridor has no route.");
    }

    /// <summary>The whole request as a worker runs it: end cells, A*, string pulling.</summary>
    [Benchmark(Baseline = true)]
    public int FindPath() => search.FindPath(level.Grid, level.Start, level.Goal).Waypoints.Count;

    /// <summary>A* alone, to show what the smoothing pass costs on top.</summary>
    [Benchmark]
    public int AStarOnly()
    {
        search.FindCells(level.Grid, sx, sy, gx, gy, cells, out _);
        return cells.Count;
    }

    /// <summary>A level-load rebuild: every wall box plus 150 circles, rotated boxes and polygons.</summary>
    [Benchmark]
    public int RebuildGrid() => NavGrid.Build(level.Bounds, 1f, rebuildShapes).BlockedCount;
}

/// <summary>
/// The main thread's side of path finding during play: 20 planes that each re-plan every 0.4 s of game
/// time (when their last request is done), with one invocation standing for one 60 fps frame: start the
/// due requests, then pump the completions. The worker thread searches meanwhile on a 60 × 600 corridor.
/// </summary>
[MemoryDiagnoser]
public class PathPumpBenchmarks
{
    private const int Planes = 20;
    private const float Frame = 1f / 60;
    private const float Replan = 0.4f;

    private PathService service = null!;
    private WindingCorridor.Level level = null!;
    private readonly PathClient[] requesters = new PathClient[Planes];
    private readonly float[] nextPlan = new float[Planes];
    private readonly Vector3[] positions = new Vector3[Planes];
    private readonly Action<Engine.Navigation.Path>[] completions = new Action<Engine.Navigation.Path>[Planes];
    private float now;
    private long frames, delivered, worstTicks;
    private long[] frameTicks = [];
    private int recorded;

    [GlobalSetup]
    public void Setup()
    {
        level = WindingCorridor.Create(600);
        service = new PathService(level.Grid);
        var route = new PathSearch().FindPath(level.Grid, level.Start, level.Goal).Waypoints;
        for (int i = 0; i < Planes; i++)
        {
            requesters[i] = service.CreateClient();
            positions[i] = route[i * route.Count / Planes];
            nextPlan[i] = i * Replan / Planes; // staggered, as planes spawn at different moments
            completions[i] = p => delivered += p.Error ? 0 : 1;
        }
        frameTicks = new long[1 << 20];
    }

    [Benchmark]
    public int PumpFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        now += Frame;
        for (int i = 0; i < Planes; i++)
        {
            if (now < nextPlan[i]) continue;
            nextPlan[i] += Replan;
            if (requesters[i].IsDone) requesters[i].StartPath(positions[i], level.Goal, completions[i]);
        }
        int n = service.DeliverCompletions();
        long ticks = Stopwatch.GetTimestamp() - t0;
        frames++;
        if (ticks > worstTicks) worstTicks = ticks;
        if (recorded < frameTicks.Length) frameTicks[recorded++] = ticks;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.Dispose();
        var sorted = frameTicks.AsSpan(0, recorded).ToArray();
        Array.Sort(sorted);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"// pump frames: {frames}, paths delivered: {delivered}, " +
            $"median {Us(sorted[sorted.Length / 2]):F2} us, p99.9 {Us(sorted[(int)(sorted.Length * 0.999)]):F2} us, worst {Us(worstTicks):F2} us");
    }
}
