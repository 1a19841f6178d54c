/*
 * Spawns the finish line template in a flight world, runs it for one second and reads the quest
 * counters. Quests 18 and 20, activated beforehand, gain one each, while 19, which was not
 * activated here, stays at zero.
 */
using System.Numerics;
using Updraft.Game.Quests;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Quests;

public sealed class FinishQuestTests
{
    [Fact]
    public void FinishLine_Crossed_AdvancesTheFinishedLevelQuests()
    {
        using var w = new FlightWorld();
        UpdraftGame.Install(w.Harness.Host, new GameConfig(), w.Analytics);
        w.Game.QuestSaveSystem.SetActiveQuest(18, true);
        w.Game.QuestSaveSystem.SetActiveQuest(20, true);
        w.Scene.Instantiate(w.Harness.Host.Templates.Get("FinishLine"), new Vector3(0, 3, 0));

        w.Harness.StepSeconds(1);

        Assert.Equal(1, w.Game.QuestSaveSystem.GetQuestProgress(18));
        Assert.Equal(1, w.Game.QuestSaveSystem.GetQuestProgress(20));
        Assert.Equal(0, w.Game.QuestSaveSystem.GetQuestProgress(19));
    }
}
