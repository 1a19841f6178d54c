using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Game.Levels;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Progression;

namespace Updraft.Game.Tests.Levels;

public sealed class LevelCatalogueTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so no case sees stores or
    /// saved files left by another.
    /// </summary>
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    [Fact]
    public void EveryLevel_BuildsAndFlies_LongerThanTheLast_EnemiesRisingTenByTen()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true });
        var lengths = new List<float>();
        var enemies = new List<int>();
        foreach (var level in ScoresController.levels)
        {
            h.Load(level);
            Assert.NotNull(h.Scene.Find("Main Camera"));
            Assert.NotNull(h.Scene.FindWithTag("canvas")?.Find("ScoreText"));
            Assert.NotNull(h.Scene.Find("CanvasWithJoystick/Floating Joystick"));
            Assert.NotNull(h.Scene.Find("CanvasWithJoystick/AdsController"));
            Assert.NotNull(h.Scene.FindWithTag("CoinsCounter"));
            var stars = h.Scene.Find("StarsController");
            if (level == ScoresController.EndlessLevel)
            {
                // The endless level is built as the plane climbs: no finish, no stars.
                Assert.Null(h.Scene.FindWithTag("Finish"));
                Assert.Null(stars);
                // The endless level is stepped too, so an exception there still reaches the log
                // check, but it leaves before the lists are filled: index i in both lists then
                // stands for Level_(i+1).
                h.Step(150);
                continue;
            }
            var finish = h.Find("Finish");
            Assert.Equal("Finish", finish.Tag);
            Assert.Equal(3, stars!.Transform.ChildCount);
            // DistanceToBank measures sideways only, to shape corners within 0.3 of the star's
            // height. A star with no such corner beside it fails as well, because Min throws on an
            // empty sequence.
            foreach (var star in stars.Transform.Children) Assert.InRange(DistanceToBank(h, star.Position), 1, 1.6f);
            // What the level holds, counted before the pilot shoots any of it down.
            var held = h.Scene.TaggedIncludingInactive("enemy").Count;
            h.Step(150);
            // The height of the finish line stands for the level's length.
            lengths.Add(finish.Transform.Position.Y);
            enemies.Add(held);
        }
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        // The comparisons below rely on this count: five full groups of ten, and names in the
        // messages that match the indices.
        Assert.Equal(50, lengths.Count);
        for (var i = 1; i < lengths.Count; i++)
            Assert.True(lengths[i] > lengths[i - 1], $"Level_{i + 1} is no longer than Level_{i}");
        // Each level's count is tuned to its mix, so one level may hold fewer than the one before; what
        // must rise is what ten levels hold together, and the last levels are held far more thickly than
        // the first.
        var tens = Enumerable.Range(0, 5).Select(b => enemies.Skip(b * 10).Take(10).Sum()).ToList();
        // Neighbouring groups are compared by their sums: b = 1 sets Levels 11-20 against Levels
        // 1-10, and equal sums fail.
        for (var b = 1; b < tens.Count; b++)
            Assert.True(tens[b] > tens[b - 1], $"Levels {b * 10 + 1}-{b * 10 + 10} hold {tens[b]} enemies, the ten before {tens[b - 1]}");
        // Totals are divided, not the levels' own densities averaged, so longer levels weigh more:
        // 10 and 30 enemies over 200 and 300 units give 40 * 100 / 500 = 8.
        static float Density(IEnumerable<int> counts, IEnumerable<float> length) => counts.Sum() * 100f / length.Sum();
        var first = Density(enemies.Take(5), lengths.Take(5));
        var last = Density(enemies.TakeLast(5), lengths.TakeLast(5));
        Assert.True(last > 2 * first, $"the last five levels hold {last:0.0} enemies a 100 units, the first five {first:0.0}");
    }

    [Fact]
    public void Catalogue_EveryKindOfThing_FirstMetAloneThenKeptInTheMix()
    {
        using var h = new SceneHarness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var table = h.Host.Services.Get<LevelTypes>()!;
        var kinds = table.Types.Select(t => t.Template).ToHashSet();
        var dir = Path.Combine(UpdraftGame.DefaultContentDirectory, LevelLibrary.FolderName);

        var met = new HashSet<string>();
        var lastHeld = new Dictionary<string, int>();
        var heldBefore = 0;
        var number = 0;
        var recipes = ScoresController.levels.Where(l => l != ScoresController.EndlessLevel)
            .Select(level => LevelRecipe.Parse(File.ReadAllText(Path.Combine(dir, level + ".json")), level)).ToList();
        LevelMix.Compose(table, recipes);
        foreach (var recipe in recipes)
        {
            var level = recipe.Name;
            var held = new HashSet<string>();
            foreach (var g in recipe.Groups.Where(g => g.Count > 0))
            {
                var name = g.Template.TrimStart('@');
                Assert.True(kinds.Contains(name) || table.IsAmbience(name), $"{level} holds '{name}', which types.json does not list");
                if (kinds.Contains(name)) held.Add(name);
            }
            // The kind a level brings first comes first, so its card is the first shown.
            if (table.Types.FirstOrDefault(t => t.Debut == number + 1) is { } debut)
                Assert.Equal(debut.Template, recipe.Groups[0].Template);
            number++;
            var first = held.Where(k => met.Add(k)).ToList();
            Assert.True(first.Count <= 1, $"{level} is the first to hold {string.Join(" and ", first)}");
            // The mix of the later levels rotates, but nothing met stays away for long.
            foreach (var k in held) lastHeld[k] = number;
            foreach (var (k, at) in lastHeld) Assert.True(number - at <= 4, $"'{k}' has been away since Level_{at}");
            // The variety only grows.
            Assert.True(held.Count >= heldBefore, $"{level} holds {held.Count} kinds, the level before {heldBefore}");
            heldBefore = held.Count;
        }
        Assert.Empty(kinds.Except(met));

        // Every kind of thing the game has for a level is in the table: a template of the enemies or the
        // pick-ups that no other template spawns is placed by recipes or by the builder itself.
        var texts = loader.TemplateFiles.Values.Distinct().Select(File.ReadAllText).ToList();
        var folders = new[] { "enemies", "pickups" }.Select(f => Path.Combine("templates", f) + Path.DirectorySeparatorChar).ToArray();
        foreach (var (name, file) in loader.TemplateFiles)
        {
            if (!folders.Any(f => file.Contains(f, StringComparison.Ordinal))) continue;
            if (texts.Count(t => t.Contains($"\"@{name}\"", StringComparison.Ordinal)) > 0) continue;
            Assert.True(kinds.Contains(name) || table.IsAmbience(name) || name == LevelBuilder.RiverTemplate,
                $"'{name}' ({file}) is in no level: list it in types.json and give it a level, or spawn it from another template");
        }
    }

    // Stars sit in the open, close enough to a bank that taking one is a risk: the nearest shore point
    // of the bank pieces beside the star.
    static float DistanceToBank(SceneHarness h, Vector3 at) =>
        h.Scene.TaggedIncludingInactive("ground")
            .Select(g => g.GetComponent<PolygonCollider2D>()!.GetWorldShape().Polygon!)
            .Where(p => p.Min(q => q.Y) <= at.Y && p.Max(q => q.Y) >= at.Y)
            .SelectMany(p => p)
            .Where(q => MathF.Abs(q.Y - at.Y) < 0.3f)
            .Min(q => MathF.Abs(q.X - at.X));

    [Theory]
    [InlineData("""{ "name": "Level_1", "length": 200, "lenght": 3 }""", "lenght")]
    [InlineData("""{ "name": "", "length": 200 }""", "name")]
    [InlineData("""{ "name": "Level_1", "length": 10 }""", "length")]
    [InlineData("""{ "name": "Level_1", "length": 200, "corridor": { "width": 8, "narrowest": 9 } }""", "corridor")]
    [InlineData("""{ "name": "Level_1", "length": 200, "stars": [0.2, 0.5, 0.7, 0.9] }""", "stars")]
    [InlineData("""{ "name": "Level_1", "length": 200, "stars": [1.5] }""", "stars[0]")]
    [InlineData("""{ "name": "Level_1", "length": 200, "enemies": [ { "template": "Turret", "count": -1 } ] }""", "enemies[0].count")]
    [InlineData("""{ "name": "Level_1", "length": 200, "enemies": [ { "template": "Turret", "placement": "roof" } ] }""", "placement")]
    // Values that would hang the build or run the game out of memory are refused as they are read.
    [InlineData("""{ "name": "Level_1", "length": 1e9 }""", "length")]
    [InlineData("""{ "name": "Level_1", "length": 200, "coins": 1e6 }""", "coins")]
    [InlineData("""{ "name": "Level_1", "length": 200, "coins": 1000000 }""", "coins")]
    [InlineData("""{ "name": "Level_1", "length": 200, "enemies": [ { "template": "Enemy", "count": 100000 } ] }""", "enemies[0].count")]
    [InlineData("""{ "name": "Level_1", "length": 200, "corridor": { "bend": 1e30 } }""", "corridor")]
    public void Parse_BadRecipe_NamesTheFileAndTheField(string json, string field)
    {
        // The path is only a label for the error, since the JSON is passed in directly; it must
        // come back unchanged in File.
        var e = Assert.Throws<ContentException>(() => LevelRecipe.Parse(json, "levels/Level_1.json"));
        Assert.Equal("levels/Level_1.json", e.File);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_RecipeNamingAMissingEnemy_FailsNamingTheTemplate()
    {
        using var h = new SceneHarness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var recipe = LevelRecipe.Parse("""{ "name": "Level_1", "length": 200, "enemies": [ { "template": "@NoSuchPlane", "count": 2 } ] }""", "test.json");
        // Parsing accepts the unknown template, as it does not look names up. The error is
        // expected from Load, which runs the builder registered here.
        h.Host.Scenes.Register("Broken", s => LevelBuilder.Build(s, recipe, loader, """{ "objects": [] }""", "frame.json"));
        var e = Assert.Throws<ContentException>(() => h.Load("Broken"));
        Assert.Contains("NoSuchPlane", e.Message, StringComparison.Ordinal);
        Assert.Contains("enemies[0].template", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Course_SameRecipe_SameLevelEveryTime()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        // Each call loads the level afresh and lists its coins, stars and finish in scene order,
        // with positions to two decimals, so a changed order fails as much as a moved object.
        string Layout()
        {
            h.Load("Level_20");
            return string.Join(";", h.Scene.Objects.Where(o => o.Name is "Coin" or "Finish" || o.Tag == "star")
                .Select(o => $"{o.Name}@{o.Transform.Position.X:F2},{o.Transform.Position.Y:F2}"));
        }
        Assert.Equal(Layout(), Layout());
    }
}
