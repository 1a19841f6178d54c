using Updraft.Engine.Scenes;

namespace Updraft.Game.Quests;

/// <summary>Marks an object whose destruction or collection advances the listed quests by one.</summary>
public class QuestTarget : Behaviour
{
    public int[] questIds = Array.Empty<int>();

    /// <summary>Only active quests count; the file is written back even when none of them is.</summary>
    public virtual void UpdateQuestProgress() => Advance(this.Game, questIds, 1);

    internal static void Advance(GameState game, int[] ids, int delta) => game.QuestSaveSystem.Advance(ids, delta);
}
