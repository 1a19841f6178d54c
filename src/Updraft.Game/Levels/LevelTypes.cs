using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Updraft.Engine.Content;

namespace Updraft.Game.Levels;

/// <summary>
/// The kinds of thing the levels hold, read from <c>Content/levels/types.json</c>, and the one place the
/// catalogue's mix is written: each kind's template, the card that introduces it, the level it first comes
/// in, where it stands and how many of it a level holds through the bands of levels. Templates that only set
/// the scene (sirens, country sounds) are listed apart, as ambience, and get no card.
/// <see cref="LevelMix"/> composes each level's groups from this table and the level's own recipe.
/// </summary>
public sealed class LevelTypes
{
    public const string FileName = "types.json";

    /// <summary>The first level of each band (grassland, desert, snow, night); a kind's counts are given per band.</summary>
    public List<int> Bands { get; set; } = [1];

    /// <summary>How many kinds that fight a level holds, at a few levels, in between in a straight line.</summary>
    public List<VarietyPoint> Variety { get; set; } = new();

    /// <summary>A kind that fights is in every level for this many levels after its first.</summary>
    public int Recent { get; set; } = 2;

    public List<LevelType> Types { get; set; } = new();
    public List<LevelType> Ambience { get; set; } = new();

    public LevelType? Find(string template) => Types.FirstOrDefault(t => t.Template == template.TrimStart('@'));

    /// <summary>The kind or the ambience of that template, if the table lists it.</summary>
    public LevelType? FindAny(string template) =>
        Find(template) ?? Ambience.FirstOrDefault(t => t.Template == template.TrimStart('@'));

    public bool IsAmbience(string template) => Ambience.Any(t => t.Template == template.TrimStart('@'));

    /// <summary>How many kinds that fight level <paramref name="level"/> holds (before the ones it must hold).</summary>
    public int VarietyAt(int level)
    {
        if (Variety.Count == 0) return int.MaxValue;
        if (level <= Variety[0].Level) return Variety[0].Kinds;
        for (var i = 1; i < Variety.Count; i++)
        {
            var (a, b) = (Variety[i - 1], Variety[i]);
            if (level > b.Level) continue;
            return a.Kinds + (int)Math.Floor((b.Kinds - a.Kinds) * (float)(level - a.Level) / (b.Level - a.Level));
        }
        return Variety[^1].Kinds;
    }

    /// <summary>Which band a level is in: 0 for the first.</summary>
    public int BandOf(int level)
    {
        var band = 0;
        for (var i = 0; i < Bands.Count; i++) if (level >= Bands[i]) band = i;
        return band;
    }

    static readonly JsonSerializerOptions options = new()
    {
        Converters = { new JsonStringEnumConverter<LevelType.Role>(JsonNamingPolicy.SnakeCaseLower), new JsonStringEnumConverter<EnemyPlacement>(JsonNamingPolicy.SnakeCaseLower) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        TypeInfoResolver = LevelJson.Default,
    };

    public static LevelTypes Parse(string json, string file)
    {
        LevelTypes? types;
        try
        {
            types = JsonSerializer.Deserialize(json, (JsonTypeInfo<LevelTypes>)options.GetTypeInfo(typeof(LevelTypes)));
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "types", e.Message, e);
        }
        if (types == null) throw new ContentException(file, "types", "expected an object");
        types.Check(file);
        return types;
    }

    void Check(string file)
    {
        void Require(bool ok, string where, string problem)
        {
            if (!ok) throw new ContentException(file, where, problem);
        }
        Require(Bands.Count > 0 && Bands[0] >= 1, "bands", "the first band starts at a level from 1 on");
        for (var i = 1; i < Bands.Count; i++) Require(Bands[i] > Bands[i - 1], $"bands[{i}]", "bands start one after another");
        for (var i = 0; i < Variety.Count; i++)
        {
            Require(Variety[i] != null && Variety[i].Kinds >= 1 && Variety[i].Level >= 1, $"variety[{i}]", "a level from 1 on and at least one kind");
            if (i > 0) Require(Variety[i].Level > Variety[i - 1].Level, $"variety[{i}].level", "levels one after another");
        }
        Require(Recent >= 0 && Recent <= 50, "recent", "between 0 and 50 levels");
        var names = new HashSet<string>(StringComparer.Ordinal);
        void CheckKind(LevelType? t, string where, bool card)
        {
            Require(t != null && !string.IsNullOrWhiteSpace(t.Template), where, "a kind needs its template");
            if (card)
                Require(!string.IsNullOrWhiteSpace(t!.Name) && !string.IsNullOrWhiteSpace(t.Text), where, "a kind needs a name and the card's text");
            Require(names.Add(t!.Template), $"{where}.template", $"'{t.Template}' is listed twice");
            Require(t.Debut >= 1, $"{where}.debut", "the level it first comes in, from 1 on");
            Require(t.Count.Count >= 1 && t.Count.Count <= Bands.Count, $"{where}.count", $"one number for each band, 1 to {Bands.Count} of them");
            for (var k = 0; k < t.Count.Count; k++)
                Require(float.IsFinite(t.Count[k]) && t.Count[k] >= 0 && t.Count[k] <= LevelRecipe.MaxGroupCount, $"{where}.count[{k}]", $"between 0 and {LevelRecipe.MaxGroupCount}");
            Require(t.DebutCount is null or >= 0 and <= LevelRecipe.MaxGroupCount, $"{where}.debut_count", $"between 0 and {LevelRecipe.MaxGroupCount}");
            Require(t.From >= 0 && t.To <= 1 && t.From < t.To, where, "from and to are fractions of the length, from < to");
        }
        for (var i = 0; i < Types.Count; i++) CheckKind(Types[i], $"types[{i}]", card: true);
        for (var i = 0; i < Ambience.Count; i++)
        {
            CheckKind(Ambience[i], $"ambience[{i}]", card: false);
            Ambience[i].Kind = LevelType.Role.Ambience;
        }
    }
}

/// <summary>At level <see cref="Level"/>, a level holds <see cref="Kinds"/> kinds that fight.</summary>
public sealed class VarietyPoint
{
    public int Level { get; set; }
    public int Kinds { get; set; }
}

/// <summary>
/// One kind of thing in the levels: its template, its card ("New: Turret" and a line on how to meet it), the
/// level it first comes in, where it stands, and how many of it a level holds: <see cref="DebutCount"/> in
/// its first level, then <see cref="Count"/>, one figure for each band, in a straight line from the start of
/// one band to the start of the next; a level's <see cref="LevelRecipe.Mix"/> scales the kinds that fight.
/// </summary>
public sealed class LevelType
{
    public enum Role { Enemy, Pickup, Helper, Ambience }

    public string Template { get; set; } = "";
    public string Name { get; set; } = "";
    public string Text { get; set; } = "";
    [JsonPropertyName("role")]
    public Role Kind { get; set; } = Role.Enemy;
    public int Debut { get; set; } = 1;
    /// <summary>Always in the mix once met, whatever the rotation.</summary>
    public bool Always { get; set; }
    public EnemyPlacement Placement { get; set; } = EnemyPlacement.Air;
    public float From { get; set; } = 0.15f;
    public float To { get; set; } = 0.95f;
    public int? DebutCount { get; set; }
    public List<float> Count { get; set; } = [1];

    /// <summary>Enemies, hazards and rivals: what the rotation picks among and a level's mix scales.</summary>
    public bool Fights => Kind == Role.Enemy;

    /// <summary>How many the mix gives at <paramref name="level"/> before a level's own scale.</summary>
    public float CountAt(LevelTypes table, int level)
    {
        if (level == Debut && DebutCount is { } first) return first;
        var bands = table.Bands;
        var b = table.BandOf(level);
        if (b >= Count.Count - 1) return Count[^1];
        var from = bands[b];
        var to = bands[b + 1];
        return Count[b] + (Count[b + 1] - Count[b]) * (level - from) / (float)(to - from);
    }
}
