using System.Numerics;
using System.Text.RegularExpressions;
using Updraft.Engine.Hosting;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;
using Updraft.Game.Levels;
using Updraft.Game.Quests;

namespace Updraft.Game.Tests.Quests;

public sealed partial class KindQuestTests
{
    const int DestroyEnemies = 3;
    const int DealDamage = 5;

    [GeneratedRegex("\"@([A-Za-z0-9_]+)\"")]
    private static partial Regex TemplateReference();

    /// <summary>
    /// Every enemy kind of the table, and whatever its template brings with it (a pack's rivals, a squadron's
    /// fighters), shot down in turn: each one the player can destroy advances "Destroy N enemies" by one and
    /// "Deal N damage to enemies" by its health.
    /// </summary>
    [Fact]
    public void EveryEnemyKind_EachPartThePlayerCanShootDown_CountsForTheKillAndDamageQuests()
    {
        using var fresh = new FreshInstall();
        using var h = new SceneHarness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var table = h.Host.Services.Get<LevelTypes>()!;
        h.Build(_ => { });
        QuestSaveSystem.SetActiveQuest(DestroyEnemies, true);
        QuestSaveSystem.SetActiveQuest(DealDamage, true);

        var shotDown = new List<string>();
        foreach (var kind in table.Types.Where(k => k.Fights))
        {
            var destroyable = Reachable(kind.Template, loader.TemplateFiles)
                .Select(h.Host.Templates.Get)
                .Where(t => t.Prefab.GetComponent<Destroyable>() != null && t.Prefab.GetComponent<EnemyCharacteristicsManager>() != null)
                .ToList();
            foreach (var template in destroyable)
            {
                var kills = QuestSaveSystem.GetQuestProgress(DestroyEnemies);
                var damage = QuestSaveSystem.GetQuestProgress(DealDamage);
                var enemy = h.Scene.Instantiate(template, new Vector3(0, 40, 0));
                h.Step();
                var health = enemy.GetComponent<EnemyCharacteristicsManager>()!;
                var max = (int)health.max_health;
                health.GetDamage(health.max_health);
                h.Step();

                Assert.True(kills + 1 == QuestSaveSystem.GetQuestProgress(DestroyEnemies), $"{kind.Template}: '{template.Name}' shot down is not counted as an enemy destroyed");
                Assert.True(damage + max == QuestSaveSystem.GetQuestProgress(DealDamage), $"{kind.Template}: '{template.Name}' shot down does not count its {max} health as damage dealt");
                shotDown.Add(template.Name);
            }
        }
        // The rivals and the squadron's fighters are among them, not only the kinds placed by name.
        Assert.Contains("Racer", shotDown);
        Assert.Contains("Fighter", shotDown);
        Assert.Contains("Turret", shotDown);
    }

    /// <summary>A template and every template it names, however deep.</summary>
    static IEnumerable<string> Reachable(string name, IReadOnlyDictionary<string, string> files)
    {
        var seen = new HashSet<string> { name };
        var queue = new Queue<string>([name]);
        while (queue.TryDequeue(out var next))
        {
            if (!files.TryGetValue(next, out var file)) continue;
            foreach (Match m in TemplateReference().Matches(File.ReadAllText(file)))
                if (files.ContainsKey(m.Groups[1].Value) && seen.Add(m.Groups[1].Value)) queue.Enqueue(m.Groups[1].Value);
        }
        return seen;
    }
}
