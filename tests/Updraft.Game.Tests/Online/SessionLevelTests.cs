/*
 * Builds the online levels in separate harnesses with different random seeds, as if each were
 * another player's game, and compares the results. Game makes one such harness, and Table copies
 * the enemies' names and positions from the static Synchronizer. Because the managers are reached
 * through static instances, harnesses that load these levels are opened one after another. The
 * remaining tests pin down how the helicopter and ship move and how a duplicate manager removes
 * itself.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Game.Online;

namespace Updraft.Game.Tests.Online;

/// <summary>The online races as every game of a session builds them, and the hazards that must move alike on all of them.</summary>
public sealed class SessionLevelTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// The seed feeds the harness's randomness, so anything that differs between two seeds would
    /// also differ between two players.
    /// </summary>
    static SceneHarness Game(int seed)
    {
        var h = new SceneHarness(seed);
        // Port 1: nothing answers, and these scenes do not connect anyway.
        UpdraftGame.Install(h.Host, new GameConfig { ServerPort = 1 });
        return h;
    }

    /// <summary>
    /// The order is kept, since an enemy's place in the list is its number. ToArray takes the
    /// values out at once, before the harness behind them is disposed.
    /// </summary>
    static (string Name, Vector3 At)[] Table() =>
        Synchronizer.instance!.enemies.Select(e => (e.Name, e.Transform.Position)).ToArray();

    [Theory]
    [InlineData("Level_1_MP")]
    [InlineData("Level_2_MP")]
    [InlineData("Level_3_MP")]
    public void SessionLevel_BuiltByTwoGames_NumbersTheSameEnemiesAlikeAndHasWhatARaceNeeds(string level)
    {
        (string Name, Vector3 At)[] table;
        using (var first = Game(seed: 1))
        {
            first.Load(level);
            table = Table();
        }
        // One game at a time: the race's single instances are the process's.
        using var second = Game(seed: 2);
        second.Load(level);

        Assert.Equal(table, Table());
        // The ids run from 0 without gaps and equal the index, so the same number means the same
        // enemy in both games.
        Assert.Equal(Enumerable.Range(0, table.Length), Synchronizer.instance!.enemies.Select(e => e.id));
        Assert.Contains(table, e => e.Name == "EnemyMP");
        Assert.Contains(table, e => e.Name == "HelicopterMP");
        Assert.Equal("Finish", second.Find("Finish").Tag);
        var rocks = second.Scene.Objects.Where(o => o.Name == "Rock").ToList();
        Assert.NotEmpty(rocks);
        Assert.All(rocks, r => Assert.Equal("BulletEater", r.Find("BulletEater")!.Tag));
        // Rocks stop bullets through their tagged child, but carry no Enemy_MP.
        Assert.All(rocks, r => Assert.Null(r.GetComponent<Enemy_MP>()));
        Assert.NotNull(second.Scene.Find("MainCanvas/Floating Joystick"));
        Assert.NotNull(GameManager_MP.instance!.localPlayerPrefab);
    }

    [Fact]
    public void HelicopterMP_InGamesWithDifferentRandomness_HoversAlikeFromTheStartOfItsLoop()
    {
        var at = new List<Vector3>();
        foreach (var seed in new[] { 1, 99 })
        {
            using var h = Game(seed);
            h.Load("Level_3_MP");
            var helicopter = h.Scene.Objects.First(o => o.Name == "HelicopterMP");
            var start = helicopter.Transform.Position;
            h.Step();
            var heli = helicopter.GetComponent<Helicopter_MP>()!;
            // Both phases must be zero; a random phase would put the helicopter elsewhere in its
            // loop in each game.
            Assert.Equal((0f, 0f), (heli.alpha_x, heli.alpha_y));
            h.StepSeconds(1);
            var tau = h.Host.Clock.Time - heli.start_time;
            // The offset from the start is a sine on each axis, up to 1.8 units sideways and 0.8
            // along the climb. At tau 0 both sines are 0, so the loop begins at the start
            // position.
            var expected = heli.start_position + new Vector3(1.8f * MathF.Sin(heli.omega_x * tau), 0.8f * MathF.Sin(heli.omega_y * tau), 0);
            Assert.Equal(expected.X, helicopter.Transform.Position.X, 1e-4f);
            Assert.Equal(expected.Y, helicopter.Transform.Position.Y, 1e-4f);
            Assert.Equal(start, heli.start_position);
            at.Add(helicopter.Transform.Position);
        }
        // Compared without a tolerance: after the same number of frames, both seeds must give the
        // same position.
        Assert.Equal(at[0], at[1]);
    }

    [Fact]
    public void ShipMP_SailsAtItsOwnSpeedAfterWaitingAndTurnsAtTheBank()
    {
        using var h = Game(seed: 1);
        h.Load("Level_3_MP");
        var ship = h.Scene.Objects.First(o => o.Name == "ShipMP");
        var script = ship.GetComponent<Ship_MP>()!;
        var start = ship.Transform.Position.X;

        h.StepSeconds(0.5f);
        // The ship is still waiting after half a second; by one and a half it must have gone more
        // than 0.5 units left.
        Assert.Equal(start, ship.Transform.Position.X);
        h.StepSeconds(1);
        Assert.True(ship.Transform.Position.X < start - 0.5f);

        // It sails left until it turns at the bank, which must happen within twenty seconds.
        Assert.True(h.StepUntil(() => script.current_direction == Ship_MP.direction.RIGHT, 60 * 20));
        Assert.Equal(1, script.corpus_transform!.LocalScale.Y);
        var turnedAt = ship.Transform.Position.X;
        h.StepSeconds(1);
        // 1.6 units in one second is the ship's speed, now to the right; the 0.1 allows for the
        // frame in which it turns.
        Assert.Equal(turnedAt + 1.6f, ship.Transform.Position.X, 0.1f);
    }

    [Theory]
    [InlineData(typeof(GameManager_MP))]
    [InlineData(typeof(GameUIManager_MP))]
    [InlineData(typeof(Synchronizer))]
    [InlineData(typeof(UIManager_MP))]
    [InlineData(typeof(Leaderboard))]
    public void SingleInstance_SecondInTheScene_RemovesItselfWithTheLogLine(Type type)
    {
        using var h = new SceneHarness();
        Behaviour first = null!, second = null!;
        h.Build(scene =>
        {
            // Both objects get the same component type, and the first created must be the one that
            // stays.
            first = (Behaviour)scene.CreateObject("First").AddComponent(type);
            second = (Behaviour)scene.CreateObject("Second").AddComponent(type);
        });
        h.Step();

        Assert.Single(h.Log, "instance already exists, destroying object");
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        // The type is known only at run time, so its static instance property is read by
        // reflection.
        Assert.Same(first, type.GetProperty("instance")!.GetValue(null));
        // The scene loaded anew: the instance that left with the old one counts as none.
        var old = first;
        // Loading runs the build delegate again, which assigns first and second anew; that is why
        // the earlier one is held in old. A stale instance would make the new First remove itself.
        h.Load("Test");
        var next = (Behaviour)type.GetProperty("instance")!.GetValue(null)!;
        Assert.NotSame(old, next);
        Assert.Equal("First", next.Name);
    }
}
