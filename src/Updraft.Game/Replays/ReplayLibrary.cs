using Updraft.Engine;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Replays;

/// <summary>
/// The "replays" folder of a game's data folder: the best run of each level and of the endless level
/// ("best-Level_3.replay"), and the last ten runs ("last-0.replay" to "last-9.replay", the oldest written over).
/// Files reach the disk through the data folder's background writer, never during a frame; until they are there,
/// reads see them as saved.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int LastRuns = 10;

    readonly string folder;
    // What the best replay of each level scored, read from the files the first time it is asked.
    Dictionary<string, int>? best;
    int nextLast = -1;

    ReplayLibrary(string dataRoot) => folder = Path.Combine(dataRoot, FolderName);

    public string Folder => folder;

    /// <summary>The library of <paramref name="host"/>'s data folder.</summary>
    public static ReplayLibrary Of(GameHost host)
    {
        if (host.Services.Get<ReplayLibrary>() is { } known) return known;
        var library = new ReplayLibrary(host.DataRoot ?? DataDirectory.Root);
        host.Services.Set(library);
        return library;
    }

    public string BestPath(string level) => Path.Combine(folder, $"best-{level}.replay");

    public string LastPath(int slot) => Path.Combine(folder, $"last-{slot}.replay");

    /// <summary>Keeps the run: among the last ten, and as its level's best when it scored more than the best so far.</summary>
    public void Keep(Replay replay)
    {
        var bytes = ReplayFile.Write(replay);
        var writer = SaveWriter.For(folder);
        if (nextLast < 0) nextLast = OldestSlot();
        writer.Save(LastPath(nextLast), bytes);
        nextLast = (nextLast + 1) % LastRuns;
        var scores = BestScores();
        if (!scores.TryGetValue(replay.Level, out var score) || replay.Result.Score > score)
        {
            scores[replay.Level] = replay.Result.Score;
            writer.Save(BestPath(replay.Level), bytes);
        }
    }

    /// <summary>Whether <paramref name="level"/> has a best run to watch.</summary>
    public bool HasBest(string level) => BestScores().ContainsKey(level);

    /// <summary>The best run of <paramref name="level"/>, or null when there is none or it cannot be played here.</summary>
    public Replay? Best(string level)
    {
        try
        {
            return Read(BestPath(level));
        }
        catch (ReplayRefusedException e)
        {
            Log.Write($"the best run of {level} cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay of this folder, one still waiting for the disk included; refused as any file would be.</summary>
    public static Replay Read(string path)
    {
        if (SaveWriter.TryGetPending(path, out var pending)) return ReplayFile.Read(pending);
        if (!File.Exists(path)) throw new ReplayRefusedException("there is no such replay");
        return ReplayFile.ReadFile(path);
    }

    Dictionary<string, int> BestScores()
    {
        if (best != null) return best;
        best = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(folder)) return best;
            foreach (var path in Directory.EnumerateFiles(folder, "best-*.replay"))
            {
                try
                {
                    var header = ReplayFile.ReadHeader(RegularFile.ReadAllBytes(path, ReplayFile.MaxFileBytes));
                    if (BestPath(header.Level) == path) best[header.Level] = header.Result.Score;
                }
                catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException or SavedStateException)
                {
                    // A best run that cannot be played here (another build, damage) gives way to the next run.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"{folder}: the best runs cannot be listed ({e.Message})");
        }
        return best;
    }

    /// <summary>The slot of the last runs to write next: an empty or unplayable one, else the one recorded longest ago.</summary>
    int OldestSlot()
    {
        var oldest = 0;
        var oldestTime = DateTime.MaxValue;
        for (var i = 0; i < LastRuns; i++)
        {
            DateTime recorded;
            try
            {
                var path = LastPath(i);
                if (!File.Exists(path)) return i;
                recorded = ReplayFile.ReadHeader(RegularFile.ReadAllBytes(path, ReplayFile.MaxFileBytes)).RecordedAt;
            }
            catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException or SavedStateException)
            {
                return i;
            }
            if (recorded < oldestTime) (oldest, oldestTime) = (i, recorded);
        }
        return oldest;
    }
}
