using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Quests;

/// <summary>
/// Which quests are active and how far each has come, in "/questProgress.lol". Every operation reads
/// and writes the file at once; nothing is kept in memory, so an operation cut short loses only itself.
/// </summary>
public static class QuestSaveSystem
{
    public const string FileName = "/questProgress.lol";

    public static QuestProgress? LoadQuestProgress() => RecordStore.Load(FileName, () => new QuestProgress(), "Quests");

    public static void SaveQuestProgress(QuestProgress record) => SavedState.SaveB(FileName, record);

    public static void SetActiveQuest(int id, bool active)
    {
        var record = LoadQuestProgress();
        if (!Holds(record, id)) return;
        record!.isActive[id] = active;
        SaveQuestProgress(record);
    }

    public static void SetQuestProgress(int id, int value)
    {
        var record = LoadQuestProgress();
        if (!Holds(record, id)) return;
        record!.progress[id] = value;
        SaveQuestProgress(record);
    }

    public static int GetQuestProgress(int id)
    {
        var record = LoadQuestProgress();
        return Holds(record, id) ? record!.progress[id] : 0;
    }

    public static bool IsActive(QuestProgress? record, int id) => Holds(record, id) && record!.isActive[id];

    /// <summary>Whether the record has an entry for the id in both of its lists (an edited file may be short).</summary>
    public static bool Holds(QuestProgress? record, int id) =>
        record?.isActive is { } active && record.progress is { } progress && id >= 0 && id < active.Length && id < progress.Length;
}
