using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Updraft.Engine;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Benchmarks;

/// <summary>
/// A level-shaped maze: a corridor five cells wide that climbs a 60-cell-wide grid in short vertical runs
/// joined by long sideways traverses, built from wall boxes the way a level's ground colliders are.
/// </summary>
public static class WindingCorridor
{
    public const int Width = 60;
    public const int HalfWidth = 2;

    public readonly record struct WallBox(Vector2 Centre, Vector2 HalfSize);

    public sealed record Level(NavGrid Grid, WorldRect Bounds, List<WallBox> Boxes, List<ObstacleShape> Walls, Vector3 Start, Vector3 Goal);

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

        var boxes = WallBoxes(free, rows);
        var walls = boxes.Select(b => ObstacleShape.Box(b.Centre, b.HalfSize)).ToList();
        var bounds = new WorldRect(0, 0, Width, rows);
        var grid = NavGrid.Build(bounds, 1f, walls);
        for (int i = 0; i < free.Length; i++)
            if (grid.IsBlocked(i % Width, i / Width) == free[i]) throw new InvalidOperationException("The wall boxes do not reproduce the corridor.");
        return new Level(grid, bounds, boxes, walls, new Vector3(startX + 0.5f, 0.5f, 0), new Vector3(x + 0.5f, rows - 0.5f, 0));
    }

    static void Carve(bool[] free, int rows, int x0, int x1, int y0, int y1)
    {
        for (int yy = Math.Max(0, y0); yy <= Math.Min(rows - 1, y1); yy++)
            for (int xx = Math.Max(0, x0); xx <= Math.Min(Width - 1, x1); xx++)
                free[yy * Width + xx] = true;
    }

    // Runs of wall in each row, stacked into one box while the run repeats on the rows above.
    static List<WallBox> WallBoxes(bool[] free, int rows)
    {
        var boxes = new List<WallBox>();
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
                boxes.Add(new WallBox(new Vector2((run.X0 + run.X1) / 2f, (y0 + y) / 2f), new Vector2((run.X1 - run.X0) / 2f, (y - y0) / 2f)));
                open.Remove(run);
            }
            foreach (var run in runs) open.TryAdd(run, y);
        }
        return boxes;
    }
}

/// <summary>The search alone, single-threaded and pinned to one core, as the worker runs it.</summary>
public sealed class OneCoreConfig : ManualConfig
{
    public OneCoreConfig() => AddJob(Job.Default.WithAffinity(2));
}

/// <summary>
/// One path from the bottom to the top of the corridor, for corridors of 300, 600 and 1200 rows: the
/// whole request (end cells, search, smoothing), the search alone, and the level-load rebuild of the grid.
/// </summary>
[Config(typeof(OneCoreConfig))]
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class PathfindingBenchmarks
{
    readonly PathSearch search = new();
    readonly List<int> cells = [];
    WindingCorridor.Level level = null!;
    List<ObstacleShape> rebuildShapes = null!;
    int sx, sy, gx, gy;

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
            $"route {cells.Count} cells (cost {cost:F0}), {search.LastExpandedCount} cells expanded, {path.Waypoints.Count} waypoints after smoothing");
        if (path.Error) throw new InvalidOperationException("The corridor has no route.");
    }

    /// <summary>The whole request as the worker runs it: end cells, search, string pulling.</summary>
    [Benchmark(Baseline = true)]
    public int FindPath() => search.FindPath(level.Grid, level.Start, level.Goal).Waypoints.Count;

    /// <summary>The search alone, to show what the smoothing pass costs on top.</summary>
    [Benchmark]
    public int SearchOnly()
    {
        search.FindCells(level.Grid, sx, sy, gx, gy, cells, out _);
        return cells.Count;
    }

    /// <summary>A level-load rebuild: every wall box plus 150 circles, rotated boxes and polygons.</summary>
    [Benchmark]
    public int RebuildGrid() => NavGrid.Build(level.Bounds, 1f, rebuildShapes).BlockedCount;
}

/// <summary>
/// Whole frames of a level during play: the 60 × 600 corridor as "ground" colliders and 20 planes, each
/// re-planning to the finish every 0.4 s of game time through its path requester (when its last request
/// is done), against the same level with planning off. One operation is one 60 fps frame. The searches
/// run on the worker (the game's mode) or inside the frame on the main thread (what a single core would
/// do). Every frame's time is recorded, and so is the part of it the main thread spent on path finding
/// (delivering answers, which in the main-thread mode includes the searches, and starting requests);
/// the distributions are printed when the run ends, because the target is about the longest frame.
/// </summary>
/// <remarks>
/// Frames run back to back, far faster than real time, so the planes ask far more often per real second
/// than in play and the worker is never idle: a harder case for the main thread than a real game.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
public class PathFrameBenchmarks
{
    public enum Planning { Off, Worker, MainThread }

    const int Planes = 20;
    const float FrameTime = 1f / 60;
    const int WarmUpFrames = 3000;

    GameHost host = null!;
    NavigationService navigation = null!;
    long[] frameTicks = [];
    long[] pathTicks = [];
    int recorded;
    long frames;

    [Params(Planning.Off, Planning.Worker, Planning.MainThread)]
    public Planning Mode;

    sealed class Replanner : Behaviour
    {
        public static long StartTicks;
        public bool plan;
        public float firstDelay;
        public Transform finish = null!;
        public int delivered;
        PathRequester seeker = null!;

        protected override void Start()
        {
            seeker = GetComponent<PathRequester>()!;
            InvokeRepeating(UpdatePath, firstDelay, 0.4f);
        }

        void UpdatePath()
        {
            if (!plan || !seeker.IsDone) return;
            long t0 = Stopwatch.GetTimestamp();
            seeker.StartPath(Transform.Position, finish.Position, OnPathComplete);
            StartTicks += Stopwatch.GetTimestamp() - t0;
        }

        void OnPathComplete(Path p)
        {
            if (!p.Error) delivered++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var level = WindingCorridor.Create(600);
        var route = new PathSearch().FindPath(level.Grid, level.Start, level.Goal).Waypoints;
        host = new GameHost(1);
        navigation = NavigationService.Install(host, UpdraftGame.Navigation with
        {
            CellSize = 1,
            Mode = Mode == Planning.MainThread ? PathServiceMode.Synchronous : PathServiceMode.Background,
        });
        host.Scenes.Register("Corridor", scene =>
        {
            var grid = scene.CreateObject("Navigation").AddComponent<PathGridSettings>();
            (grid.boundsMin, grid.boundsMax) = (level.Bounds.Min, level.Bounds.Max);
            foreach (var box in level.Boxes)
            {
                var wall = scene.CreateObject("Bank", tag: "ground");
                wall.Transform.Position = new Vector3(box.Centre, 0);
                wall.AddComponent<BoxCollider2D>().Size = box.HalfSize * 2;
            }
            var finish = scene.CreateObject("Finish", tag: "Finish");
            finish.Transform.Position = level.Goal;
            for (int i = 0; i < Planes; i++)
            {
                var plane = scene.CreateObject($"Rival{i}", tag: "enemy");
                plane.Transform.Position = route[i * route.Count / Planes];
                plane.AddComponent<PathRequester>();
                var planner = plane.AddComponent<Replanner>();
                planner.plan = Mode != Planning.Off;
                planner.finish = finish.Transform;
                planner.firstDelay = i * 0.4f / Planes; // staggered, as planes spawn at different moments
            }
        });
        host.Scenes.LoadNow("Corridor");
        for (int i = 0; i < WarmUpFrames; i++) host.Step(FrameTime);
        frameTicks = new long[1 << 21];
        pathTicks = new long[1 << 21];
    }

    [Benchmark]
    public void Frame()
    {
        // The delivery the requesters would run in their Update, run here first so it can be timed; the
        // one inside the frame then finds little or nothing left.
        long t0 = Stopwatch.GetTimestamp();
        navigation.DeliverCompletions();
        long pump = Stopwatch.GetTimestamp() - t0;
        Replanner.StartTicks = 0;
        host.Step(FrameTime);
        long ticks = Stopwatch.GetTimestamp() - t0;
        frames++;
        if (recorded < frameTicks.Length)
        {
            frameTicks[recorded] = ticks;
            pathTicks[recorded++] = pump + Replanner.StartTicks;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int delivered = host.ActiveScene.FindObjectsOfType<Replanner>().Sum(r => r.delivered);
        Console.WriteLine($"// [{Mode}] {frames} frames, {delivered} paths delivered");
        Print("whole frame", frameTicks);
        Print("path finding on the main thread", pathTicks);
        host.Dispose();

        void Print(string what, long[] ticks)
        {
            var sorted = ticks.AsSpan(0, recorded).ToArray();
            Array.Sort(sorted);
            double Us(long t) => t * 1e6 / Stopwatch.Frequency;
            double At(double q) => Us(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))]);
            long over = sorted.Count(t => Us(t) > 2000);
            Console.WriteLine($"// [{Mode}] {what}: median {At(0.5):F1} us, p99 {At(0.99):F1} us, p99.9 {At(0.999):F1} us, " +
                $"p99.99 {At(0.9999):F1} us, worst {Us(sorted[^1]):F1} us, over 2 ms: {over} of {sorted.Length}");
        }
    }
}
