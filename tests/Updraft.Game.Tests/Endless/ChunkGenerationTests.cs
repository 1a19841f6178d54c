/*
 * Covers how endless mode builds its corridor: choosing the next section, placing it 40 units
 * above the last, filling it from spawners and deleting what the plane has passed. The long tests
 * fly the shipped level through EndlessFlight, where the plane normally has no body collider and
 * can climb undisturbed while its trigger still sets off the sections. The others build small
 * scenes by hand or inspect the shipped templates directly. Random choices are checked through
 * fixed seeds, sets of drawn values or ranges.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Game.Endless;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Endless;

public sealed class ChunkGenerationTests
{
    [Fact]
    public void EndlessMode_ClimbingThirtySections_NeverTakesTheSameTemplateTwiceInARow()
    {
        using var w = new EndlessFlight();
        var first = w.Scene.Find("FirstChunk")!.GetComponent<Chunk>()!;
        Assert.Equal(0, first.GetIndex());
        Assert.Null(w.Scene.FindWithTag("Finish"));

        var seen = new List<Chunk> { first };
        var previous = new List<SceneObject?>();
        // Waits up to 600 steps for a section not met before. If none comes, StepUntil returns
        // false, the loop ends early and the count of 30 below fails instead of the test hanging.
        while (seen.Count < 30 && w.Harness.StepUntil(() => w.Scene.FindObjectsOfType<Chunk>().Any(c => !seen.Contains(c)), 600))
        {
            // Single also demands that sections arrive one at a time, because two new ones at once
            // would throw.
            var next = w.Scene.FindObjectsOfType<Chunk>().Single(c => !seen.Contains(c));
            // The first section has no entry here, so previous[i - 1] belongs to seen[i]. The
            // check below relies on that shift.
            previous.Add(next.previousChunk);
            seen.Add(next);
        }

        Assert.Equal(30, seen.Count);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.NotEqual(seen[i - 1].GetIndex(), seen[i].GetIndex());
            Assert.Same(seen[i - 1].GameObject, previous[i - 1]);
            Assert.Equal(seen[i - 1].Transform.Position.Y + 40, seen[i].Transform.Position.Y, 3);
        }
        // Avoiding repeats alone would allow two templates to alternate for ever, so the thirty
        // sections must also draw on at least six different ones.
        Assert.True(seen.Select(c => c.GetIndex()).Distinct().Count() >= 6);
        Assert.DoesNotContain(w.Harness.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void EverySection_JoinsWhateverComesNext_AndLeavesAWayThrough()
    {
        using var fresh = new FreshInstall();
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        // Takes the list from the shared trigger template, so a section added to the game's list
        // is checked here without changing the test.
        var sections = h.Host.Templates.Get("ChunkTriggers").Prefab.Find("Generate")!.GetComponent<GenerationTrigger>()!.chunks;

        Assert.True(sections.Count >= 8, $"{sections.Count} sections");
        Assert.Equal("Chunk_Straight", sections[0].Name);
        foreach (var section in sections)
        {
            var root = section.Prefab;
            Assert.NotNull(root.GetComponent<Chunk>());
            var generate = root.Find("Triggers/Generate")!;
            // The next section is placed at the trigger's position plus its offset, and the sum
            // must be one section length. A trigger at height 10 would need an offset of 30. Any
            // other sum would leave a gap or an overlap at the seam.
            Assert.Equal(new Vector3(0, 40, 0), generate.Transform.LocalPosition + generate.GetComponent<GenerationTrigger>()!.offset);
            Assert.NotNull(root.Find("Triggers/DeletePrevious")!.GetComponent<DeletingPrevious>());
            var banks = root.Find("Banks")!.GetComponent<CorridorBanks>()!;
            // Both ends have the same borders, 7 units apart, which lets any section follow any
            // other. In between, the banks may close in, but to no less than 4.4 units.
            Assert.Equal((-3.5f, 3.5f), banks.BordersAt(0));
            Assert.Equal((-3.5f, 3.5f), banks.BordersAt(40));
            Assert.All(banks.Rows(), r => Assert.True(r.right - r.left >= 4.4f, $"{section.Name} closes to {r.right - r.left} at {r.from}"));
        }
    }

    /// <summary>
    /// In the row with current index 7 and three templates, the current one is not in the list, so
    /// nothing is excluded and all three can be drawn. An empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, new[] { 1 })]
    [InlineData(2, 1, new[] { 0 })]
    [InlineData(3, 1, new[] { 0, 2 })]
    [InlineData(3, 7, new[] { 0, 1, 2 })]
    // Nothing else to offer: the one template again, rather than drawing for ever.
    [InlineData(1, 0, new[] { 0 })]
    [InlineData(0, 0, new[] { -1 })]
    public void PickIndex_DrawsEveryOtherTemplateAndNeverTheCurrentOneWhileThereIsAnother(int templates, int current, int[] expected)
    {
        using var h = new SceneHarness(seed: 7);
        h.Build(_ => { });
        var trigger = h.Scene.CreateObject("Generate").AddComponent<GenerationTrigger>();
        for (var i = 0; i < templates; i++) trigger.chunks.Add(Template.Build($"Chunk_{i}", root => root.AddComponent<Chunk>()));

        // With at most three candidates, 300 draws leave practically no chance of missing one, so
        // the set shows both what can be drawn and what cannot. The fixed seed makes the result
        // repeatable.
        var drawn = Enumerable.Range(0, 300).Select(_ => trigger.PickIndex(current)).ToHashSet();

        Assert.Equal(expected.Order(), drawn.Order());
    }

    /// <summary>
    /// At a chance of 0.33 about 99 of the 300 spawners should fire. The range 70 to 130 leaves
    /// room for luck, while 0 and 1 must be exact.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 300, 300)]
    [InlineData(0.33f, 70, 130)]
    public void ObjectSpawner_WithAChance_SpawnsThatShareIntoItsParentAndLeaves(float chance, int atLeast, int atMost)
    {
        using var h = new SceneHarness(seed: 3);
        var coin = Template.Build("Thing", _ => { });
        SceneObject section = null!;
        h.Build(s =>
        {
            section = s.CreateObject("Section");
            for (var i = 0; i < 300; i++)
            {
                var spawner = s.CreateObject("Spawner", section.Transform).AddComponent<ObjectSpawner>();
                spawner.spawnChance = chance;
                spawner.objectToInstantiate = coin;
                // The height is twice the distance along X, a relation the last assertion uses to
                // prove that a spawned object stands where its own spawner stood.
                spawner.Transform.Position = new Vector3(i, 2 * i, 0);
            }
        });

        h.Step(2);

        var spawned = section.Children.Where(c => c.Name == "Thing").ToArray();
        Assert.InRange(spawned.Length, atLeast, atMost);
        // A spawner goes away even when its draw fails, so at chance 0 the section ends up with
        // neither things nor spawners.
        Assert.DoesNotContain(section.Children, c => c.Name == "Spawner");
        Assert.All(spawned, o => Assert.Equal(2 * o.Transform.Position.X, o.Transform.Position.Y));
    }

    [Fact]
    public void DeletingPrevious_InTheFirstSection_RemovesNothing_InTheSecond_RemovesTheFirst()
    {
        using var w = new EndlessFlight();
        var first = w.Scene.Find("FirstChunk")!;
        var runway = w.Scene.Find("Runway")!;
        var deleting = first.Find("Triggers/DeletePrevious")!;

        w.ClimbTo(deleting.Transform.Position.Y + 1);
        w.Harness.Step();
        // The trigger is used up although there was no earlier section to delete, and neither its
        // own section nor the runway may go with it.
        Assert.True(deleting.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.False(runway.IsDestroyed);

        // The next section's trigger is 40 units higher, and the extra 1 takes the plane past it,
        // as in the first climb.
        w.ClimbTo(deleting.Transform.Position.Y + 41);
        w.Harness.Step();
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(w.Harness.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void EndlessMode_TwentyMinutesOfClimbing_KeepsTheSceneFlatAndLetsPassedSectionsGo()
    {
        using var w = new EndlessFlight();
        var first = Watch(w.Scene, "FirstChunk");
        var early = new List<WeakReference<SceneObject>>();
        var objects = new List<int>();
        var colliders = new List<int>();
        var sections = new List<int>();
        for (var minute = 0; minute < 20; minute++)
        {
            w.Harness.StepSeconds(60);
            // Weak references let the test ask later whether these sections are gone without
            // keeping them alive itself.
            if (minute == 0) early.AddRange(WatchSections(w.Scene));
            objects.Add(w.Scene.Objects.Count);
            colliders.Add(w.Scene.Physics.ColliderCount);
            sections.Add(w.Scene.FindObjectsOfType<Chunk>().Length);
        }

        // Twenty minutes is some 12,000 units and 300 sections; only the few round the plane remain.
        Assert.True(w.Plane.Transform.Position.Y > 11000, $"climbed only to {w.Plane.Transform.Position.Y}");
        // Never fewer than two sections, so there is corridor ahead, and never more than three, so
        // passed ones are being deleted.
        Assert.All(sections, n => Assert.InRange(n, 2, 3));
        Assert.True(objects.Max() < 400, string.Join(", ", objects));
        Assert.True(colliders.Max() < 200, string.Join(", ", colliders));
        // Catches a slow leak that stays below the fixed limits: the second ten minutes may not
        // reach twice the peak of the first ten.
        Assert.True(objects.Skip(10).Max() < 2 * objects.Take(10).Max(), string.Join(", ", objects));

        // The first collection may leave objects waiting for their finalizers. Once those have
        // run, the second can free them, so a target still alive afterwards is really being held
        // by something.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(early, e => Assert.False(e.TryGetTarget(out _), "a section passed long ago is still held"));
        Assert.False(first.TryGetTarget(out _), "the first section is still held after the plane left it");
    }

    // A separate frame, so the test's own locals do not keep the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<SceneObject> Watch(Scene scene, string name) => new(scene.Find(name)!);

    /// <summary>
    /// Kept out of line like Watch, so the array of chunks lives in this frame and is gone before
    /// the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference<SceneObject>> WatchSections(Scene scene) =>
        scene.FindObjectsOfType<Chunk>().Select(c => new WeakReference<SceneObject>(c.GameObject)).ToList();

    [Fact]
    public void EndlessMode_ClimbingFiveThousandUnits_GoesThroughTheFourLandscapesAndGrowsDenserAndMoreMixedThanTheLastLevel()
    {
        // What the last level holds: enemies of how many kinds, how many to a unit of climb.
        float lastDensity;
        int lastKinds;
        using (var last = new SceneHarness())
        {
            UpdraftGame.Install(last.Host, new GameConfig());
            last.Load("Level_50");
            // Counts root objects alone, so a tagged child of an enemy is not taken for another
            // enemy.
            var enemies = last.Scene.Objects.Where(o => o.CompareTag("enemy") && o.Parent == null).ToList();
            lastDensity = enemies.Count / last.Find("Finish").Transform.Position.Y;
            lastKinds = enemies.Select(o => o.Name).Distinct().Count();
        }

        using var w = new EndlessFlight(seed: 3);
        var seen = new HashSet<SceneObject>();
        // Per section: its height, its ground's picture, and what its spawners placed.
        var sections = new List<(float y, string? ground, List<string> enemies)>();
        while (w.Plane.Transform.Position.Y < 5000)
        {
            // The looks must come often enough to catch a section between its creation and its
            // deletion, or it would be missing from the counts below.
            w.Harness.Step(30);
            foreach (var chunk in w.Scene.FindObjectsOfType<Chunk>())
            {
                // Add returns false for a section already recorded, so its enemies are counted
                // once however many looks it stays in the scene.
                if (!seen.Add(chunk.GameObject)) continue;
                var bank = chunk.GameObject.Find("Banks")!.Transform.Children.First().GameObject;
                // Spawned objects take their spawner's parent, so enemies are found under
                // Spawners. A section without that child is recorded with no enemies and still
                // counts as part of the stretch.
                var placed = chunk.GameObject.Find("Spawners")?.Transform.Children
                    .Select(c => c.GameObject).Where(o => o.CompareTag("enemy")).Select(o => o.Name).ToList() ?? [];
                sections.Add((chunk.Transform.Position.Y, bank.GetComponent<Updraft.Engine.Rendering.SpriteRenderer>()!.sprite, placed));
                // Rocks and islands have the banks' shore all round them.
                foreach (var rock in chunk.GameObject.Transform.Children.Select(c => c.GameObject).Where(o => o.GetComponent<IslandShore>() != null))
                {
                    var land = rock.Transform.Children.Single().GameObject;
                    Assert.Equal("ground", land.Tag);
                    Assert.NotNull(land.Transform.Children.Single().GameObject.GetComponent<Updraft.Engine.Rendering.SpriteRenderer>()!.path);
                    // A rock must wear the same ground picture as the banks beside it, so a change
                    // of landscape changes both together.
                    Assert.Equal(bank.GetComponent<Updraft.Engine.Rendering.SpriteRenderer>()!.sprite, land.GetComponent<Updraft.Engine.Rendering.SpriteRenderer>()!.sprite);
                }
            }
        }

        // Leaves out sections that start within the last 40 units of a band. Ground(0, 1200) takes
        // heights from 0 up to, but not including, 1160.
        string[] Ground(float from, float to) => sections.Where(s => s.y >= from && s.y < to - 40).Select(s => s.ground ?? "").Distinct().ToArray();
        Assert.Equal(["terrain_ground"], Ground(0, 1200));
        Assert.Equal(["terrain_ground_desert"], Ground(1200, 2400));
        Assert.Equal(["terrain_ground_snow"], Ground(2400, 3600));
        Assert.Equal(["terrain_ground_night"], Ground(3600, 5000));

        (float density, int kinds) Held(float from, float to)
        {
            var stretch = sections.Where(s => s.y >= from && s.y < to).ToList();
            // Enemies per unit of height, the same measure as lastDensity, so a stretch of 960
            // units can be compared with one of 1000 and with a whole level.
            return (stretch.Sum(s => s.enemies.Count) / (to - from), stretch.SelectMany(s => s.enemies).Distinct().Count());
        }
        var low = Held(40, 1000);
        var high = Held(4000, 5000);
        Assert.True(high.density > low.density * 1.5f, $"{high.density:0.000} enemies a unit high up, {low.density:0.000} low down");
        Assert.True(high.density > lastDensity, $"{high.density:0.000} enemies a unit high up, {lastDensity:0.000} in the last level");
        // Asks for as many kinds as the last level has, but for no more than eight if that level
        // has more.
        Assert.True(high.kinds > low.kinds && high.kinds >= Math.Min(lastKinds, 8), $"{high.kinds} kinds high up, {low.kinds} low down, {lastKinds} in the last level");
    }

    /// <summary>
    /// The chance grows by 0.12 for each 1000 units: at 2000 it is 0.3 + 2 × 0.12 = 0.54. At 100000
    /// the sum would be 12.3, so the cap of 0.8 applies. A height below zero does not lower it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.3f)]
    [InlineData(0.3f, -50f, 0.3f)]
    [InlineData(0.3f, 2000f, 0.54f)]
    [InlineData(0.3f, 100000f, 0.8f)]
    // A spawner already above the cap keeps its own chance.
    [InlineData(0.95f, 5000f, 0.95f)]
    public void SpawnChanceByHeight_RisesWithHeightUpToTheCap(float own, float height, float expected)
    {
        var growth = new SpawnChanceByHeight { chance_per_1000 = 0.12f, max_chance = 0.8f };
        Assert.Equal(expected, growth.ChanceAt(own, height), 4);
    }

    [Fact]
    public void EndlessMode_PlaneShotDown_RecordsItsScoreUnderEndlessMode()
    {
        // The plane keeps its body collider here, unlike in the other flights.
        using var w = new EndlessFlight(ghost: false);
        w.ClimbTo(40);
        w.Plane.GetComponent<CharacteristicsManager>()!.GetDamage(1e9f);
        w.Harness.Step(5);

        Assert.True(w.Plane.IsDestroyed);
        // The plane is destroyed just after passing height 40, and the recorded score has to match
        // that climb. Endless mode stores a score but no stars.
        Assert.InRange(ScoresController.getScore(ScoresController.EndlessLevel), 40, 50);
        Assert.Empty(ScoresController.getStarsInfo(ScoresController.EndlessLevel));
    }
}
