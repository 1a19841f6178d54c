/*
 * Builds a small playable level in code, so that a test can fly the plane without level files. The
 * FlightWorld constructor prepares the saved bonus, registers the recording analytics, makes the
 * bullet and plane templates, and only then builds the scene, with a test's own additions coming
 * last. Nothing moves until the test steps the harness; the test then reads the outcome from the
 * scene, the stores or the recorded events. The stores are static and live in the sandbox's data
 * directory, so a world has to be disposed before the next one is made.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Flight;

/// <summary>
/// Keeps events in memory in the order they were sent, so a test can check both how often an event
/// came and what it carried. The data dictionary is held by reference, not copied.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string name, IReadOnlyDictionary<string, object?> data)> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) => Events.Add((name, data));

    public int Count(string name) => Events.Count(e => e.name == name);
}

/// <summary>The plane's numbers for one test; the defaults are a plain plane with no bonus.</summary>
public sealed record PlaneSetup
{
    public float MaxHealth { get; init; } = 100;
    public float HorizontalSpeed { get; init; } = 5;
    public float VerticalSpeed { get; init; } = 10;
    /// <summary>
    /// Zero unless a test sets it, as no initial value is given.
    /// </summary>
    public int BulletCount { get; init; }
    public float ScorePerUnit { get; init; } = 1;
    /// <summary>
    /// When set, it is stored for "SimplePlane" before the plane is built, so the plane meets it
    /// the way it would meet a bonus from an earlier session. Null stores nothing.
    /// </summary>
    public PlayerCharacteristics? Bonus { get; init; }
    /// <summary>Raw bytes for "bonus.dat" in place of a saved bonus (damaged files).</summary>
    public byte[]? BonusFile { get; init; }
    /// <summary>Puts the autopilot first on the plane, as the level's plane has it.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>
/// A level as the plane expects it, built in code: camera with its follower, the HUD canvas with
/// "ScoreText", "PauseButton" and a fire button, "CanvasWithJoystick" with its joystick and
/// "AdsController", and the plane with its trigger child. Static stores start fresh in a temporary
/// data directory.
/// </summary>
public sealed class FlightWorld : IDisposable
{
    /// <summary>
    /// The name the scene is built under. Tests ask ScoresController for results by this same name.
    /// </summary>
    public const string LevelName = "Level_1";
    /// <summary>
    /// A field initializer runs before the constructor body, so the fresh data directory is in
    /// place before a bonus is written there.
    /// </summary>
    readonly FreshInstall sandbox = new();

    public FlightWorld(PlaneSetup? setup = null, Action<Scene, FlightWorld>? extra = null)
    {
        // Setup comes first because the two bonus steps and MakePlane read it.
        Setup = setup ?? new PlaneSetup();
        if (Setup.Bonus != null) PlayerGlobalState.ChangePlane("SimplePlane", Setup.Bonus);
        if (Setup.BonusFile != null)
        {
            // Nothing may have been saved yet, so the directory might not exist; creating one that
            // is already there does no harm. This write comes after ChangePlane, so with both
            // options set the raw bytes are what remains at this path.
            Directory.CreateDirectory(DataDirectory.Root);
            File.WriteAllBytes(SavedState.PathA(PlayerGlobalState.filename), Setup.BonusFile);
        }

        Harness = new SceneHarness();
        // Registered before the scene is built, so components that look the service up while
        // starting get the recorder.
        Harness.Host.Services.Set<IAnalytics>(Analytics);
        // Has to be set before MakePlane, whose builder copies this property into the controller's
        // bullet slot.
        Bullet = BulletTemplate("PlayerBullet", speed: 20, damage: 40, lifetime: 1);
        PlaneTemplate = MakePlane(Setup);
        // The level goes in before the plane, so the camera, canvas and joystick exist when the
        // plane is created. The extra callback runs last and can rely on finding them and the
        // plane.
        Harness.Build(scene =>
        {
            BuildLevel(scene);
            scene.Instantiate(PlaneTemplate, Vector3.Zero);
            extra?.Invoke(scene, this);
        }, LevelName);
    }

    public PlaneSetup Setup { get; }
    public SceneHarness Harness { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public Template Bullet { get; }
    public Template PlaneTemplate { get; }
    /// <summary>
    /// These markers are empty objects. They do nothing in the scene except carry a name, which
    /// CountNamed uses to tell how many times the game spawned them.
    /// </summary>
    public Template ShotSound { get; } = Marker("ShotSound");
    public Template Explosion { get; } = Marker("Explosion");
    public Template EndgameMenu { get; } = Marker("EndgameMenu");
    public Template FinishMenu { get; } = Marker("FinishMenu");

    public Scene Scene => Harness.Scene;
    /// <summary>
    /// Searched again at each access, so it follows a plane that is created later. A test that
    /// checks a plane after its death should take a reference beforehand, because Controller and
    /// Health dereference this result.
    /// </summary>
    public SceneObject? Plane => Scene.FindWithTag("player");
    public PlayerController Controller => Plane!.GetComponent<PlayerController>()!;
    public PlayerCharacteristicsManager Health => Plane!.GetComponent<PlayerCharacteristicsManager>()!;
    /// <summary>
    /// Leaves out objects already destroyed or on their way out, so the count is of what remains,
    /// not of what was ever spawned.
    /// </summary>
    public int CountNamed(string name) => Scene.Objects.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroying);

    public static Template Marker(string name) => Template.Build(name, _ => { });

    /// <summary>
    /// The extra callback runs after the standard parts are set, so it can change them as well as
    /// add to them. The collider is a trigger: it reports a touch without pushing the other body.
    /// </summary>
    public static Template BulletTemplate(string name, float speed, float damage, float lifetime, Action<SceneObject>? extra = null) =>
        Template.Build(name, o =>
        {
            o.Tag = "bullet";
            o.AddComponent<BulletScript>().speed = speed;
            var c = o.AddComponent<BulletCharacteristics>();
            c.damage = damage;
            c.lifetime = lifetime;
            var shape = o.AddComponent<CircleCollider2D>();
            shape.Radius = 0.1f;
            shape.IsTrigger = true;
            extra?.Invoke(o);
        });

    /// <summary>A still target with health and the bullet-hit behaviour.</summary>
    public static SceneObject Target(Scene scene, string tag, Vector3 at, float maxHealth = 100, float collisionDamage = 50)
    {
        var o = scene.CreateObject("Target", tag: tag);
        o.Transform.Position = at;
        var m = o.AddComponent<EnemyCharacteristicsManager>();
        m.characteristics.max_health = maxHealth;
        m.characteristics.collision_damage = collisionDamage;
        o.AddComponent<Destroyable>();
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return o;
    }

    /// <summary>
    /// A solid box, not a trigger, unlike the bullets. What makes it deadly to the plane is the
    /// "ground" tag together with the plane's own collision handling.
    /// </summary>
    public static SceneObject Ground(Scene scene, Vector3 at, Vector2 size)
    {
        var o = scene.CreateObject("Bank", tag: "ground");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    Template MakePlane(PlaneSetup s) => Template.Build("Plane", o =>
    {
        o.Tag = "player";
        if (s.Autopilot) o.AddComponent<Autopilot>();
        o.AddComponent<SpriteRenderer>().sprite = "player_plane";
        o.AddComponent<Animator>();
        var m = o.AddComponent<PlayerCharacteristicsManager>();
        m.characteristics.max_health = s.MaxHealth;
        m.characteristics.horizontal_speed = s.HorizontalSpeed;
        m.characteristics.vertical_speed = s.VerticalSpeed;
        m.characteristics.bullet_count = s.BulletCount;
        var pc = o.AddComponent<PlayerController>();
        pc.bullet = Bullet;
        pc.shot_sound_object = ShotSound;
        pc.explosion = Explosion;
        pc.endgame_menu = EndgameMenu;
        pc.finish_menu = FinishMenu;
        pc.score_per_unit = s.ScorePerUnit;
        pc.animator = o.GetComponent<Animator>();
        o.AddComponent<PlayerSounds>().sounds.Add(Marker("DeathSound"));
        // Added but switched off, so the sprite stays steady until a shield after rebirth enables
        // it.
        var blinking = o.AddComponent<Blinking>();
        blinking.speed = 4;
        blinking.Enabled = false;
        o.AddComponent<MissionCompletingInfo>();
        o.AddComponent<Destroyable>();
        // A triangle with its nose up: 0.8 wide at the base, reaching 0.4 below the origin and 0.5
        // above it. Contact with something straight ahead therefore comes about half a unit before
        // the plane's centre gets there.
        o.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-0.4f, -0.4f), new Vector2(0.4f, -0.4f), new Vector2(0, 0.5f) };
        // Made with the constructor because the builder has no scene to create it in. It becomes
        // part of the template by being parented to the plane, and keepWorld: false places it
        // relative to the plane.
        var trigger = new SceneObject("PlayerTrigger") { Tag = "PlayerTrigger" };
        trigger.Transform.SetParent(o.Transform, keepWorld: false);
        var t = trigger.AddComponent<CircleCollider2D>();
        t.Radius = 0.3f;
        t.IsTrigger = true;
    });

    static void BuildLevel(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera", tag: "MainCamera");
        camera.AddComponent<Camera>();
        // The shift of 4 agrees with the camera's starting height of 4 above a plane at zero, so
        // the view does not jump when following begins.
        camera.AddComponent<AttachToObject>().shift_y = 4;
        camera.Transform.Position = new Vector3(0, 4, -10);

        var canvas = scene.CreateObject("Canvas", tag: "canvas");
        // Above the joystick's area, so the buttons take the pointer first.
        canvas.AddComponent<Canvas>().sortingOrder = 1;
        scene.CreateObject("ScoreText", canvas.Transform).AddComponent<Text>();
        scene.CreateObject("PauseButton", canvas.Transform).AddComponent<Button>();
        var fire = scene.CreateObject("FireButton", canvas.Transform);
        var rect = fire.AddComponent<RectTransform>();
        // Both anchors share one point, so the button does not stretch with the canvas and
        // sizeDelta is its full size, 120 by 120.
        rect.anchorMin = rect.anchorMax = new Vector2(1, 0);
        rect.anchoredPosition = new Vector2(-90, 90);
        rect.sizeDelta = new Vector2(120, 120);
        fire.AddComponent<Image>();
        fire.AddComponent<ShotController>();

        var joystickCanvas = scene.CreateObject("CanvasWithJoystick");
        joystickCanvas.AddComponent<Canvas>();
        scene.CreateObject("Floating Joystick", joystickCanvas.Transform).AddComponent<Joystick>();
        scene.CreateObject("AdsController", joystickCanvas.Transform).AddComponent<AdsController>();
    }

    /// <summary>Steps, counting the objects with the tag that appear meanwhile (short-lived ones too).</summary>
    public int StepCounting(string tag, int frames)
    {
        var spotter = new Spotter(Scene, tag);
        // The first look only fills the spotter with what is already there. With 2 objects present
        // and 3 more appearing during the run, Total goes from 2 to 5 and the result is 3.
        spotter.Fresh();
        var before = spotter.Total;
        for (var i = 0; i < frames; i++)
        {
            Harness.Step();
            // Looks after each step, so an object counts if it is alive at the end of at least one
            // frame; one that comes and goes within a single step is missed.
            spotter.Fresh();
        }
        return spotter.Total - before;
    }

    /// <summary>Objects of a name seen over a run, each counted once even after it is gone.</summary>
    public sealed class Spotter(Scene scene, string tag)
    {
        /// <summary>
        /// Compares by identity, so two objects with equal contents still count as two. Holding the
        /// references also keeps vanished objects in the count.
        /// </summary>
        readonly HashSet<SceneObject> seen = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Returns the tagged objects that no earlier call has returned, and marks them as seen.
        /// Calling it therefore changes what the next call gives.
        /// </summary>
        public List<SceneObject> Fresh()
        {
            var fresh = new List<SceneObject>();
            foreach (var o in scene.FindObjectsWithTag(tag))
                if (seen.Add(o)) fresh.Add(o);
            return fresh;
        }

        public int Total => seen.Count;
    }

    public void Dispose()
    {
        // The harness goes first, while the data directory it worked in is still in place.
        Harness.Dispose();
        sandbox.Dispose();
    }
}
