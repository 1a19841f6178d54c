using Updraft.Engine.Scenes;

namespace Updraft.Game.Quests;

/// <summary>Marks an object whose destruction or collection advances the listed quests by one.</summary>
public class QuestTarget : Behaviour
{
    public int[] questIds = Array.Empty<int>();

    /// <summary>Quest progress is recorded once the quest records exist; until then an object carrying this changes nothing.</summary>
    public virtual void UpdateQuestProgress()
    {
    }
}
