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

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        string line;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("event", name);
                w.WriteString("time", now());
                w.WritePropertyName("data");
                JsonSerializer.Serialize(w, data.ToDictionary(p => p.Key, p => p.Value));
                w.WriteEndObject();
            }
            line = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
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
                Directory.CreateDirectory(DataDirectory.Root);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Analytics event '{name}' could not be written: {e.Message}");
            }
        }
    }
}
