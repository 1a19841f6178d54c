using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Navigation;

/// <summary>
/// The game's grid path-finding service. The game installs it in <see cref="GameHost.Services"/> for the
/// whole run, with its own obstacle and landmark tags; it builds the active level's grid from the solid
/// colliders of the obstacle objects when the level loads, and answers the <see cref="PathRequester"/>
/// components of that level.
/// </summary>
/// <remarks>
/// Completions are delivered once per frame, from the Update of the first path requester that runs, so
/// they never land inside a physics callback and no engine file has to know about path finding. Code
/// that holds a bare <see cref="PathClient"/> and no requester component calls
/// <see cref="DeliverCompletions"/> itself.
/// </remarks>
public sealed class NavigationService : IDisposable
{
    /// <summary>What requests meet while no level has a grid: a single blocked cell, so every answer is an error.</summary>
    static readonly NavGrid noGrid = NavGrid.FromCells(Vector2.Zero, 1f, 1, 1, [true]);

    readonly GameHost host;
    readonly PathService paths;
    Scene? gridScene;
    long pumpedFrame = -1;

    NavigationService(GameHost host, NavigationSettings settings)
    {
        this.host = host;
        Settings = settings;
        paths = new PathService(noGrid, settings.Mode,
            e => Log.Write($"Exception in a path completion: {e.GetType().Name}: {e.Message}"));
        host.Scenes.Loaded += OnLoaded;
    }

    /// <summary>
    /// Puts a service with these settings into the host, in place of one installed before (whose pending
    /// requests are dropped). The composition root calls this with the game's tags; a test, with the
    /// synchronous mode.
    /// </summary>
    public static NavigationService Install(GameHost host, NavigationSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        settings ??= new NavigationSettings();
        settings.Validate();
        host.Services.Get<NavigationService>()?.Dispose();
        var service = new NavigationService(host, settings);
        host.Services.Set(service);
        return service;
    }

    /// <summary>The host's service; a host without one has a composition root that forgot it.</summary>
    public static NavigationService Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<NavigationService>()
            ?? throw new InvalidOperationException("no NavigationService is installed: the game installs it before a level asks for paths");
    }

    public NavigationSettings Settings { get; }

    /// <summary>The searches' service, for code that wants a bare <see cref="PathClient"/>.</summary>
    public PathService Paths => paths;

    /// <summary>The scene the current grid was built for; null before the first build or after a level without one.</summary>
    public Scene? GridScene => gridScene;

    /// <summary>The grid searches use now.</summary>
    public NavGrid Grid => paths.Grid;

    public bool IsDisposed { get; private set; }

    /// <summary>The grid of <paramref name="scene"/>, built now if the current one belongs elsewhere.</summary>
    public NavGrid EnsureGrid(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!ReferenceEquals(gridScene, scene)) Build(scene);
        return paths.Grid;
    }

    /// <summary>
    /// Builds the active scene's grid again, for a level that adds or moves obstacles after it loaded.
    /// Searches already running finish on the old grid.
    /// </summary>
    public NavGrid Rebuild() => Build(host.ActiveScene);

    public PathClient CreateClient() => paths.CreateClient();

    /// <summary>Runs the completions of the searches finished so far; on the main thread, once per frame.</summary>
    public int DeliverCompletions() => paths.DeliverCompletions();

    internal void DeliverOncePerFrame()
    {
        long frame = host.Clock.FrameCount;
        if (frame == pumpedFrame) return;
        pumpedFrame = frame;
        paths.DeliverCompletions();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        host.Scenes.Loaded -= OnLoaded;
        paths.Dispose();
    }

    void OnLoaded(Scene scene)
    {
        // A menu has nothing to fly around; its grid is built only if something there asks for a path.
        if (scene.FindObjectOfType<PathRequester>() is not null || scene.FindObjectOfType<PathGridSettings>() is not null)
        {
            Build(scene);
            return;
        }
        gridScene = null;
        if (!paths.IsDisposed) paths.ReplaceGrid(noGrid);
    }

    NavGrid Build(Scene scene)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var level = scene.FindObjectOfType<PathGridSettings>();
        float cellSize = LevelCellSize(level);
        var tags = Settings.ObstacleTags.Concat(level?.obstacleTags ?? []).Where(t => !string.IsNullOrEmpty(t)).Distinct().ToList();
        var shapes = CollectObstacles(scene, tags);
        var bounds = level is { HasBounds: true } ? new WorldRect(level.boundsMin, level.boundsMax) : CoverBounds(scene, shapes);

        var grid = TryBuild(scene, bounds, cellSize, shapes) ?? (cellSize < NavGrid.MaxCellSize ? TryBuild(scene, bounds, NavGrid.MaxCellSize, shapes) : null);
        if (grid is null)
        {
            Log.Write($"Navigation grid for '{scene.Name}' not built: {bounds.Width} x {bounds.Height} units is too large; every path request will fail");
            grid = noGrid;
        }
        else
        {
            Log.Write($"Navigation grid for '{scene.Name}': {grid.Width} x {grid.Height} cells of {grid.CellSize}, " +
                $"{shapes.Count} obstacle shapes ({string.Join(", ", tags)}), {grid.BlockedCount} cells blocked");
        }
        paths.ReplaceGrid(grid);
        gridScene = scene;
        return grid;
    }

    float LevelCellSize(PathGridSettings? level)
    {
        if (level is null || level.cellSize == 0) return Settings.CellSize;
        if (level.cellSize >= NavGrid.MinCellSize && level.cellSize <= NavGrid.MaxCellSize) return level.cellSize;
        Log.Write($"PathGridSettings on '{level.Name}': cell size {level.cellSize} is outside {NavGrid.MinCellSize} to {NavGrid.MaxCellSize}; using {Settings.CellSize}");
        return Settings.CellSize;
    }

    static NavGrid? TryBuild(Scene scene, WorldRect bounds, float cellSize, List<ObstacleShape> shapes)
    {
        if ((double)bounds.Width / cellSize * (bounds.Height / cellSize) > NavGrid.MaxCells) return null;
        try
        {
            return NavGrid.Build(bounds, cellSize, shapes);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Write($"Navigation grid for '{scene.Name}' not built: {e.Message}");
            return null;
        }
    }

    /// <summary>The solid, enabled colliders of the active objects carrying one of the tags, as obstacle shapes.</summary>
    internal static List<ObstacleShape> CollectObstacles(Scene scene, IEnumerable<string> tags)
    {
        var shapes = new List<ObstacleShape>();
        foreach (var tag in tags)
        {
            foreach (var obj in scene.FindObjectsWithTag(tag))
            {
                foreach (var collider in obj.GetComponents<Collider2D>())
                {
                    // A trigger is something to fly through: a finish line, a pick-up's reach.
                    if (!collider.IsActiveAndEnabled || collider.IsTrigger) continue;
                    try
                    {
                        var world = collider.GetWorldShape();
                        shapes.Add(world.IsCircle ? ObstacleShape.Circle(world.Centre, world.Radius) : ObstacleShape.Polygon(world.Polygon!));
                    }
                    catch (ArgumentException e)
                    {
                        Log.Write($"Navigation: {collider.GetType().Name} on '{obj.Name}' left out of the grid: {e.Message}");
                    }
                }
            }
        }
        return shapes;
    }

    WorldRect CoverBounds(Scene scene, List<ObstacleShape> shapes)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void Include(Vector2 lo, Vector2 hi)
        {
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }
        foreach (var s in shapes) Include(new Vector2(s.MinX, s.MinY), new Vector2(s.MaxX, s.MaxY));
        foreach (var tag in Settings.LandmarkTags)
            foreach (var obj in scene.FindObjectsWithTag(tag)) IncludePoint(obj.Transform.Position);
        foreach (var requester in scene.FindObjectsOfType<PathRequester>()) IncludePoint(requester.Transform.Position);
        if (min.X > max.X) Include(Vector2.Zero, Vector2.Zero);

        min -= new Vector2(Settings.Margin);
        max += new Vector2(Settings.Margin);
        // A level with a single landmark and no margin still gets a cell to stand on.
        max = Vector2.Max(max, min + new Vector2(NavGrid.MaxCellSize));
        return new WorldRect(min, max);

        void IncludePoint(Vector3 p)
        {
            var q = new Vector2(p.X, p.Y);
            if (float.IsFinite(q.X) && float.IsFinite(q.Y)) Include(q, q);
        }
    }
}
