using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Levels;

public sealed class HazardLevelsTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    // What the levels place, and what those things fire or show once the plane comes by.
    static readonly string[] kinds =
    [
        "Turret", "Gun", "Mortar", "MortarShell", "GunBullet",
        "Squadron", "Leader", "FighterBullet", "Ship", "River", "Helicopter", "Bird", "Hurricane",
        "Bomb", "BombSignal", "BombExplosion", "Soldier", "SoldierBullet", "LaserShip", "LaserBeam",
        "Tower", "Harpoon", "HarpoonRope",
    ];

    [Fact]
    public void HighestFiveLevels_FlownByThePilot_EveryHazardAppearsAndTheLogStaysClean()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true }, new RecordingAnalytics());
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var counts = kinds.ToDictionary(k => k, _ => 0);
        foreach (var level in new[] { "Level_46", "Level_47", "Level_48", "Level_49", "Level_50" })
        {
            h.Load(level);
            PlacedAsTheRecipesAsk(h.Scene);
            var plane = h.Scene.FindWithTag("player")!;
            // Hits and rams cannot bring this plane down: the run is about what the levels hold, not
            // how well the pilot dodges. The ground and the bombs still kill it.
            var health = plane.GetComponent<CharacteristicsManager>()!;
            h.Step();
            health.max_health = health.health = 1e6f;
            // Fifty seconds in, past a good stretch of each level.
            for (var frame = 0; frame < 50 * 60; frame++)
            {
                Assert.False(plane.IsDestroyed, $"the pilot was lost in {level} at {plane.Transform.Position}");
                h.Step();
                foreach (var o in h.Scene.Objects)
                    if (counts.ContainsKey(o.Name) && seen.Add(o)) counts[o.Name]++;
            }
            Assert.False(plane.IsDestroyed, $"the pilot was lost in {level}");
        }

        var missing = counts.Where(c => c.Value == 0).Select(c => c.Key).ToArray();
        Assert.True(missing.Length == 0, "never appeared: " + string.Join(", ", missing));
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.All(h.Log, l => Assert.StartsWith("Navigation grid", l));
    }

    // Where the banks' shores cross the row at a height: each bank piece there crosses it twice, at its
    // shore and at its far side.
    static IEnumerable<float> Crossings(Scene scene, float y) =>
        scene.TaggedIncludingInactive("ground")
            .Select(g => g.GetComponent<Engine.Physics.PolygonCollider2D>()?.GetWorldShape().Polygon)
            .Where(p => p != null)
            .SelectMany(p => p!.Select((a, i) => (a, b: p![(i + 1) % p.Length])))
            .Where(e => (e.a.Y > y) != (e.b.Y > y))
            .Select(e => e.a.X + (e.b.X - e.a.X) * (y - e.a.Y) / (e.b.Y - e.a.Y));

    // Each ship is laid on its own river, between the two banks; each bomb lies on a bank's shore.
    static void PlacedAsTheRecipesAsk(Scene scene)
    {
        foreach (var bomb in scene.Objects.Where(o => o.Name == "Bomb"))
        {
            var p = bomb.Transform.Position;
            Assert.Contains(Crossings(scene, p.Y), x => MathF.Abs(x - p.X) < 0.02f);
        }

        var rivers = scene.Objects.Where(o => o.Name == "River").ToArray();
        var ships = scene.Objects.Where(o => o.Name == "Ship").ToArray();
        Assert.NotEmpty(ships);
        Assert.Equal(ships.Length, rivers.Length);
        foreach (var ship in ships)
        {
            var p = ship.Transform.Position;
            var river = Assert.Single(rivers, r => r.Transform.Position.Y == p.Y);
            Assert.True(river.GetComponent<SpriteRenderer>()!.size.X > 8);
            var shores = Crossings(scene, p.Y).ToArray();
            Assert.Contains(shores, x => x < p.X && x > p.X - 10);
            Assert.Contains(shores, x => x > p.X && x < p.X + 10);
        }
    }
}
