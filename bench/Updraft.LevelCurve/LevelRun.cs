using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Game;
using Updraft.Game.Flight;
using Path = System.IO.Path;

namespace Updraft.LevelCurve;

/// <summary>How one flight of one level ended.</summary>
public sealed record RunResult
{
    public string Level { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>"finished", "died" or "stalled" (neither within the time allowed).</summary>
    public string End { get; init; } = "";
    public float Height { get; init; }
    public float Length { get; init; }
    /// <summary>What dealt the last blow: "ground", or the name of the enemy, hazard or shot.</summary>
    public string? Cause { get; init; }
    public float Seconds { get; init; }
    /// <summary>Log lines that reported an exception: a level that throws is a fault, not a figure.</summary>
    public int Exceptions { get; init; }
}

/// <summary>
/// Flies one level with the built-in pilot, headless, in this process: the level as the game builds it,
/// a fixed frame time, paths answered in the next frame, and the seed for the game's random numbers and
/// the pilot's reactions. Saved state goes to a throwaway folder. Flights on other threads are other games.
/// </summary>
public static class LevelRun
{
    const float FrameTime = 1f / 60f;
    public const string EndlessLevel = "Endless Mode";
    /// <summary>How long an endless flight may last, in game seconds: well past the longest one the climb should allow.</summary>
    public const float EndlessLimit = 20 * 60;

    sealed class Deaths : IAnalytics
    {
        public bool Died { get; private set; }

        public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
        {
            if (name == "player_died") Died = true;
        }
    }

    public static RunResult Fly(string level, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "updraft-curve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var log = Log.Capture();
        try
        {
            using var host = new GameHost(seed);
            var deaths = new Deaths();
            UpdraftGame.Install(host, new GameConfig { Autoplay = true, DataDirectory = data, PathSearches = PathServiceMode.Synchronous }, deaths);
            if (!host.Scenes.Contains(level)) throw new ArgumentException($"no level named '{level}'");
            host.Scenes.LoadNow(level);
            var scene = host.ActiveScene;
            // The endless level has no finish: it is flown until the plane dies, or for as long as Endless Limit allows.
            var endless = level == EndlessLevel;
            var finish = endless ? null : scene.Find("Finish") ?? throw new InvalidOperationException($"{level} has no finish line");
            var length = finish?.Transform.Position.Y ?? 0;
            var plane = scene.FindWithTag("player") ?? throw new InvalidOperationException($"{level} has no plane");
            var witness = Witness.Watch(plane);
            Pilot.Handicap(plane, Pilot.Skill(seed));

            // Time enough to climb the level at a third of the plane's speed.
            var limit = endless ? EndlessLimit : length / 10 * 3 + 30;
            var height = 0f;
            string end = "stalled";
            var health = Health(plane);
            while (host.Clock.Time < limit)
            {
                host.Step(FrameTime);
                if (!plane.IsDestroyed)
                {
                    height = Math.Max(height, plane.Transform.Position.Y);
                    var now = Health(plane);
                    if (now < health) witness.Blame();
                    health = now;
                }
                else witness.Blame();
                if (deaths.Died)
                {
                    end = "died";
                    break;
                }
                if (finish != null && finish.IsDestroyed)
                {
                    end = "finished";
                    height = Math.Max(height, length);
                    break;
                }
            }
            return new RunResult
            {
                Level = level,
                Seed = seed,
                End = end,
                Height = height,
                Length = length,
                Cause = end == "died" ? witness.Blamed ?? "unseen" : null,
                Seconds = host.Clock.Time,
                Exceptions = log.Lines.Count(l => l.Contains("Exception", StringComparison.Ordinal)),
            };
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A throwaway folder left behind costs nothing.
            }
        }
    }

    static float Health(SceneObject plane) => plane.GetComponent<PlayerCharacteristicsManager>()?.health ?? 0;
}

/// <summary>
/// Sits on the plane and its trigger and notes what touched them in the current frame, so the run can
/// name what hurt the plane when its health falls.
/// </summary>
public sealed class Witness : Behaviour
{
    readonly List<(float time, string what)> contacts = new();
    Witness? main;

    public string? Blamed { get; private set; }

    public static Witness Watch(SceneObject plane)
    {
        var main = plane.AddComponent<Witness>();
        foreach (var child in plane.Transform.Children) child.GameObject.AddComponent<Witness>().main = main;
        return main;
    }

    /// <summary>The plane's health fell in this frame: the latest hurtful contact of the last moment takes the blame.</summary>
    public void Blame()
    {
        if (contacts.Count > 0 && Time.Time - contacts[^1].time <= 0.25f)
        {
            Blamed = contacts[^1].what;
            return;
        }
        // A bomb hurts what is inside its circle as the plane crosses its row, touching nothing.
        var p = Transform.Position;
        var bomb = Scene.FindObjectsOfType<Updraft.Game.Enemies.BombScript>()
            .Where(b => Vector3.Distance(b.Transform.Position, p) < 6)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, p)).FirstOrDefault();
        Blamed = bomb != null ? bomb.Name : "unseen";
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Note(collision.GameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Note(other.GameObject);

    void Note(SceneObject other)
    {
        var what = Hurtful(other);
        if (what != null) (main ?? this).contacts.Add((Time.Time, what));
    }

    static string? Hurtful(SceneObject o)
    {
        if (o.CompareTag("ground")) return "ground";
        if (o.CompareTag("bullet"))
            return o.GetComponent<BulletScript>()?.getOwnerTag() == "player" ? null : o.Name;
        if (o.GetComponent<CharacteristicsManager>() != null || o.GetComponent<DamageMaker>() != null
            || o.GetComponent<Updraft.Game.Enemies.HitChecker>() != null) return o.Name;
        return null;
    }
}

/// <summary>
/// The built-in pilot flown as players of many skills would fly it. Each seed stands for one player: a
/// skill between 0 (the best) and 1, spread evenly over the seeds however many there are. Slower players
/// look again at the corridor later after each decision (up to <see cref="SlowestLook"/>) and line up
/// with their targets less exactly (up to <see cref="WidestMiss"/> to the side), both drawn afresh from
/// the seed's random numbers as they fly.
/// </summary>
public static class Pilot
{
    public const float QuickestLook = 0.04f;
    public const float SlowestLook = 0.24f;
    public const float WidestMiss = 1.5f;

    /// <summary>The player a seed stands for, from the golden-ratio sequence: even over any number of seeds.</summary>
    public static float Skill(int seed) => (float)((seed * 0.6180339887498949) % 1.0);

    public static void Handicap(SceneObject plane, float skill)
    {
        var pilot = plane.GetComponent<Autopilot>() ?? throw new InvalidOperationException("the plane has no built-in pilot");
        pilot.reaction_time = QuickestLook + (SlowestLook - QuickestLook) * skill;
        pilot.aim_error = WidestMiss * skill;
    }
}
