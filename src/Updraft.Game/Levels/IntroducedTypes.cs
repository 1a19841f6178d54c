using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Updraft.Engine;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Levels;

/// <summary>
/// The kinds of thing the player has been shown a "New: …" card for, kept as a list of names in
/// "introduced.json" in the settings folder (it is how the game greets this player, not progress, so it
/// lives beside the settings and not among the saved states). Without a folder the list lasts the run.
/// A file that cannot be read is set aside as "introduced.json.damaged" and the list starts afresh.
/// </summary>
public sealed class IntroducedTypes
{
    public const string FileName = "introduced.json";

    readonly string? file;
    readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public IntroducedTypes(string? directory)
    {
        if (directory == null) return;
        file = Path.Combine(directory, FileName);
        Read();
    }

    public bool Seen(string type) => seen.Contains(type);

    /// <summary>Every kind shown so far, in name order (what a replay needs to show the same cards).</summary>
    public IReadOnlyList<string> All => seen.Order(StringComparer.Ordinal).ToList();

    /// <summary>Remembers the card as shown; a file that cannot be written is logged and the game goes on.</summary>
    public void MarkSeen(string type)
    {
        if (!seen.Add(type) || file == null) return;
        try
        {
            var json = JsonSerializer.Serialize(new Record { seen = seen.Order(StringComparer.Ordinal).ToList() }, RecordJson.Default.Record);
            AtomicFile.Replace(file, Encoding.UTF8.GetBytes(json + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SavedStateException)
        {
            Log.Write($"{file}: cannot remember the cards shown ({e.Message})");
        }
    }

    internal sealed class Record
    {
        public List<string> seen { get; set; } = new();
    }

    void Read()
    {
        if (file == null || !File.Exists(file)) return;
        try
        {
            var record = JsonSerializer.Deserialize(RegularFile.ReadAllText(file, RegularFile.MaxContentBytes), RecordJson.Default.Record);
            foreach (var name in record?.seen ?? []) if (!string.IsNullOrEmpty(name)) seen.Add(name);
        }
        catch (JsonException e)
        {
            Log.Write($"{file}: not a list of cards shown ({e.Message}); kept as {FileName}.damaged, every card shows again");
            try
            {
                File.Move(file, file + ".damaged", overwrite: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"{file}: cannot be read ({e.Message}); the cards shown are not remembered this time");
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(IntroducedTypes.Record))]
sealed partial class RecordJson : JsonSerializerContext;
