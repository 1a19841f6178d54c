using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Quests;

/// <summary>
/// Which quests are active and how far each has come, in "/questProgress.lol". The record is read once and
/// then held by the game: a kill advances it in memory and hands the save to the folder's background writer,
/// so a row of kills costs the frame an encode each and never a read of the file.
/// <para>
/// A file that cannot be read is not held: every use asks for it again, and nothing is written over it, so a
/// file that comes back (another process let go of it) is read as it is.
/// </para>
/// </summary>
public sealed class QuestSaveSystem(GameState game)
{
    public const string FileName = "/questProgress.lol";

    QuestProgress? held;

    /// <summary>This game's record, the one it changes: change it through this store, so every change is saved.</summary>
    public QuestProgress? LoadQuestProgress() => held ??= RecordStore.Load(game.Folder, FileName, () => new QuestProgress(), "Quests");

    public void SaveQuestProgress(QuestProgress record)
    {
        ArgumentNullException.ThrowIfNull(record);
        SavedState.SaveB(game.Folder, FileName, record);
        held = record;
    }

    public void SetActiveQuest(int id, bool active)
    {
        var record = LoadQuestProgress();
        if (!Holds(record, id)) return;
        record!.isActive[id] = active;
        SaveQuestProgress(record);
    }

    public void SetQuestProgress(int id, int value)
    {
        var record = LoadQuestProgress();
        if (!Holds(record, id)) return;
        record!.progress[id] = value;
        SaveQuestProgress(record);
    }

    public int GetQuestProgress(int id)
    {
        var record = LoadQuestProgress();
        return Holds(record, id) ? record!.progress[id] : 0;
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to each of the listed quests that is active. The file is written back even
    /// when none of them is, as it always was; nothing when the record cannot be read.
    /// </summary>
    public void Advance(int[] ids, int delta)
    {
        var record = LoadQuestProgress();
        if (record == null) return;
        foreach (var id in ids)
            if (IsActive(record, id)) record.progress[id] += delta;
        SaveFailures.Contain(() => SaveQuestProgress(record));
    }

    /// <summary>As at a start of the application: the next use reads the file again.</summary>
    public void Reset() => held = null;

    public static bool IsActive(QuestProgress? record, int id) => Holds(record, id) && record!.isActive[id];

    /// <summary>Whether the record has an entry for the id in both of its lists (an edited file may be short).</summary>
    public static bool Holds(QuestProgress? record, int id) =>
        record?.isActive is { } active && record.progress is { } progress && id >= 0 && id < active.Length && id < progress.Length;
}
