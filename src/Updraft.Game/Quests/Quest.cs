using Updraft.Engine.Content;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Progression;

namespace Updraft.Game.Quests;

/// <summary>One standing objective with its coin reward; what counts as done is the subclass's.</summary>
public class Quest : Behaviour
{
    public int questId;
    public int reward;
    [ShownText]
    public string description = "";

    public virtual string HowManyLeftMessage() => "";

    public virtual bool IsComplete() => false;

    public virtual float GetCompleteRate() => 0;

    /// <summary>Pays the reward and puts the quest back among the inactive ones, counting from 0.</summary>
    public void CompleteQuest()
    {
        // A quest whose record cannot be read would stay active: paying it would pay it again next time.
        if (!QuestSaveSystem.Holds(QuestSaveSystem.LoadQuestProgress(), questId)) return;
        // Paid and put back as one change: a crash between the two would pay it twice, or never.
        using var change = SavedState.Together();
        SaveFailures.Contain(() => QuestSaveSystem.SetActiveQuest(questId, false));
        SaveFailures.Contain(() => QuestSaveSystem.SetQuestProgress(questId, 0));
        SaveFailures.Contain(() => SaveCoinsNumberSystem.AddCoins(reward));
    }
}
