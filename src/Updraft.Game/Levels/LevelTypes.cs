using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Updraft.Engine.Content;

namespace Updraft.Game.Levels;

/// <summary>
/// The kinds of thing the levels hold, read from <c>Content/levels/types.json</c>: each type is a
/// template a recipe names, with the words of the card that introduces it. Templates that only set the
/// scene (sirens, country sounds) are listed apart, as ambience, and get no card.
/// </summary>
public sealed class LevelTypes
{
    public const string FileName = "types.json";

    public List<LevelType> Types { get; set; } = new();
    public List<string> Ambience { get; set; } = new();

    public LevelType? Find(string template) => Types.FirstOrDefault(t => t.Template == template.TrimStart('@'));

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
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
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < types.Types.Count; i++)
        {
            var t = types.Types[i];
            if (t == null || string.IsNullOrWhiteSpace(t.Template) || string.IsNullOrWhiteSpace(t.Name) || string.IsNullOrWhiteSpace(t.Text))
                throw new ContentException(file, $"types[{i}]", "a type needs its template, a name and the card's text");
            if (!names.Add(t.Template)) throw new ContentException(file, $"types[{i}].template", $"'{t.Template}' is listed twice");
        }
        return types;
    }
}

/// <summary>One kind of thing in the levels: its template and its card ("New: Turret" and a line on how to meet it).</summary>
public sealed class LevelType
{
    public string Template { get; set; } = "";
    public string Name { get; set; } = "";
    public string Text { get; set; } = "";
}
