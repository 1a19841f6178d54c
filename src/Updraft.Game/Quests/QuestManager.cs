using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Quests;

/// <summary>
/// The quest menu: keeps as many quests active as it has slots, never two of a bad pair together, shows
/// them in ascending id order, and replaces a collected quest with a different one.
/// <para>
/// New quests are drawn among the ids that may start, so when none may (every quest active or blocked
/// by a pair) the slot stays empty and says so, rather than drawing for ever.
/// </para>
/// </summary>
public sealed class QuestManager : Behaviour
{
    public const string NoQuestLeft = "No new quest can start now: collect a finished one to make room.";
    public const string QuestsUnreadable = "Quests cannot be read just now, so none are shown.";

    public Quest[] quests = Array.Empty<Quest>();
    /// <summary>Pairs of quest ids that must never be active together.</summary>
    public Vector2[] badQuestPairs = Array.Empty<Vector2>();
    public DisplayQuestObject[] displayQuestObjects = Array.Empty<DisplayQuestObject>();

    protected override void Start()
    {
        if (this.Game.QuestSaveSystem.LoadQuestProgress() == null)
        {
            foreach (var slot in displayQuestObjects) slot.ShowEmpty(QuestsUnreadable);
            return;
        }
        // Bounded: a start that cannot be recorded (an edited, short file) must not spin here.
        for (var tries = 0; tries <= quests.Length && GetActualQuestNumber() < displayQuestObjects.Length; tries++)
        {
            var id = GetNewQuestId();
            if (id < 0) break;
            StartNewQuest(id);
        }
        var record = this.Game.QuestSaveSystem.LoadQuestProgress();
        var next = 0;
        for (var id = 0; id < QuestProgress.Capacity && next < displayQuestObjects.Length; id++)
        {
            if (!QuestSaveSystem.IsActive(record, id) || id >= quests.Length) continue;
            displayQuestObjects[next++].SetNewQuest(quests[id]);
        }
        for (; next < displayQuestObjects.Length; next++) displayQuestObjects[next].ShowEmpty(NoQuestLeft);
    }

    public int GetActualQuestNumber() => this.Game.QuestSaveSystem.LoadQuestProgress()?.isActive?.Count(a => a) ?? 0;

    public bool IsCorrectNewQuestId(int id)
    {
        var record = this.Game.QuestSaveSystem.LoadQuestProgress();
        if (record == null) return true;
        if (QuestSaveSystem.IsActive(record, id)) return false;
        foreach (var pair in badQuestPairs)
        {
            if (pair.X != id && pair.Y != id) continue;
            if (QuestSaveSystem.IsActive(record, (int)pair.X) || QuestSaveSystem.IsActive(record, (int)pair.Y)) return false;
        }
        return true;
    }

    /// <summary>A random id among those that may start now, or -1 when there is none.</summary>
    public int GetNewQuestId(int except = -1)
    {
        var eligible = Enumerable.Range(0, quests.Length).Where(id => id != except && IsCorrectNewQuestId(id)).ToArray();
        return eligible.Length == 0 ? -1 : eligible[Random.Range(0, eligible.Length)];
    }

    public void StartNewQuest(int id) => this.Game.QuestSaveSystem.SetActiveQuest(id, true);

    /// <summary>The slot's collect button: pays the finished quest and shows a different one in its place.</summary>
    public void ChangeQuest(int slot)
    {
        if (slot < 0 || slot >= displayQuestObjects.Length) return;
        var display = displayQuestObjects[slot];
        var old = display.GetCurrentQuestId();
        if (old < 0 || old >= quests.Length || !quests[old].IsComplete()) return;
        quests[old].CompleteQuest();
        var id = GetNewQuestId(except: old);
        if (id < 0)
        {
            display.ShowEmpty(NoQuestLeft);
            return;
        }
        StartNewQuest(id);
        display.SetNewQuest(quests[id]);
    }
}
