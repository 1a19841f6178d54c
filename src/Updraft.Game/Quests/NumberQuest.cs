
namespace Updraft.Game.Quests;

/// <summary>A quest done once its progress reaches <see cref="target"/>; it keeps counting until collected.</summary>
public sealed class NumberQuest : Quest
{
    public int target = 1;

    int Done() => Math.Min(target, QuestSaveSystem.GetQuestProgress(questId));

    public override bool IsComplete() => QuestSaveSystem.GetQuestProgress(questId) >= target;

    public override string HowManyLeftMessage() => Host.Texts.Count("{0} left.", target - Done());

    public override float GetCompleteRate() => target > 0 ? Done() / (float)target : 1;
}
