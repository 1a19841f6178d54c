using Updraft.Engine.Scenes;
using Updraft.Game.Progression;

namespace Updraft.Game.Quests;

/// <summary>Marks an object whose destruction or collection advances the listed quests by one.</summary>
public class QuestTarget : Behaviour
{
    public int[] questIds = Array.Empty<int>();

    /// <summary>Only active quests count; the file is written back even when none of them is.</summary>
    public virtual void UpdateQuestProgress() => Advance(this.Game, questIds, 1);

    internal static void Advance(GameState game, int[] ids, int delta)
    {
        var record = game.QuestSaveSystem.LoadQuestProgress();
        if (record == null) return;
        foreach (var id in ids)
            if (QuestSaveSystem.IsActive(record, id)) record.progress[id] += delta;
        SaveFailures.Contain(() => game.QuestSaveSystem.SaveQuestProgress(record));
    }
}
