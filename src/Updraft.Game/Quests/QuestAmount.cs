using Updraft.Engine.Scenes;

namespace Updraft.Game.Quests;

/// <summary>Marks an object whose destruction advances the listed quests by an amount (an enemy's maximum health).</summary>
public class QuestAmount : Behaviour
{
    public int[] questIds = Array.Empty<int>();

    /// <summary>Quest progress is recorded once the quest records exist; until then an object carrying this changes nothing.</summary>
    public virtual void UpdateQuestProgress(int delta)
    {
    }
}
