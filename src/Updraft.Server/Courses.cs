using System.Text.Json;

namespace Updraft.Server;

/// <summary>A session level as the server judges it: the finish line's height and the shared enemies, each with its health.</summary>
public sealed record Course(int Level, float Length, IReadOnlyList<int> EnemyHealth)
{
    public int Enemies => EnemyHealth.Count;

    /// <summary>A course of the given length with <paramref name="enemies"/> enemies that die only by an enemyDead.</summary>
    public static Course Plain(int level, float length, int enemies) => new(level, length, Enumerable.Repeat(0, enemies).ToArray());
}

/// <summary>
/// What the fastest plane of an online race can do, from the game's own rules: it climbs at 4 units a second, the
/// controls add up to 2.5 each (keys and stick together 5), and a plane behind the leader flies up to
/// 1 + 0.1 × π/2 times faster; it steers at 6 units a second times the same factor, keys and stick together twice
/// that; it fires every 0.5 s a bullet of 40 damage, and comes back where it was one to two seconds before it died.
/// <see cref="Margin"/> is what the server allows beyond all of that, for clocks and networks that are not exact.
/// </summary>
public sealed record FlightRules
{
    static readonly float catchUp = 1 + 0.1f * MathF.PI / 2;

    public static readonly FlightRules Game = new();

    public float ClimbSpeed { get; init; } = 4 * catchUp + 2 * 2.5f;

    public float SideSpeed { get; init; } = 6 * catchUp * 2;

    public float Margin { get; init; } = 1.25f;

    /// <summary>Datagrams that left a game evenly may arrive bunched: this much arrival time is allowed on top of the time between them.</summary>
    public TimeSpan Jitter { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan ShotPeriod { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Bullets of one plane that can be in flight at once (a bullet lives 1 s), so hits may come in a burst this big.</summary>
    public int ShotBurst { get; init; } = 3;

    public int BulletDamage { get; init; } = 40;

    /// <summary>How far back the respawn point may lie: the client samples it every second and keeps the one before.</summary>
    public TimeSpan RespawnLookBack { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How close to the line the last position before a finish must be (the plane's nose and the line's depth, and a step).</summary>
    public float FinishReach { get; init; } = 3;

    /// <summary>Enemies a plane can ram in a second (each ram costs it 40 of its 100 health), with a burst of <see cref="ShotBurst"/>.</summary>
    public double RamsPerSecond { get; init; } = 1;

    /// <summary>The quickest honest flight from the start line to the finish of a course.</summary>
    public TimeSpan ShortestFlight(Course course) => TimeSpan.FromSeconds(course.Length / (ClimbSpeed * Margin));

    /// <summary>Whether a plane could have moved from one position to another in the time between them.</summary>
    public bool CanMove(float dx, float dy, TimeSpan elapsed)
    {
        var seconds = (float)(elapsed + Jitter).TotalSeconds * Margin;
        // A unit of slack for rounding at the ends.
        return MathF.Abs(dx) <= SideSpeed * seconds + 1 && MathF.Abs(dy) <= ClimbSpeed * seconds + 1;
    }
}

/// <summary>Reads the session levels' files: each Level_N_MP.json, and the online templates that say which of its objects are shared enemies.</summary>
public static class CourseFiles
{
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The courses of the given levels; a missing or unreadable file is an error that names it.</summary>
    public static IReadOnlyDictionary<int, Course> Load(string directory, IEnumerable<int> levels)
    {
        var enemies = ReadTemplates(Path.Combine(directory, "templates"));
        var courses = new Dictionary<int, Course>();
        foreach (var level in levels.Distinct())
        {
            var file = Path.Combine(directory, $"Level_{level}_MP.json");
            try
            {
                courses[level] = Parse(level, File.ReadAllText(file), enemies);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"cannot read the session level {file}: {error.Message}", error);
            }
        }
        return courses;
    }

    /// <summary>The health of each template that is a shared enemy, by template name.</summary>
    static Dictionary<string, int> ReadTemplates(string directory)
    {
        var shared = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!Directory.Exists(directory))
            throw new InvalidDataException($"cannot read the session levels: no folder {directory}");
        foreach (var file in Directory.EnumerateFiles(directory, "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file), options);
            var root = document.RootElement;
            if (!root.TryGetProperty("name", out var name) || !root.TryGetProperty("components", out var components))
                continue;
            var isEnemy = false;
            var health = 0;
            foreach (var component in components.EnumerateArray())
            {
                var type = component.TryGetProperty("type", out var t) ? t.GetString() : null;
                if (type == "Enemy_MP")
                    isEnemy = true;
                if (type == "HP_MP" && component.TryGetProperty("max_hp", out var hp))
                    health = hp.GetInt32();
            }
            if (isEnemy)
                shared[name.GetString() ?? ""] = health;
        }
        return shared;
    }

    /// <summary>The course of one level file; the shared enemies are numbered in the order of their groups, as the game builds them.</summary>
    public static Course Parse(int level, string json, IReadOnlyDictionary<string, int> sharedEnemies)
    {
        using var document = JsonDocument.Parse(json, options);
        var root = document.RootElement;
        var length = root.GetProperty("length").GetSingle();
        if (!float.IsFinite(length) || length < 0)
            throw new InvalidDataException($"a length of {length}");
        var health = new List<int>();
        if (root.TryGetProperty("enemies", out var groups))
            foreach (var group in groups.EnumerateArray())
            {
                var template = group.GetProperty("template").GetString()?.TrimStart('@') ?? "";
                var count = group.TryGetProperty("count", out var c) ? c.GetInt32() : 1;
                if (sharedEnemies.TryGetValue(template, out var hp))
                    health.AddRange(Enumerable.Repeat(hp, Math.Max(0, count)));
            }
        return new Course(level, length, health);
    }
}
