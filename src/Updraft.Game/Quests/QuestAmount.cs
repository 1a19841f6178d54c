using Updraft.Engine.Scenes;

namespace Updraft.Game.Quests;

/// <summary>Marks an object whose destruction advances the listed quests by an amount (an enemy's maximum health).</summary>
public class QuestAmount : Behaviour
{
    public int[] questIds = Array.Empty<int>();

    /// <summary>Only active quests count; the file is written back even when none of them is.</summary>
    public virtual void UpdateQuestProgress(int delta) => QuestTarget.Advance(this.Game, questIds, delta);
}
