using System.Text;
using System.Text.Json;
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Services;

/// <summary>
/// The desktop's analytics: each custom event becomes one JSON line in "analytics.jsonl" in the data
/// directory, so a play session can be read back without any backend. A failed write is logged and
/// dropped: analytics must never stop the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    readonly object gate = new();
    readonly Func<DateTimeOffset> now;

    public JsonLinesAnalytics(Func<DateTimeOffset>? clock = null)
    {
        now = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public static string FilePath => Path.Combine(DataDirectory.Root, FileName);

    static string Line(string name, DateTimeOffset time, IReadOnlyDictionary<string, object?> data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("time", time);
            w.WritePropertyName("data");
            w.WriteStartObject();
            foreach (var (key, value) in data)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Numbers, texts and flags as themselves; anything else by its text, so no event is lost for a value's type.</summary>
    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string text: w.WriteStringValue(text); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong u: w.WriteNumberValue(u); break;
            case short n: w.WriteNumberValue(n); break;
            case byte n: w.WriteNumberValue(n); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>
    /// Makes one line of an event with the kinds of values the game sends, and throws it away: the serializer
    /// builds its converters at its first use, which is otherwise the frame in which a plane dies.
    /// </summary>
    public static void Rehearse() => Line("rehearsal", DateTimeOffset.UnixEpoch,
        new Dictionary<string, object?> { ["int"] = 1, ["long"] = 1L, ["float"] = 1f, ["double"] = 1d, ["text"] = "x", ["flag"] = true, ["none"] = null });

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        string line;
        try
        {
            line = Line(name, now(), data);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            Log.Write($"Analytics event '{name}' could not be written: {e.Message}");
            return;
        }
        lock (gate)
        {
            try
            {
                // The folder's first use in the run makes it; after that one that went away stays gone.
                SaveWriter.For(DataDirectory.Root);
                Append(FilePath, Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Analytics event '{name}' could not be written: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Adds one whole line or nothing. A write the disk could not finish (a full disk) is cut back off, and a torn
    /// line an earlier crash left at the end is dropped first, so no event is ever glued to half of another.
    /// </summary>
    static void Append(string path, byte[] bytes)
    {
        if (RegularFile.KindOf(path) is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular))
            throw new IOException($"{path} is not a regular file");
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        var end = WholeLinesEnd(stream);
        if (end != stream.Length) stream.SetLength(end);
        stream.Position = end;
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try
            {
                stream.SetLength(end);
            }
            catch (IOException)
            {
                // The next event drops what is left of this one before it writes.
            }
            throw;
        }
    }

    /// <summary>Where the last whole line ends: the length, or just after the last line break.</summary>
    static long WholeLinesEnd(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0) return 0;
        Span<byte> buffer = stackalloc byte[4096];
        for (var at = length; at > 0;)
        {
            var size = (int)Math.Min(buffer.Length, at);
            at -= size;
            stream.Position = at;
            stream.ReadExactly(buffer[..size]);
            var newline = buffer[..size].LastIndexOf((byte)'\n');
            if (newline >= 0)
                return at + newline + 1 == length ? length : at + newline + 1;
        }
        return 0;
    }
}
