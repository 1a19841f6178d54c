/*
 * Wraps one JSON value with its file and path, so that reading a field, checking its type and
 * reporting a problem happen in one step. ParseFile yields the root; Optional, Required, Items and
 * Properties hand out child nodes with a longer path, and the As methods turn a node into a plain
 * value. Number, String and Bool combine both steps for a named field. RejectUnknownFields has to
 * come last, on the same node the fields were read through, because each node keeps its own
 * record.
 */
using System.Globalization;
using System.Text.Json;

namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// A JSON object or value of a content description together with its file and field path, so that
/// every complaint about it can name exactly where the author has to look. Objects remember which
/// fields were read: <see cref="RejectUnknownFields"/> turns a misspelt field into an error instead
/// of a silently ignored default.
/// </summary>
sealed class DescriptionNode
{
    readonly JsonElement element;
    /// <summary>
    /// Takes file, field path and message and returns the exception instead of throwing it, so call
    /// sites put throw in front.
    /// </summary>
    readonly Func<string, string, string, Exception> fail;
    /// <summary>
    /// Holds the names asked for on this instance, case-sensitively; reads made through another
    /// node for the same JSON object do not show up here.
    /// </summary>
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    public DescriptionNode(JsonElement element, string file, string path, Func<string, string, string, Exception> fail)
    {
        this.element = element;
        File = file;
        Path = path;
        this.fail = fail;
    }

    public string File { get; }
    public string Path { get; }
    public JsonValueKind Kind => element.ValueKind;

    /// <summary>Parses a whole description file; malformed JSON is reported with its line.</summary>
    public static DescriptionNode ParseFile(string json, string file, Func<string, string, string, Exception> fail)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            // Clone detaches the element from doc, which is disposed on return; without it, later
            // reads through the root would fail.
            var root = new DescriptionNode(doc.RootElement.Clone(), file, "", fail);
            if (root.Kind != JsonValueKind.Object) throw root.Error("", "expected a JSON object at the top");
            return root;
        }
        catch (JsonException e)
        {
            throw fail(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// An empty field means the node itself. With Path "layers[2]", "shape" gives "layers[2].shape"
    /// and "" gives "layers[2]"; at the root the same calls give "shape" and "(top)".
    /// </summary>
    public string FieldPath(string field) =>
        field.Length == 0 ? (Path.Length == 0 ? "(top)" : Path) : Path.Length == 0 ? field : Path + "." + field;

    public Exception Error(string field, string message) => fail(File, FieldPath(field), message);

    /// <summary>
    /// Does not mark the field as read, and is true for an explicit null, which Optional treats as
    /// absent.
    /// </summary>
    public bool Has(string field) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out _);

    public DescriptionNode? Optional(string field)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("", "expected an object");
        // Recorded before the lookup, so a field that is present but null still counts as known.
        read.Add(field);
        if (!element.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return new DescriptionNode(value, File, FieldPath(field), fail);
    }

    public DescriptionNode Required(string field) =>
        Optional(field) ?? throw Error(field, "is required");

    public DescriptionNode RequiredObject(string field)
    {
        var node = Required(field);
        if (node.Kind != JsonValueKind.Object) throw Error(field, "expected an object");
        return node;
    }

    public IReadOnlyList<DescriptionNode> Items()
    {
        if (element.ValueKind != JsonValueKind.Array) throw fail(File, FieldPath(""), "expected an array");
        var items = new List<DescriptionNode>();
        int i = 0;
        foreach (var item in element.EnumerateArray())
        {
            items.Add(new DescriptionNode(item, File, $"{Path}[{i}]", fail));
            i++;
        }
        return items;
    }

    /// <summary>
    /// Runs lazily: the object check happens when enumeration starts, and a name is marked as read
    /// only when the loop reaches it, so leaving early keeps the rest unknown.
    /// </summary>
    public IEnumerable<(string Name, DescriptionNode Value)> Properties()
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error("", "expected an object");
        foreach (var p in element.EnumerateObject())
        {
            read.Add(p.Name);
            yield return (p.Name, new DescriptionNode(p.Value, File, FieldPath(p.Name), fail));
        }
    }

    public double AsNumber()
    {
        if (element.ValueKind != JsonValueKind.Number) throw Error("", "expected a number");
        double v = element.GetDouble();
        // A literal such as 1e999 is valid JSON but can come back from GetDouble as infinity.
        if (!double.IsFinite(v)) throw Error("", "expected a finite number");
        return v;
    }

    public string AsString()
    {
        if (element.ValueKind != JsonValueKind.String) throw Error("", "expected a string");
        return element.GetString()!;
    }

    public bool AsBool()
    {
        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error("", "expected true or false");
        return element.GetBoolean();
    }

    /// <summary>
    /// Both bounds are inclusive. A fallback is returned without the range check, and a null
    /// fallback makes the field required.
    /// </summary>
    public double Number(string field, double? fallback = null, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var node = Optional(field);
        if (node is null)
        {
            return fallback ?? throw Error(field, "is required");
        }
        double v = node.AsNumber();
        if (v < min || v > max)
        {
            throw Error(field, $"must be between {Show(min)} and {Show(max)}, was {Show(v)}");
        }
        return v;
    }

    public double PositiveNumber(string field, double? fallback = null)
    {
        // The check below also covers the fallback, so a default of 0 would be rejected like a
        // written 0.
        double v = Number(field, fallback);
        if (v <= 0) throw Error(field, $"must be greater than 0, was {Show(v)}");
        return v;
    }

    public string String(string field, string? fallback = null)
    {
        var node = Optional(field);
        return node is null ? fallback ?? throw Error(field, "is required") : node.AsString();
    }

    public bool Bool(string field, bool fallback)
    {
        var node = Optional(field);
        return node is null ? fallback : node.AsBool();
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, such as a point or a size.</summary>
    public double[] Numbers(int count)
    {
        var items = Items();
        if (items.Count != count) throw Error("", $"expected {count} numbers, found {items.Count}");
        var result = new double[count];
        for (int i = 0; i < count; i++) result[i] = items[i].AsNumber();
        return result;
    }

    /// <summary>
    /// Stops at the first name not yet read and looks at this object only; nested objects need
    /// their own call, and other kinds of value pass.
    /// </summary>
    public void RejectUnknownFields()
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var p in element.EnumerateObject())
        {
            if (!read.Contains(p.Name)) throw Error(p.Name, "unknown field (misspelt?)");
        }
    }

    /// <summary>
    /// The invariant culture keeps messages in JSON's notation, 0.5 and not 0,5, on every machine.
    /// </summary>
    static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
