/*
 * Exercises quests from the saved file up to the menu: dealing them into slots, showing progress,
 * advancing them from kills and targets, and paying for finished ones. Tests prepare and read
 * state through fresh.Game, while a harness runs the scene on the same install. Saves are handed
 * to a writer, so a test that looks at the file itself calls SavedState.Flush first. Quest ids tie
 * everything together: they index the progress and active arrays, the menu's quest list and the
 * ids held by a QuestTarget.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Quests;

namespace Updraft.Game.Tests.Quests;

public sealed class QuestTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// Install comes before Load because it sets up the game content on the host, and the step lets
    /// the QuestManager deal its quests before a test looks at the slots. The caller owns the
    /// harness and disposes it.
    /// </summary>
    SceneHarness Menu(int seed = 1)
    {
        var h = fresh.Harness(seed);
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("QuestMenu");
        h.Step();
        return h;
    }

    /// <summary>
    /// Scans ids 0 to 99 in order, so the result is ascending, which the first-run test relies on
    /// when it compares it with the slots. The saved array must hold at least 100 entries.
    /// </summary>
    int[] Active() => Enumerable.Range(0, 100).Where(id => fresh.Game.QuestSaveSystem.LoadQuestProgress()!.isActive[id]).ToArray();

    /// <summary>
    /// Different seeds give the harness different random draws, so the rules are checked on more
    /// than one deal.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Menu_FirstRun_CreatesTheFileAndFillsItsSlotsWithoutBadPairsInAscendingOrder(int seed)
    {
        using var h = Menu(seed);
        SavedState.Flush();
        Assert.True(File.Exists(fresh.File(QuestSaveSystem.FileName)));

        var manager = h.Find("Canvas/QuestManager").GetComponent<QuestManager>()!;
        var active = Active();
        Assert.Equal(manager.displayQuestObjects.Length, active.Length);
        // A pair holds two quest ids as the X and Y of a vector, hence the casts. One of the two
        // may be active, but not both.
        foreach (var pair in manager.badQuestPairs)
            Assert.False(active.Contains((int)pair.X) && active.Contains((int)pair.Y), $"{pair.X} and {pair.Y} are both active");
        // Compares order as well as content: the first slot must show the lowest active id.
        Assert.Equal(active, manager.displayQuestObjects.Select(d => d.GetCurrentQuestId()));
        Assert.True(manager.quests.Length >= 20);
        // Each quest's id must equal its index, because code such as manager.quests[old] in the
        // collect test looks a quest up by its id.
        Assert.All(manager.quests.Select((q, i) => (q, i)), e => Assert.Equal(e.i, e.q.questId));
    }

    /// <summary>
    /// The first row overshoots: 13 of 10 shows 0 left and a full bar, not -3 and 1.3. The second
    /// is partway: 5 - 2 = 3 left and 2 / 5 = 0.4 on the bar, with no collect button.
    /// </summary>
    [Theory]
    [InlineData(10, 13, "0 left.", 1f, true)]
    [InlineData(5, 2, "3 left.", 0.4f, false)]
    public void NumberQuest_Shown_SaysWhatIsLeftFillsItsBarAndOffersCollectOnceDone(int target, int progress, string left, float rate, bool collect)
    {
        fresh.Game.QuestSaveSystem.SetActiveQuest(7, true);
        fresh.Game.QuestSaveSystem.SetQuestProgress(7, progress);
        using var h = fresh.Harness();
        DisplayQuestObject slot = null!;
        NumberQuest quest = null!;
        h.Build(s =>
        {
            quest = s.CreateObject("Quest").AddComponent<NumberQuest>();
            (quest.questId, quest.target, quest.reward, quest.description) = (7, target, 40, "Shoot down planes");
            var o = s.CreateObject("Slot");
            slot = o.AddComponent<DisplayQuestObject>();
            slot.questDescription = s.CreateObject("Text", o.Transform).AddComponent<Text>();
            slot.reward = s.CreateObject("Reward", o.Transform).AddComponent<Text>();
            slot.slider = s.CreateObject("Bar", o.Transform).AddComponent<Slider>();
            slot.completeButton = s.CreateObject("Collect", o.Transform);
        });
        slot.SetNewQuest(quest);

        Assert.Equal("Shoot down planes. " + left, slot.questDescription!.text);
        Assert.Equal("40", slot.reward!.text);
        Assert.Equal(rate, slot.slider!.value, 0.0001f);
        Assert.Equal(collect, slot.completeButton!.ActiveSelf);
    }

    /// <summary>
    /// Joins two sets of data that are kept apart: the ids written in templates and the quests the
    /// menu scene defines. A template naming an id outside the menu would advance a counter that no
    /// quest there shows.
    /// </summary>
    [Fact]
    public void Content_EveryQuestIdATemplateAdvances_IsAQuestOfTheMenu()
    {
        using var h = fresh.Harness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("QuestMenu");
        h.Step();
        var quests = h.Scene.FindObjectOfType<QuestManager>()!.quests.Select(q => q.questId).ToHashSet();
        var named = new List<(string template, int id)>();
        // Walks whole prefabs, so targets on child objects are included, and keeps the template
        // name with each id so that a failure shows where the id comes from.
        foreach (var name in loader.TemplateFiles.Keys)
            foreach (var o in h.Host.Templates.Get(name).Prefab.SelfAndDescendants())
                foreach (var target in o.GetComponents<QuestTarget>())
                    named.AddRange(target.questIds.Select(id => (name, id)));

        Assert.DoesNotContain(named, n => !quests.Contains(n.id));
        // The kinds of target the menu's quests count: kills, pick-ups, bombs flown past, finishes.
        Assert.Contains(named, n => n.template == "Enemy");
        Assert.Contains(named, n => n.template == "FirstAidKit");
        Assert.Contains(named, n => n.template == "Bomb");
        Assert.Contains(named, n => n.template.StartsWith("Finish", StringComparison.Ordinal));
    }

    [Fact]
    public void Kill_EnemiesAndAnEnemyOf99Point9_AdvanceTheirActiveQuestsOnly()
    {
        fresh.Game.QuestSaveSystem.SetActiveQuest(0, true);
        fresh.Game.QuestSaveSystem.SetActiveQuest(5, true);
        using var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig());
        SceneObject shipped = null!, odd = null!;
        h.Build(s =>
        {
            shipped = s.Instantiate(h.Host.Templates.Get("Enemy"), new Vector3(0, 10, 0));
            odd = s.Instantiate(h.Host.Templates.Get("Enemy"), new Vector3(4, 10, 0));
        });
        h.Step();
        // A fractional health shows how damage is rounded when it is turned into quest progress.
        odd.GetComponent<EnemyCharacteristicsManager>()!.max_health = 99.9f;
        shipped.GetComponent<EnemyCharacteristicsManager>()!.GetDamage(1000);
        odd.GetComponent<EnemyCharacteristicsManager>()!.GetDamage(1000);

        Assert.Equal(2, fresh.Game.QuestSaveSystem.GetQuestProgress(0));
        // The blow of 1000 is not what counts, but the health each enemy had: 80 from the
        // template, and 99.9 cut down to 99, not rounded up to 100.
        Assert.Equal(80 + 99, fresh.Game.QuestSaveSystem.GetQuestProgress(5));
        // Quests 1 and 6 were not activated, so the same two kills must leave them at zero.
        Assert.Equal(0, fresh.Game.QuestSaveSystem.GetQuestProgress(1));
        Assert.Equal(0, fresh.Game.QuestSaveSystem.GetQuestProgress(6));
    }

    [Fact]
    public void Kill_RowOfKills_CountedWithoutReadingTheFileAndReadByTheNextRun()
    {
        fresh.Game.QuestSaveSystem.SetActiveQuest(0, true);
        using var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig());
        var enemies = new List<SceneObject>();
        QuestTarget target = null!;
        h.Build(s =>
        {
            for (var i = 0; i < 6; i++) enemies.Add(s.Instantiate(h.Host.Templates.Get("Enemy"), new Vector3(i * 3 - 8, 10, 0)));
            (target = s.CreateObject("Target").AddComponent<QuestTarget>()).questIds = [0];
        });
        h.Step();
        // These six kills go through the normal route and bring quest 0 to 6 before anything is
        // measured; the target below then advances the same quest.
        foreach (var enemy in enemies) enemy.GetComponent<EnemyCharacteristicsManager>()!.GetDamage(1000);

        // A kill's count is a save handed to the writer, nothing read back: reading the file each time cost 14 KB.
        const int Row = 10;
        // Both baselines are taken after the kills, so only the ten updates are measured. Exactly
        // ten file operations means one save for each update and no reads beside them.
        var files = SavedState.FileOperations;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Row; i++) target.UpdateQuestProgress();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(Row, SavedState.FileOperations - files);
        // The limit is 7 KB an update, 71,680 bytes for the row, which is half of what a read
        // alone used to add. Only this thread's allocations are counted.
        Assert.True(bytes < Row * 7 * 1024, $"{bytes / Row} B a quest advanced");

        SavedState.Flush();
        var path = fresh.File(QuestSaveSystem.FileName);
        // Checks the 6 + 10 = 16 twice: in the bytes on disk, and through a new GameState that
        // stands in for the next run and has to load the file.
        Assert.Equal(6 + Row, NrbfReader.Read<QuestProgress>(File.ReadAllBytes(path), path).Record!.progress[0]);
        Assert.Equal(6 + Row, new GameState().QuestSaveSystem.GetQuestProgress(0));
    }

    [Fact]
    public void UpdateQuestProgress_QuestNotActive_LeavesProgressAloneButRewritesTheFile()
    {
        // Writes the file with quest 3 at zero but not active, so that there is a file whose time
        // can be set back.
        fresh.Game.QuestSaveSystem.SetQuestProgress(3, 0);
        SavedState.Flush();
        var path = fresh.File(QuestSaveSystem.FileName);
        // A time far in the past makes any rewrite visible, however coarse the file system's clock
        // is.
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, longAgo);

        using var h = fresh.Harness();
        QuestTarget target = null!;
        h.Build(s => (target = s.CreateObject("Target").AddComponent<QuestTarget>()).questIds = [3]);
        target.UpdateQuestProgress();
        SavedState.Flush();

        Assert.All(fresh.Game.QuestSaveSystem.LoadQuestProgress()!.progress, p => Assert.Equal(0, p));
        Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Collect_FinishedQuest_PaysOnceResetsItAndTheSlotShowsADifferentActiveQuest()
    {
        using var h = Menu();
        var manager = h.Find("Canvas/QuestManager").GetComponent<QuestManager>()!;
        var old = manager.displayQuestObjects[1].GetCurrentQuestId();
        var quest = (NumberQuest)manager.quests[old];
        // Two beyond the target, so the payment can be checked to be the plain reward, whatever
        // the surplus.
        fresh.Game.QuestSaveSystem.SetQuestProgress(old, quest.target + 2);
        manager.displayQuestObjects[1].UpdateQuestDisplay();
        Assert.True(h.Find("Canvas/Slot_1/CollectButton").ActiveSelf);

        h.Click("Canvas/Slot_1/CollectButton");
        // The click has already paid and dealt a new quest. This second request meets a quest with
        // no progress, so the coins must still equal a single reward.
        manager.ChangeQuest(1);

        Assert.Equal(quest.reward, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(0, fresh.Game.QuestSaveSystem.GetQuestProgress(old));
        var now = manager.displayQuestObjects[1].GetCurrentQuestId();
        Assert.NotEqual(old, now);
        Assert.Contains(now, Active());
        Assert.DoesNotContain(old, Active());
        Assert.Null(h.Scene.Find("Canvas/Slot_1/CollectButton"));
        Assert.Equal(3, Active().Length);
    }

    [Fact]
    public void Menu_NoEligibleQuestLeft_LeavesTheSlotEmptyAndSaysSo()
    {
        using var h = fresh.Harness();
        QuestManager manager = null!;
        h.Build(s =>
        {
            manager = s.CreateObject("Quests").AddComponent<QuestManager>();
            var quests = new List<Quest>();
            for (var id = 0; id < 3; id++)
            {
                var q = s.CreateObject("Quest" + id).AddComponent<NumberQuest>();
                (q.questId, q.target, q.reward, q.description) = (id, 1, 10, "Quest " + id);
                quests.Add(q);
            }
            manager.quests = quests.ToArray();
            // The pairs cover every combination of the three quests, so whichever one is dealt
            // first rules out the other two and the second slot has nothing to take.
            manager.badQuestPairs = [new Vector2(0, 1), new Vector2(1, 2), new Vector2(0, 2)];
            // ToArray runs the lazy Select here, once, inside the build. Left unevaluated, it
            // would create new slot objects each time it was enumerated.
            manager.displayQuestObjects = Enumerable.Range(0, 2).Select(i =>
            {
                var o = s.CreateObject("Slot" + i);
                var d = o.AddComponent<DisplayQuestObject>();
                // The reward text and the slider are not assigned, so this test also needs a slot
                // to work without them.
                d.questDescription = s.CreateObject("Text", o.Transform).AddComponent<Text>();
                d.completeButton = s.CreateObject("Collect", o.Transform);
                return d;
            }).ToArray();
        });
        h.Step();

        Assert.Single(Active());
        Assert.Equal(QuestManager.NoQuestLeft, manager.displayQuestObjects[1].questDescription!.text);
        // An empty slot reports -1, which cannot be mistaken for a quest since ids start at 0.
        Assert.Equal(-1, manager.displayQuestObjects[1].GetCurrentQuestId());

        // Collecting the only quest: the others may start now, but not the one just paid.
        var only = manager.displayQuestObjects[0].GetCurrentQuestId();
        // The target is 1, so a progress of 1 finishes the quest.
        fresh.Game.QuestSaveSystem.SetQuestProgress(only, 1);
        manager.ChangeQuest(0);
        Assert.Equal(10, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.NotEqual(only, manager.displayQuestObjects[0].GetCurrentQuestId());
        // The quest just dealt has no progress, so asking again pays nothing and the coins stay at
        // 10.
        manager.ChangeQuest(0);
        Assert.Equal(10, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
    }

    [Fact]
    public void Menu_QuestFileHoldingAnotherRecord_KeepsItAsideAndDealsNewQuests()
    {
        // A properly written record of the wrong type: the file can be decoded, but what it holds
        // is not quest progress.
        SavedState.SaveB(QuestSaveSystem.FileName, new CoinsNumber(3));
        // On disk, as a file someone else wrote would be.
        SavedState.Flush();
        using var h = Menu();
        var slot = h.Find("Canvas/Slot_0").GetComponent<DisplayQuestObject>()!;
        // The menu must carry on with new quests instead of showing its unreadable message, while
        // the old file survives under the added ".damaged" ending.
        Assert.NotEqual(QuestManager.QuestsUnreadable, slot.questDescription!.text);
        Assert.True(File.Exists(DataDirectory.Root + QuestSaveSystem.FileName + ".damaged"));
    }
}
