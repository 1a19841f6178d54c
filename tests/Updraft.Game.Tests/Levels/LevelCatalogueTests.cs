using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Game.Levels;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Progression;

namespace Updraft.Game.Tests.Levels;

[Collection(GameStateCollection.Name)]
public sealed class LevelCatalogueTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    [Fact]
    public void EveryLevel_BuildsAndFlies_WithLengthAndEnemiesRisingWithTheNumber()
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
                h.Step(150);
                continue;
            }
            var finish = h.Find("Finish");
            Assert.Equal("Finish", finish.Tag);
            Assert.Equal(3, stars!.Transform.ChildCount);
            foreach (var star in stars.Transform.Children) Assert.InRange(DistanceToBank(h, star.Position), 1, 1.6f);
            h.Step(150);
            lengths.Add(finish.Transform.Position.Y);
            enemies.Add(h.Scene.TaggedIncludingInactive("enemy").Count);
        }
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(50, lengths.Count);
        for (var i = 1; i < lengths.Count; i++)
        {
            Assert.True(lengths[i] > lengths[i - 1], $"Level_{i + 1} is no longer than Level_{i}");
            Assert.True(enemies[i] >= enemies[i - 1], $"Level_{i + 1} has fewer enemies than Level_{i}");
        }
        Assert.True(enemies[^1] > enemies[0]);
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
    public void Parse_BadRecipe_NamesTheFileAndTheField(string json, string field)
    {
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
        string Layout()
        {
            h.Load("Level_20");
            return string.Join(";", h.Scene.Objects.Where(o => o.Name is "Coin" or "Finish" || o.Tag == "star")
                .Select(o => $"{o.Name}@{o.Transform.Position.X:F2},{o.Transform.Position.Y:F2}"));
        }
        Assert.Equal(Layout(), Layout());
    }
}
