using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game.Online;

namespace Updraft.Game.Progression;

/// <summary>
/// Single-player progress: the catalogue of 51 levels and, for each, its best score, whether it was
/// ever completed and which of its three stars were ever taken, kept in "LevelsData.dat". The store
/// belongs to the running game (<see cref="GameState"/>) and lives for its whole run; a
/// <see cref="ScoresController"/> placed in a scene loads it on creation and saves it when the application quits.
/// <para>Every operation loads first (at most once per run), so no path can save the start-up table
/// over a player's file before that file was read.</para>
/// </summary>
public sealed class ScoresController : Behaviour
{
    public const string filename = "LevelsData.dat";
    public const int levelCount = 51;
    public const int starsCount = 3;
    public const string EndlessLevel = "Endless Mode";
    /// <summary>What <see cref="GetNextLevelName"/> answers when there is no next level.</summary>
    public const string NoLevel = "null";

    /// <summary>One game's table.</summary>
    internal sealed class Progress
    {
        public bool loaded;
        /// <summary>The file is there but could not be read (or kept aside) yet: saves must not replace it.</summary>
        public bool WaitingForFile;
        public string[] levels = Catalogue();
        public int[] scores = new int[levelCount];
        public bool[] complete = new bool[levelCount];
        public bool[,] stars_took = new bool[levelCount, starsCount];
    }

    static Progress Table => GameState.Current.Scores;

    public static bool loaded { get => Table.loaded; set => Table.loaded = value; }
    static bool WaitingForFile { get => Table.WaitingForFile; set => Table.WaitingForFile = value; }
    public static string[] levels { get => Table.levels; set => Table.levels = value; }
    public static int[] scores { get => Table.scores; set => Table.scores = value; }
    public static bool[] complete { get => Table.complete; set => Table.complete = value; }
    public static bool[,] stars_took { get => Table.stars_took; set => Table.stars_took = value; }

    protected override void Awake() => Load();

    protected override void OnApplicationQuit() => SaveFailures.Contain(Save);

    static string[] Catalogue()
    {
        var names = new string[levelCount];
        for (var i = 0; i < levelCount - 1; i++) names[i] = "Level_" + (i + 1).ToString(CultureInfo.InvariantCulture);
        names[levelCount - 1] = EndlessLevel;
        return names;
    }

    /// <summary>The store as at a start of the application: nothing loaded, the start-up table.</summary>
    public static void Reset()
    {
        loaded = false;
        WaitingForFile = false;
        levels = Catalogue();
        scores = new int[levelCount];
        complete = new bool[levelCount];
        stars_took = new bool[levelCount, starsCount];
    }

    /// <summary>
    /// Writes the table, unless the file could not be read in this run: then the file is read again
    /// first, and nothing is written over it until that succeeds, so a file that is only locked or
    /// out of reach never loses the player's progress. The run's updates wait in memory meanwhile.
    /// </summary>
    public static void Save()
    {
        if (WaitingForFile)
        {
            ReadFile(late: true);
            if (WaitingForFile) return;
        }
        WriteTable();
    }

    static void WriteTable() => SavedState.SaveA(filename, new ScoreData(levels, scores, complete, stars_took));

    /// <summary>Reads the file once per run and merges it by level name into the table.</summary>
    public static void Load()
    {
        if (loaded) return;
        loaded = true;
        ReadFile(late: false);
    }

    /// <param name="late">The table already holds this run's updates, which the file's values must not undo.</param>
    static void ReadFile(bool late)
    {
        ScoreData saved;
        try
        {
            // A missing file takes the table as it is; that loses nothing, so it need not wait.
            saved = SavedState.LoadA<ScoreData>(filename, WriteTable);
        }
        catch (SavedStateUnreadableException e)
        {
            WaitingForFile = true;
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"Progress could not be read: {e.Message}; this run's progress is kept in memory and saved once the file can be read");
            return;
        }
        catch (SavedStateException e)
        {
            // Damaged, or another record: the table starts afresh and the next save replaces the
            // file, so the old one is first kept beside it for the player (or us) to recover by hand.
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                WaitingForFile = true;
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"Progress could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return;
            }
            WaitingForFile = false;
            SaveProblems.Clear(e.FilePath, SaveProblems.Kind.Reading);
            Log.Write($"Progress could not be read: {e.Message}; starting from an empty level table"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
            return;
        }
        WaitingForFile = false;
        SaveProblems.Clear(SavedState.PathA(filename), SaveProblems.Kind.Reading);
        Merge(saved, late);
    }

    static void Merge(ScoreData saved, bool keepBetter)
    {
        var names = saved.levels ?? Array.Empty<string>();
        var rows = saved.stars_took?.GetLength(0) ?? 0;
        var columns = Math.Min(saved.stars_took?.GetLength(1) ?? 0, starsCount);
        for (var i = 0; i < names.Length; i++)
        {
            for (var j = 0; j < levelCount; j++)
            {
                if (levels[j] != names[i]) continue;
                // A file shorter in one array than in its names keeps the start-up values there.
                if (saved.scores != null && i < saved.scores.Length)
                    scores[j] = keepBetter ? Math.Max(scores[j], saved.scores[i]) : saved.scores[i];
                if (saved.complete != null && i < saved.complete.Length)
                    complete[j] = saved.complete[i] || (keepBetter && complete[j]);
                if (i < rows)
                    for (var k = 0; k < columns; k++)
                        stars_took[j, k] = saved.stars_took![i, k] || (keepBetter && stars_took[j, k]);
            }
        }
    }

    static int IndexOf(string levelName) => Array.IndexOf(levels, levelName);

    public static int GetFullScore()
    {
        Load();
        var sum = 0L;
        foreach (var s in scores) sum += s;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    public static int GetStarsCount()
    {
        Load();
        var count = 0;
        foreach (var took in stars_took)
            if (took) count++;
        return count;
    }

    public static void updateLevelScore(string levelName, int newScore, bool levelFinished)
    {
        Load();
        var index = IndexOf(levelName);
        if (index >= 0) updateLevelScore(index, newScore, levelFinished);
    }

    public static void updateLevelScore(int levelIndex, int newScore, bool levelFinished)
    {
        Load();
        // The best score counts even when the run ended in death; once completed, always completed.
        scores[levelIndex] = Math.Max(scores[levelIndex], newScore);
        complete[levelIndex] = complete[levelIndex] || levelFinished;
        Save();
        HandScoreToServer();
    }

    // Logged in, the new total goes to the server at once. A connection that was open in this run and has
    // dropped is started again, and its log-in carries the total; a run that never went online stays offline
    // (the next log-in carries the total all the same), and no server is ever started for this.
    static void HandScoreToServer()
    {
        if (Client.authentificated) ClientSend.UpdateScore();
        else if (!Client.isConnected && Client.tcp != null) Client.ConnectToServer();
    }

    public static void updateStars(string levelName, bool[] took, bool levelFinished)
    {
        Load();
        var index = IndexOf(levelName);
        if (index >= 0) updateStars(index, took, levelFinished);
    }

    public static void updateStars(int levelIndex, bool[] took, bool levelFinished)
    {
        Load();
        // Stars count only when the level was finished, and a star once taken stays taken.
        if (levelFinished)
            for (var k = 0; k < starsCount && k < took.Length; k++)
                stars_took[levelIndex, k] = stars_took[levelIndex, k] || took[k];
        Save();
    }

    public static int getScore(int levelIndex)
    {
        Load();
        return scores[levelIndex];
    }

    public static int getScore(string levelName)
    {
        Load();
        var index = IndexOf(levelName);
        return index >= 0 ? scores[index] : -1;
    }

    public static bool[] getStarsInfo(int levelIndex)
    {
        Load();
        if (levels[levelIndex] == EndlessLevel) return Array.Empty<bool>();
        var flags = new bool[starsCount];
        for (var k = 0; k < starsCount; k++) flags[k] = stars_took[levelIndex, k];
        return flags;
    }

    public static bool[] getStarsInfo(string levelName)
    {
        Load();
        var index = IndexOf(levelName);
        return index >= 0 ? getStarsInfo(index) : Array.Empty<bool>();
    }

    public static bool checkComplete(int levelIndex)
    {
        Load();
        return complete[levelIndex];
    }

    public static bool checkComplete(string levelName)
    {
        Load();
        var index = IndexOf(levelName);
        return index >= 0 && complete[index];
    }

    public static int getLevelCount() => levelCount;

    public static string GetNextLevelName(string levelname)
    {
        var index = IndexOf(levelname);
        return index >= 0 && index + 1 < levelCount ? levels[index + 1] : NoLevel;
    }
}
