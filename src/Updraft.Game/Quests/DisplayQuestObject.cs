using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Quests;

/// <summary>One slot of the quest menu: the quest's text, what is left, its bar, reward and collect button.</summary>
public sealed class DisplayQuestObject : Behaviour
{
    public Quest? quest;
    public Text? questDescription;
    public Text? reward;
    public Slider? slider;
    public SceneObject? completeButton;

    public void SetNewQuest(Quest newQuest)
    {
        quest = newQuest;
        UpdateQuestDisplay();
    }

    /// <summary>The quest shown, or -1 for an empty slot.</summary>
    public int GetCurrentQuestId() => quest != null ? quest.questId : -1;

    public void UpdateQuestDisplay()
    {
        if (quest == null) return;
        if (questDescription != null) questDescription.text = Host.Texts.Format("{0}. {1}", quest.description, quest.HowManyLeftMessage());
        if (reward != null) reward.text = Host.Texts.Number(quest.reward);
        if (slider != null)
        {
            slider.GameObject.SetActive(true);
            slider.value = quest.GetCompleteRate();
        }
        completeButton?.SetActive(quest.IsComplete());
    }

    /// <summary>A slot with nothing to show says why instead of keeping the last quest's text.</summary>
    public void ShowEmpty(string message)
    {
        quest = null;
        if (questDescription != null) questDescription.text = Host.Texts.Shown(message);
        if (reward != null) reward.text = "";
        slider?.GameObject.SetActive(false);
        completeButton?.SetActive(false);
    }
}
