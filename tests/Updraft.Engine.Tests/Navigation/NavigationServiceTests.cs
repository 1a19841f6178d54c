/*
 * Runs NavigationService inside a SceneHarness and checks how it turns a scene's colliders into a
 * grid and how it hands finished paths back to behaviours. Each test installs the service on the
 * host before building a scene, because PathRequester needs it; one test leaves it out to pin that
 * failure. Asker is the usual client: it asks once at a chosen moment of the frame and records
 * what arrives, when and on which thread. Steps of the harness then drive the asking and the
 * delivery, and the tests read the Asker's lists, the grid or the log.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Engine.Tests.Navigation;

public class NavigationServiceTests
{
    /// <summary>
    /// Upper limit for waiting on the path worker; WaitForIdle has to report success within it, so
    /// a hung search fails the test instead of blocking it.
    /// </summary>
    static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    // The engine knows no tags of its own: these tests hand in the ones a shooter would.
    static NavigationSettings Tagged(PathServiceMode mode = PathServiceMode.Background) => new()
    {
        ObstacleTags = ["ground"],
        LandmarkTags = ["Finish", "player", "enemy"],
        Mode = mode,
    };

    /// <summary>
    /// Start comes once, but the other two callbacks repeat, which is why Asker guards them with
    /// its asked flag.
    /// </summary>
    enum AskIn { Start, PhysicsStep, LateUpdate }

    /// <summary>Asks once for a path to <see cref="goal"/>, at the moment of the frame it is told to.</summary>
    sealed class Asker : Behaviour
    {
        public Vector3 goal;
        public AskIn askIn;
        /// <summary>
        /// Destroys the whole object straight after the request is made, so that the request is
        /// still open when its owner goes.
        /// </summary>
        public bool destroyAfterAsking;
        public bool throwOnArrival;
        /// <summary>
        /// A list and not a single field, so that a path delivered twice shows up as a second
        /// entry.
        /// </summary>
        public readonly List<Path> received = [];
        public readonly List<bool> arrivedInPhysicsStep = [];
        public int arrivalThread;
        public bool asked;

        protected override void Start()
        {
            if (askIn == AskIn.Start) Ask();
        }

        protected override void FixedUpdate()
        {
            if (askIn == AskIn.PhysicsStep && !asked) Ask();
        }

        // After the frame's delivery, as a repeated call of the scheduler would be.
        protected override void LateUpdate()
        {
            if (askIn == AskIn.LateUpdate && !asked) Ask();
        }

        /// <summary>
        /// Sets the flag first, so FixedUpdate and LateUpdate don't ask again, and destroys only
        /// after StartPath, since there must be a request to abandon.
        /// </summary>
        void Ask()
        {
            asked = true;
            GetComponent<PathRequester>()!.StartPath(Transform.Position, goal, OnPathComplete);
            if (destroyAfterAsking) Destroy(GameObject);
        }

        /// <summary>
        /// Records everything before it may throw, so a test can tell a completion that ran and
        /// failed from one that never ran.
        /// </summary>
        void OnPathComplete(Path p)
        {
            received.Add(p);
            arrivedInPhysicsStep.Add(Time.InFixedStep);
            arrivalThread = Environment.CurrentManagedThreadId;
            if (throwOnArrival) throw new InvalidOperationException("bad waypoint maths");
        }
    }

    /// <summary>
    /// Size is the full extent: a box of 4 by 2 at the origin covers x from -2 to 2 and y from -1
    /// to 1.
    /// </summary>
    static SceneObject Solid(Scene scene, string tag, Vector2 centre, Vector2 size, bool trigger = false)
    {
        var o = scene.CreateObject("Wall", tag: tag);
        o.Transform.Position = new Vector3(centre, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The requester is added before the Asker, which looks it up when it asks. The goal and the
    /// moment are set after AddComponent returns, so this relies on Start running later than that.
    /// </summary>
    static Asker Plane(Scene scene, Vector2 at, Vector3 goal, AskIn askIn = AskIn.Start)
    {
        var o = scene.CreateObject("Rival", tag: "enemy");
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<PathRequester>();
        var asker = o.AddComponent<Asker>();
        asker.goal = goal;
        asker.askIn = askIn;
        return asker;
    }

    /// <summary>
    /// True only for a point that lies on the grid and in a blocked cell; a point off the grid
    /// gives false, like a free one.
    /// </summary>
    static bool Blocked(NavGrid grid, float x, float y) =>
        grid.TryGetCell(new Vector2(x, y), out int cx, out int cy) && grid.IsBlocked(cx, cy);

    [Fact]
    public void Loaded_Level_BlocksTheSolidCollidersOfGroundAndOfTheLevelsExtraTags()
    {
        using var h = new SceneHarness();
        var nav = NavigationService.Install(h.Host, Tagged());
        h.Build(scene =>
        {
            // The level's tag adds to the installed ones: ground must still block although only
            // rock is named here.
            scene.CreateObject("Grid").AddComponent<PathGridSettings>().obstacleTags = ["rock"];
            Solid(scene, "ground", new Vector2(0, 0), new Vector2(4, 2));
            var rock = scene.CreateObject("Rock", tag: "rock");
            rock.Transform.Position = new Vector3(10, 0, 0);
            rock.AddComponent<CircleCollider2D>().Radius = 1;
            var hull = scene.CreateObject("Canyon", tag: "ground");
            // A cup with its notch between x = 22 and 24, open above y = -1. A convex hull would
            // fill it, and the check at (23, 2.5) would then fail.
            hull.AddComponent<PolygonCollider2D>().Points =
                [new(20, -3), new(26, -3), new(26, 3), new(24, 3), new(24, -1), new(22, -1), new(22, 3), new(20, 3)];
            // This box and the next two each miss one condition for an obstacle: it is a trigger,
            // the second has a tag that isn't listed, the third is disabled.
            Solid(scene, "ground", new Vector2(0, 10), new Vector2(4, 2), trigger: true);
            Solid(scene, "enemy", new Vector2(10, 10), new Vector2(4, 2));
            Solid(scene, "ground", new Vector2(20, 10), new Vector2(4, 2)).GetComponent<BoxCollider2D>()!.Enabled = false;
            // The scene needs a requester, since one without any gets no grid.
            Plane(scene, new Vector2(0, 20), Vector3.Zero);
        });

        Assert.Same(h.Scene, nav.GridScene);
        var grid = nav.Grid;
        Assert.Equal(NavigationSettings.DefaultCellSize, grid.CellSize);
        Assert.True(Blocked(grid, 1.9f, 0.9f), "ground box");
        Assert.True(Blocked(grid, 10, 0.9f), "a rock the level marks as an obstacle");
        Assert.True(Blocked(grid, 21, 2.5f) && Blocked(grid, 25, 2.5f), "the canyon's walls");
        Assert.False(Blocked(grid, 23, 2.5f), "the canyon's notch");
        Assert.False(Blocked(grid, 0, 10), "a trigger is flown through");
        Assert.False(Blocked(grid, 10, 10), "an enemy is no wall");
        Assert.False(Blocked(grid, 20, 10), "a disabled collider");
        // The box ends at x = 2, so the cell holding x = 2.3 must not be swallowed by an over-wide
        // border.
        Assert.False(Blocked(grid, 2.3f, 0));
        Assert.True(h.LogContains($"Navigation grid for '{h.Scene.Name}'"));
    }

    [Fact]
    public void Loaded_LevelSettings_OverrideCellSizeAndBoundsAndRefuseABadCellSize()
    {
        using var h = new SceneHarness();
        var nav = NavigationService.Install(h.Host, Tagged());

        h.Build(scene =>
        {
            var settings = scene.CreateObject("Grid").AddComponent<PathGridSettings>();
            settings.cellSize = 1;
            (settings.boundsMin, settings.boundsMax) = (new Vector2(-5, 0), new Vector2(5, 100));
        }, "Tall");
        // Bounds 10 wide and 100 high, cut into cells of 1, give 10 by 100 cells.
        Assert.Equal((1f, 10, 100), (nav.Grid.CellSize, nav.Grid.Width, nav.Grid.Height));
        Assert.Equal(new Vector2(-5, 0), nav.Grid.Origin);

        h.Build(scene => scene.CreateObject("Grid").AddComponent<PathGridSettings>().cellSize = 3, "Coarse");
        // A bad size in a level falls back to the default and is logged, so the scene still loads;
        // the same mistake in the settings given to Install throws.
        Assert.Equal(NavigationSettings.DefaultCellSize, nav.Grid.CellSize);
        Assert.True(h.LogContains("PathGridSettings on 'Grid': cell size 3 is outside 0.5 to 1"));
    }

    [Fact]
    public void Loaded_MenuWithoutRequesters_BuildsNoGridAndDropsTheLevels()
    {
        using var h = new SceneHarness();
        var nav = NavigationService.Install(h.Host, Tagged());
        h.Build(scene =>
        {
            Solid(scene, "ground", Vector2.Zero, new Vector2(4, 2));
            Plane(scene, new Vector2(0, 5), new Vector3(0, 8, 0));
        }, "Level");
        // Proves that there was a grid to drop; without it the null check after the menu would
        // show nothing.
        Assert.NotNull(nav.GridScene);

        h.Build(scene => scene.CreateObject("Button"), "Menu");

        Assert.Null(nav.GridScene);
        // Grid is never null here: with no level it is a grid of a single cell.
        Assert.Equal(1, nav.Grid.CellCount);
    }

    [Fact]
    public void Rebuild_AfterGroundIsAdded_NewRequestsGoRoundIt()
    {
        using var h = new SceneHarness();
        var nav = NavigationService.Install(h.Host, Tagged(PathServiceMode.Synchronous));
        PathRequester requester = null!;
        h.Build(scene =>
        {
            // Slabs below and above, both from x = -10 to 10, make the first grid reach past the
            // two ends of the path.
            Solid(scene, "ground", new Vector2(0, -5), new Vector2(20, 1));
            Solid(scene, "ground", new Vector2(0, 15), new Vector2(20, 1));
            requester = scene.CreateObject("Rival", tag: "enemy").AddComponent<PathRequester>();
        });
        var paths = new List<Path>();

        // A chunk of ground arrives across the way, as an endless level adds them.
        Solid(h.Scene, "ground", new Vector2(-2, 5), new Vector2(16, 1));
        // Answered from the grid built at load. The new wall covers x from -10 to 6 and y from 4.5
        // to 5.5, but adding a collider alone doesn't change the grid.
        requester.StartPath(new Vector3(0, 0, 0), new Vector3(0, 10, 0), paths.Add);
        h.Step();
        nav.Rebuild();
        requester.StartPath(new Vector3(0, 0, 0), new Vector3(0, 10, 0), paths.Add);
        h.Step();

        Assert.Equal(2, paths.Count);
        Assert.Equal(2, paths[0].Waypoints.Count); // the old grid: straight up through the new wall
        // The wall's right end is at x = 6, so a route round it needs a waypoint beyond that.
        Assert.Contains(paths[1].Waypoints, w => w.X > 6);
        PathSearchTests.AssertClearOfBlockedCells(nav.Grid, paths[1]);
    }

    [Theory]
    [InlineData(PathServiceMode.Synchronous)]
    [InlineData(PathServiceMode.Background)]
    public void StartPath_FromAPhysicsStep_ArrivesOnTheMainThreadOutsideThePhysicsStep(PathServiceMode mode)
    {
        using var h = new SceneHarness();
        var nav = NavigationService.Install(h.Host, Tagged(mode));
        Asker plane = null!;
        h.Build(scene =>
        {
            // A wall across the way with a gap on the right, and the finish far above the last wall:
            // the grid must still reach it.
            Solid(scene, "ground", new Vector2(-2, 10), new Vector2(16, 1));
            var finish = scene.CreateObject("Finish", tag: "Finish");
            finish.Transform.Position = new Vector3(0, 60, 0);
            plane = Plane(scene, new Vector2(0, 0), finish.Transform.Position, AskIn.PhysicsStep);
        });

        // Steps until a physics step has made the request; it needn't fall in the first frame.
        Assert.True(h.StepUntil(() => plane.asked, 10));
        // Waits for the search itself. The result is handed over only by the step that follows, so
        // both are needed before looking at the received list.
        Assert.True(nav.Paths.WaitForIdle(patience));
        h.Step();

        var path = Assert.Single(plane.received);
        Assert.False(path.Error, path.ErrorReason);
        Assert.Equal(new Vector3(0, 60, 0), path.Waypoints[^1]);
        // A turn to the right of the wall's end at x = 6 and below its top at y = 10.5 shows that
        // the path rounds the wall through the gap.
        Assert.Contains(path.Waypoints, w => w.X > 6 && w.Y < 10.5f);
        PathSearchTests.AssertClearOfBlockedCells(nav.Grid, path);
        // One entry, and it is false: the completion ran once, outside the physics step, although
        // the request was made inside one.
        Assert.Equal([false], plane.arrivedInPhysicsStep);
        // The test's own thread calls Step, so it is the main thread that the completion must run
        // on.
        Assert.Equal(Environment.CurrentManagedThreadId, plane.arrivalThread);
        Assert.True(plane.GetComponent<PathRequester>()!.IsDone);
    }

    [Fact]
    public void Destroy_PlaneWithARequestInFlight_ItsCompletionNeverRuns()
    {
        using var h = new SceneHarness();
        NavigationService.Install(h.Host, Tagged(PathServiceMode.Synchronous));
        Asker doomed = null!, survivor = null!;
        h.Build(scene =>
        {
            // Shot down in the frame it asked: the answer would come in the next frame's delivery.
            doomed = Plane(scene, new Vector2(0, 0), new Vector3(0, 3, 0), AskIn.LateUpdate);
            doomed.destroyAfterAsking = true;
            // Asks at the same moment but lives on. Its path shows that three steps are enough for
            // delivery, so the doomed plane's empty list comes from its destruction.
            survivor = Plane(scene, new Vector2(2, 0), new Vector3(2, 3, 0), AskIn.LateUpdate);
        });

        h.Step(3);

        Assert.Empty(doomed.received);
        Assert.False(Assert.Single(survivor.received).Error);
    }

    [Fact]
    public void StartPath_CompletionThrows_IsLoggedWithTheBehaviourAndTheOtherPlanesStillGetTheirs()
    {
        using var h = new SceneHarness();
        NavigationService.Install(h.Host, Tagged(PathServiceMode.Synchronous));
        Asker faulty = null!, other = null!;
        h.Build(scene =>
        {
            // Both planes ask in Start, so their answers are due together and an exception from
            // one could cost the other its path.
            faulty = Plane(scene, new Vector2(0, 0), new Vector3(0, 3, 0));
            faulty.throwOnArrival = true;
            other = Plane(scene, new Vector2(2, 0), new Vector3(2, 3, 0));
        });

        h.Step(2);

        Assert.Single(faulty.received);
        Assert.False(Assert.Single(other.received).Error);
        // The log entry names the object, the behaviour and the method that threw, which is how a
        // faulty completion is traced.
        Assert.True(h.LogContains("Exception in Rival/Asker.OnPathComplete: InvalidOperationException: bad waypoint maths"));
    }

    [Fact]
    public void AddComponent_WithoutAnInstalledService_FailsSayingSoAndInstallsNone()
    {
        using var h = new SceneHarness();
        // Plane adds a PathRequester with no service on the host. The failure has to end up in the
        // log and not escape from Build.
        h.Build(scene => Plane(scene, new Vector2(0, 0), new Vector3(3, 4, 0)));
        h.Step(2);

        Assert.Null(h.Host.Services.Get<NavigationService>());
        Assert.True(h.LogContains("no NavigationService is installed"));
    }

    [Fact]
    public void Install_BadSettings_AreRefusedNamingTheSetting()
    {
        using var h = new SceneHarness();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NavigationService.Install(h.Host, new NavigationSettings { CellSize = 2 }));
        Assert.Equal("CellSize", ex.ParamName);
        // The settings are checked before the service is registered, so a refused Install leaves
        // the host without one.
        Assert.Null(h.Host.Services.Get<NavigationService>());
    }
}
