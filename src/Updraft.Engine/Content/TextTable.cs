using System.Text.Json;

namespace Updraft.Engine.Content;

/// <summary>
/// One language's texts, read from a JSON file: <c>{ "language": "de", "name": "Deutsch", "texts": { key: text } }</c>.
/// A text that depends on a count is an object of plural forms (<c>"one"</c>, <c>"few"</c>, <c>"many"</c>,
/// <c>"other"</c>), of which <c>"other"</c> is the one every language has. Numbers go into a text at
/// <c>{0}</c>, <c>{1}</c>…
/// </summary>
public sealed class TextTable
{
    public sealed record Entry(string Other, IReadOnlyDictionary<string, string> Forms)
    {
        public string Form(string category) => Forms.TryGetValue(category, out var form) ? form : Other;

        public IEnumerable<string> All => Forms.Values.Append(Other);
    }

    /// <summary>The language's code ("de"), as the setting and the system's locale name it.</summary>
    public required string Code { get; init; }

    /// <summary>The language's own name for itself, as the settings list it ("Deutsch").</summary>
    public required string Name { get; init; }

    public required string File { get; init; }

    public required IReadOnlyDictionary<string, Entry> Texts { get; init; }

    /// <summary>Entries that could not be read (a number where a text should be), each with what is wrong; they are left out.</summary>
    public IReadOnlyList<(string Key, string Problem)> Problems { get; init; } = [];

    static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads a table; a file that is no table at all fails naming the file.</summary>
    public static TextTable Read(string file) => Parse(System.IO.File.ReadAllText(file), file);

    public static TextTable Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", $"not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a text table must be one JSON object");
            string Word(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s
                : throw new ContentException(file, name, $"the table needs \"{name}\", a text");
            var code = Word("language");
            var name = Word("name");
            if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, "texts", "the table needs \"texts\", an object of keys and texts");
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var problems = new List<(string, string)>();
            foreach (var p in texts.EnumerateObject())
            {
                if (entries.ContainsKey(p.Name))
                {
                    problems.Add((p.Name, "written twice"));
                    continue;
                }
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    entries[p.Name] = new Entry(p.Value.GetString()!, new Dictionary<string, string>());
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add((p.Name, $"expected a text or an object of plural forms, got {p.Value.ValueKind.ToString().ToLowerInvariant()}"));
                    continue;
                }
                var forms = new Dictionary<string, string>(StringComparer.Ordinal);
                string? bad = null;
                foreach (var f in p.Value.EnumerateObject())
                {
                    if (f.Name is not ("zero" or "one" or "two" or "few" or "many" or "other")) bad = $"\"{f.Name}\" is no plural form";
                    else if (f.Value.ValueKind != JsonValueKind.String) bad = $"the form \"{f.Name}\" is not a text";
                    else forms[f.Name] = f.Value.GetString()!;
                }
                if (bad == null && !forms.ContainsKey("other")) bad = "plural forms need \"other\"";
                if (bad != null)
                {
                    problems.Add((p.Name, bad));
                    continue;
                }
                var other = forms["other"];
                forms.Remove("other");
                entries[p.Name] = new Entry(other, forms);
            }
            return new TextTable { Code = code, Name = name, File = file, Texts = entries, Problems = problems };
        }
    }
}
