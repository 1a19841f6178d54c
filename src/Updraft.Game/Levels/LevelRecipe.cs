using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Updraft.Engine.Content;

namespace Updraft.Game.Levels;

/// <summary>
/// What one level is made of, read from <c>Content/levels/NAME.json</c>: how far the finish is, the
/// corridor's width and shape, the coins, where the three stars are, the seed that places everything,
/// how thick its mix of kinds is and its own groups (a set piece, a garrison). The mix itself is written
/// once, in <c>types.json</c>, and <see cref="LevelMix"/> composes <see cref="Groups"/> from the two.
/// </summary>
public sealed class LevelRecipe
{
    /// <summary>The scene name the level is registered under ("Level_7", "Endless Mode").</summary>
    public string Name { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>Height of the finish line above the plane's start, in world units.</summary>
    public float Length { get; set; } = 200;
    public CorridorShape Corridor { get; set; } = new();
    /// <summary>The level's own groups, beside (or in place of) the mix's.</summary>
    public List<EnemyGroup> Enemies { get; set; } = new();
    /// <summary>How thick the mix's kinds that fight are in this level: 1 as the table gives them, 0.5 half as many.</summary>
    public float Mix { get; set; } = 1;
    public int Coins { get; set; }
    /// <summary>The template whose <see cref="Levels.Landscape"/> gives the land its look ("Grassland", "Desert", …).</summary>
    public string Landscape { get; set; } = LevelBuilder.DefaultLandscape;
    /// <summary>Where the stars sit, as fractions of <see cref="Length"/>; none for a level without stars.</summary>
    public List<float> Stars { get; set; } = new();

    /// <summary>What the level holds: the mix and its own groups, composed (<see cref="LevelMix"/>), or its own groups alone.</summary>
    [JsonIgnore]
    public List<EnemyGroup> Groups
    {
        get => groups ??= Enemies.Select(g => g.Resolved(null)).ToList();
        set => groups = value;
    }

    List<EnemyGroup>? groups;

    public int EnemyCount => Groups.Sum(g => g.Count);

    /// <summary>The file the recipe was read from, which a fault found while building the level names.</summary>
    [JsonIgnore]
    public string File { get; private set; } = "";

    // Far beyond any level worth flying (the longest is under a thousand units, a run of about a minute and
    // a half), yet small enough that a level at every limit still builds in moments: a typed extra nought
    // must not hang the game or run it out of memory.
    public const float MaxLength = 10000;
    public const int MaxCoins = 2000;
    public const int MaxGroupCount = 500;
    public const int MaxGroups = 100;
    public const int MaxObjects = 2000;
    public const float MaxMix = 5;

    static readonly JsonSerializerOptions options = new()
    {
        Converters = { new JsonStringEnumConverter<EnemyPlacement>(JsonNamingPolicy.SnakeCaseLower) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        TypeInfoResolver = LevelJson.Default,
    };

    /// <summary>Reads and checks a recipe; a fault names the file and the field.</summary>
    public static LevelRecipe Parse(string json, string file)
    {
        LevelRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize(json, (JsonTypeInfo<LevelRecipe>)options.GetTypeInfo(typeof(LevelRecipe)));
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "recipe", e.Message, e);
        }
        if (recipe == null) throw new ContentException(file, "recipe", "expected an object");
        recipe.File = file;
        recipe.Check(file);
        return recipe;
    }

    void Check(string file)
    {
        void Require(bool ok, string where, string problem)
        {
            if (!ok) throw new ContentException(file, where, problem);
        }
        Require(!string.IsNullOrWhiteSpace(Name), "name", "a level needs a scene name");
        Require(float.IsFinite(Length) && Length >= LevelBuilder.StartRunway + 20 && Length <= MaxLength, "length",
            $"the finish must be between {LevelBuilder.StartRunway + 20} and {MaxLength} units up");
        Require(Corridor != null, "corridor", "a level needs a corridor");
        Corridor!.Check(file);
        Require(Coins >= 0 && Coins <= MaxCoins, "coins", $"between 0 and {MaxCoins}");
        Require(float.IsFinite(Mix) && Mix >= 0 && Mix <= MaxMix, "mix", $"between 0 and {MaxMix}");
        Require(Stars.Count <= 3, "stars", "a level has at most three stars");
        for (var i = 0; i < Stars.Count; i++)
            Require(Stars[i] > 0 && Stars[i] < 1, $"stars[{i}]", "a star sits between the start (0) and the finish (1)");
        for (var i = 0; i < Enemies.Count; i++)
        {
            var g = Enemies[i];
            Require(g != null, $"enemies[{i}]", "expected a group");
            Require(!string.IsNullOrWhiteSpace(g!.Template), $"enemies[{i}].template", "names the enemy's template");
            Require(g.Count >= 0 && g.Count <= MaxGroupCount, $"enemies[{i}].count", $"between 0 and {MaxGroupCount}");
            Require((g.From is null || g.From >= 0 && g.From < 1) && (g.To is null || g.To > 0 && g.To <= 1) && !(g.From >= g.To),
                $"enemies[{i}]", "from and to are fractions of the length, from < to");
        }
        Require(Enemies.Count <= MaxGroups, "enemies", $"{Enemies.Count} groups; at most {MaxGroups}");
        Require(Enemies.Sum(g => (long)g.Count) <= MaxObjects, "enemies", $"{Enemies.Sum(g => (long)g.Count)} in all; at most {MaxObjects}");
    }
}

/// <summary>The corridor the banks leave open: its width swings between two figures as its centre sways.</summary>
public sealed class CorridorShape
{
    /// <summary>Widest opening, in world units.</summary>
    public float Width { get; set; } = 8;
    /// <summary>Narrowest opening, in world units.</summary>
    public float Narrowest { get; set; } = 6;
    /// <summary>How far the centre swings to either side.</summary>
    public float Sway { get; set; } = 1.5f;
    /// <summary>Height of one full swing of the centre.</summary>
    public float Bend { get; set; } = 60;

    internal void Check(string file)
    {
        if (!(Narrowest >= LevelBuilder.NarrowestOpening && Width >= Narrowest && Width <= 60))
            throw new ContentException(file, "corridor", $"needs {LevelBuilder.NarrowestOpening} <= narrowest <= width <= 60");
        if (!(Sway >= 0 && Sway <= 20 && Bend >= 10 && Bend <= LevelRecipe.MaxLength))
            throw new ContentException(file, "corridor", $"needs 0 <= sway <= 20 and 10 <= bend <= {LevelRecipe.MaxLength}");
    }
}

/// <summary>
/// Enemies of one template: how many, and where along the level they may stand. Where a recipe leaves the
/// placement or the stretch out, the kind's own in <c>types.json</c> holds, else anywhere in the air over
/// 0.15 to 0.95 of the length.
/// </summary>
public sealed class EnemyGroup
{
    /// <summary>The enemy's template name, with or without the leading "@".</summary>
    public string Template { get; set; } = "";
    public int Count { get; set; }
    public EnemyPlacement? Placement { get; set; }
    /// <summary>The stretch of the level they are spread over, as fractions of its length.</summary>
    public float? From { get; set; }
    public float? To { get; set; }

    public EnemyPlacement Place => Placement ?? EnemyPlacement.Air;
    public float Start => From ?? 0.15f;
    public float End => To ?? 0.95f;

    /// <summary>This group with what it leaves out taken from its kind, or from the defaults.</summary>
    public EnemyGroup Resolved(LevelType? kind) => new()
    {
        Template = Template.TrimStart('@'),
        Count = Count,
        Placement = Placement ?? kind?.Placement ?? EnemyPlacement.Air,
        From = From ?? kind?.From ?? 0.15f,
        To = To ?? kind?.To ?? 0.95f,
    };
}

public enum EnemyPlacement
{
    /// <summary>Anywhere across the open corridor.</summary>
    Air,
    /// <summary>On the edge of a bank, facing the corridor (emplacements).</summary>
    Bank,
    /// <summary>In the middle of the corridor (packs of planes that fly its length).</summary>
    Centre,
    /// <summary>In the air beside a bank, out of the way of a plane that flies up the middle.</summary>
    Side,
    /// <summary>On a bank's very border, half in the ground (bombs, whose blast must leave the corridor a way past).</summary>
    Shore,
    /// <summary>In the middle of a river the builder lays across the corridor at its height (ships).</summary>
    River,
}
