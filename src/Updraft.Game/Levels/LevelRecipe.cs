using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Updraft.Engine.Content;

namespace Updraft.Game.Levels;

/// <summary>
/// What one level is made of, read from <c>Content/levels/NAME.json</c>: how far the finish is, the
/// corridor's width and shape, the enemies by template and count, the coins, where the three stars
/// are and the seed that places everything. An enemy type joins the levels by adding a group to
/// the recipes; the builder needs no change for it.
/// </summary>
public sealed class LevelRecipe
{
    /// <summary>The scene name the level is registered under ("Level_7", "Endless Mode").</summary>
    public string Name { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>Height of the finish line above the plane's start, in world units.</summary>
    public float Length { get; set; } = 200;
    public CorridorShape Corridor { get; set; } = new();
    public List<EnemyGroup> Enemies { get; set; } = new();
    public int Coins { get; set; }
    /// <summary>The template whose <see cref="Levels.Landscape"/> gives the land its look ("Grassland", "Desert", …).</summary>
    public string Landscape { get; set; } = LevelBuilder.DefaultLandscape;
    /// <summary>Where the stars sit, as fractions of <see cref="Length"/>; none for a level without stars.</summary>
    public List<float> Stars { get; set; } = new();

    public int EnemyCount => Enemies.Sum(g => g.Count);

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
        Require(float.IsFinite(Length) && Length >= LevelBuilder.StartRunway + 20, "length",
            $"the finish must be at least {LevelBuilder.StartRunway + 20} units up");
        Require(Corridor != null, "corridor", "a level needs a corridor");
        Corridor!.Check(file);
        Require(Coins >= 0, "coins", "cannot be negative");
        Require(Stars.Count <= 3, "stars", "a level has at most three stars");
        for (var i = 0; i < Stars.Count; i++)
            Require(Stars[i] > 0 && Stars[i] < 1, $"stars[{i}]", "a star sits between the start (0) and the finish (1)");
        for (var i = 0; i < Enemies.Count; i++)
        {
            var g = Enemies[i];
            Require(g != null, $"enemies[{i}]", "expected a group");
            Require(!string.IsNullOrWhiteSpace(g!.Template), $"enemies[{i}].template", "names the enemy's template");
            Require(g.Count >= 0, $"enemies[{i}].count", "cannot be negative");
            Require(g.From >= 0 && g.To <= 1 && g.From < g.To, $"enemies[{i}]", "from and to are fractions of the length, from < to");
        }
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
        if (!(Sway >= 0 && Sway <= 20 && Bend >= 10))
            throw new ContentException(file, "corridor", "needs 0 <= sway <= 20 and bend >= 10");
    }
}

/// <summary>Enemies of one template: how many, and where along the level they may stand.</summary>
public sealed class EnemyGroup
{
    /// <summary>The enemy's template name, with or without the leading "@".</summary>
    public string Template { get; set; } = "";
    public int Count { get; set; }
    public EnemyPlacement Placement { get; set; } = EnemyPlacement.Air;
    /// <summary>The stretch of the level they are spread over, as fractions of its length.</summary>
    public float From { get; set; } = 0.15f;
    public float To { get; set; } = 0.95f;
}

public enum EnemyPlacement
{
    /// <summary>Anywhere across the open corridor.</summary>
    Air,
    /// <summary>On the edge of a bank, facing the corridor (emplacements).</summary>
    Bank,
    /// <summary>In the middle of the corridor (packs of planes that fly its length).</summary>
    Centre,
    /// <summary>On a bank's very border, half in the ground (bombs, whose blast must leave the corridor a way past).</summary>
    Shore,
    /// <summary>In the middle of a river the builder lays across the corridor at its height (ships).</summary>
    River,
}
