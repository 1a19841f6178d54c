/*
 * Checks how an enemy racer picks a target, steers and shoots. PathWorld builds a small scene with
 * racers, rivals, walls and a finish, and stepping it runs the racer's own update, after which the
 * tests read its public state. A racer chases a rival in its forward cone, otherwise heads for the
 * finish, and flies off along a fixed diagonal when there is no finish or its path turns down.
 * Shooting tests hold the racer still so that the rival's offset stays constant.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Flight;
using static Updraft.Game.Enemies.EnemyStrategy;

namespace Updraft.Game.Tests.Enemies;

public sealed class EnemyStrategyTests
{
    // A racer that stays where it is, so the rivals keep their offsets from it.
    static void Still(EnemyStrategy racer) => racer.speed = 0;

    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(6, 10, false)]  // 10 rises less than 2 × 6
    [InlineData(5, 10, true)]   // on the cone's edge
    [InlineData(-5, 10, true)]
    [InlineData(3, -1, false)]  // behind
    public void UpdateStrategy_RivalAtOffset_ChasedOnlyInsideTheForwardCone(float dx, float dy, bool chased)
    {
        EnemyStrategy racer = null!;
        SceneObject rival = null!;
        SceneObject finish = null!;
        using var w = new PathWorld(scene =>
        {
            // The racer stands away from the origin, so a cone measured from the world's centre
            // instead of from the racer would give wrong answers.
            racer = PathWorld.Racer(scene, new Vector2(1, 2), setup: Still);
            rival = PathWorld.Thing(scene, "racer", new Vector2(1 + dx, 2 + dy));
            finish = PathWorld.Finish(scene, new Vector2(1, 40));
        });

        w.StepSeconds(1.1f);

        Assert.Equal(chased ? Strategy.CHASE_ENEMY : Strategy.REACH_FINISH, racer.strategy);
        Assert.Same(chased ? rival.Transform : finish.Transform, racer.target);
    }

    /// <summary>
    /// Both rivals are √68 from the racer and inside the cone, so distance cannot decide between
    /// them. Swapping their order of creation shows that the list order does, not the side.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetEnemyTarget_TwoRivalsAtTheSameDistance_TheEarlierInTheListWins(bool rightFirst)
    {
        EnemyStrategy racer = null!;
        var rivals = new List<SceneObject>();
        using var w = new PathWorld(scene =>
        {
            PathWorld.Finish(scene, new Vector2(0, 40));
            // A nearer rival outside the cone must not take the pick.
            PathWorld.Thing(scene, "racer", new Vector2(3, 1));
            foreach (var x in rightFirst ? new[] { 2f, -2f } : new[] { -2f, 2f })
                rivals.Add(PathWorld.Thing(scene, "racer", new Vector2(x, 8)));
            racer = PathWorld.Racer(scene, Vector2.Zero, setup: Still);
        });
        w.Step();

        // Three rivals are listed: the two at equal distance and the nearer one at (3, 1), which
        // is outside the cone because 1 is less than 2 × 3. The racer itself is left out.
        Assert.Equal(3, racer.enemies.Count);
        Assert.DoesNotContain(racer.GameObject, racer.enemies);
        Assert.Same(rivals[0].Transform, racer.GetEnemyTarget());

        // With the first choice destroyed the other must take over, so a dead rival cannot hold
        // the target.
        w.Scene.Destroy(rivals[0]);
        w.Step();
        Assert.Same(rivals[1].Transform, racer.GetEnemyTarget());
    }

    [Fact]
    public void Move_PathTurnsDownBehindAWall_GivesUpForGoodAlongItsDiagonal()
    {
        EnemyStrategy racer = null!;
        using var w = new PathWorld(scene =>
        {
            racer = PathWorld.Racer(scene, Vector2.Zero);
            // The finish sits level with the racer behind a wall: the route climbs over it and drops.
            // The wall reaches far down, so the way round goes over its top.
            PathWorld.Wall(scene, new Vector2(4, -20), new Vector2(1, 46));
            PathWorld.Finish(scene, new Vector2(8, 0));
        });

        w.Step();
        Assert.Equal(Strategy.REACH_FINISH, racer.strategy);
        Assert.True(w.Harness.StepUntil(() => racer.strategy == Strategy.SELF_DESTRUCTION, 400));
        // It gave up on the way up, before flying any part of the drop.
        Assert.InRange(racer.Transform.Position.X, -1f, 4f);
        var heading = racer.selfDestructionDirection;
        var from = racer.Transform.Position;

        w.StepSeconds(3);

        Assert.Equal(Strategy.SELF_DESTRUCTION, racer.strategy);
        // Giving up is final: the strategy and direction must be unchanged after three more
        // seconds.
        Assert.Equal(heading, racer.selfDestructionDirection);
        var flown = racer.Transform.Position - from;
        // The straight distance equals speed × time, so the racer neither turned nor slowed. The
        // dot product of 1 below shows that it flew along the stored heading.
        Assert.Equal(3 * racer.speed, flown.Length(), 2);
        Assert.Equal(1, Vector3.Dot(Vector3.Normalize(flown), heading), 3);
    }

    [Fact]
    public void Start_LevelWithoutFinish_LeavesAlongARandomUpwardDiagonal()
    {
        var racers = new List<(EnemyStrategy racer, Vector3 start)>();
        using var w = new PathWorld(scene =>
        {
            for (var i = 0; i < 12; i++)
            {
                var at = new Vector2(i * 10, 0);
                // Every racer gets a different tag, so none counts another as a rival. With no
                // finish either, leaving is all that remains.
                racers.Add((PathWorld.Racer(scene, at, tag: "racer" + i), new Vector3(at, 0)));
            }
        });
        w.StepSeconds(1);

        foreach (var (racer, start) in racers)
        {
            var d = racer.selfDestructionDirection;
            Assert.Equal(Strategy.SELF_DESTRUCTION, racer.strategy);
            Assert.Equal(1, d.Length(), 4);
            // Dividing by the absolute X keeps the sign of Y, so a positive ratio means upward on
            // either side, with a slope from 0.5 to 1.5.
            Assert.InRange(d.Y / MathF.Abs(d.X), 0.5f, 1.5f);
            // After one second a racer has moved by its speed along a heading of length 1, so it
            // must have left from the very first step.
            Assert.Equal(start + d * racer.speed, racer.Transform.Position, new VectorNear(1e-3f));
        }
        Assert.Contains(racers, r => r.racer.selfDestructionDirection.X > 0);
        Assert.Contains(racers, r => r.racer.selfDestructionDirection.X < 0);
    }

    /// <summary>
    /// The rows fit the unit heading's X divided by its Y, with 0.1 as the smallest divisor. Level
    /// flight gives 1 / 0.1 = 10 rather than infinity, and the 45 degree diagonal gives equal parts
    /// and so 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10)]    // horizontal: the divisor stops at 0.1
    [InlineData(-10, 0, -10)]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 1)]
    public void Move_HeadingTowardsTheFinish_SetsAFiniteSpeedRate(float x, float y, float speedrate)
    {
        EnemyStrategy racer = null!;
        using var w = new PathWorld(scene =>
        {
            racer = PathWorld.Racer(scene, Vector2.Zero);
            PathWorld.Finish(scene, new Vector2(x, y));
        });
        w.Step(4);

        Assert.Equal(Strategy.REACH_FINISH, racer.strategy);
        Assert.Equal(speedrate, racer.animator!.GetFloat("speedrate"), 3);
    }

    [Theory]
    [InlineData(0.4f, 0.2f)]
    [InlineData(1f, 0.5f)]
    public void Shoot_RivalAlwaysInLine_ShotsSpacedByThePeriodAndARandomExtra(float period, float extra)
    {
        EnemyStrategy racer = null!;
        using var w = new PathWorld(scene =>
        {
            racer = PathWorld.Racer(scene, new Vector2(0, 0), setup: r =>
            {
                Still(r);
                r.shootPeriod = period;
                r.max_random_shot_period_delta = extra;
            });
            PathWorld.Thing(scene, "racer", new Vector2(1.5f, 30));
        });

        var shots = new List<(float time, float delta)>();
        // The limit of 2000 steps ends the loop if shots stop coming, and the count below then
        // fails.
        for (var i = 0; i < 2000 && shots.Count < 30; i++)
        {
            w.Step();
            // A changed last_shot_time marks a new shot. The extra wait is read in the same step,
            // because it belongs to the gap that follows this shot.
            if (shots.Count == 0 || racer.last_shot_time != shots[^1].time) shots.Add((racer.last_shot_time, racer.random_shot_period_delta));
        }

        Assert.Equal(30, shots.Count);
        for (var i = 1; i < shots.Count; i++)
        {
            var gap = shots[i].time - shots[i - 1].time;
            // With a period of 0.4 and a drawn extra of 0.15, the next shot is due 0.55 seconds
            // later at the earliest. It may come up to one frame late, as the racer can fire only
            // when it is stepped.
            var earliest = period + shots[i - 1].delta;
            Assert.InRange(gap, earliest, earliest + PathWorld.Frame + 1e-3f);
            Assert.InRange(gap, period, period + extra + PathWorld.Frame + 1e-3f);
        }
        var deltas = shots.Select(s => s.delta).ToList();
        Assert.All(deltas, d => Assert.InRange(d, 0, extra));
        // Delays that stay in range could still be one constant value, so the draws must also
        // spread over more than half the range.
        Assert.True(deltas.Max() - deltas.Min() > extra / 2, "the extra wait is drawn afresh after each shot");
    }

    [Theory]
    [InlineData(1.5f, 20f, true)]   // above and within the shooting tolerance
    [InlineData(2.5f, 20f, false)]  // too far to the side
    [InlineData(0f, -5f, false)]    // in line, but behind
    public void ShootIfNeeded_EveryStepAllowed_FiresAtRivalsAboveElseOnOnePercent(float dx, float dy, bool inLine)
    {
        const int Steps = 10000;
        EnemyStrategy racer = null!;
        using var w = new PathWorld(scene =>
        {
            racer = PathWorld.Racer(scene, new Vector2(0, 0), setup: r =>
            {
                Still(r);
                // With no period and no extra wait, shooting is allowed on every step, so the
                // bullet count depends on the aim alone.
                r.shootPeriod = 0;
                r.max_random_shot_period_delta = 0;
            });
            PathWorld.Thing(scene, "racer", new Vector2(dx, dy));
        }, seed: 7);

        // A bullet can stay in the scene for several steps, so the set counts it once, by
        // identity.
        var bullets = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < Steps; i++)
        {
            w.Step();
            foreach (var b in w.Scene.FindObjectsWithTag("bullet")) bullets.Add(b);
        }

        // A rival in line draws one bullet per step, 10000 in all. Otherwise one percent means
        // about 100, and the limits of 60 and 140 allow for chance under the fixed seed.
        if (inLine) Assert.Equal(Steps, bullets.Count);
        else Assert.InRange(bullets.Count, Steps * 0.006, Steps * 0.014);
    }

    [Fact]
    public void Shoot_SpawnsTheBulletAboveThePlaneWithItsOwnTagAndTheShotSound()
    {
        EnemyStrategy racer = null!;
        var sound = Template.Build("ShotSound", _ => { });
        using var w = new PathWorld(scene =>
        {
            racer = PathWorld.Racer(scene, new Vector2(2, 3), tag: "enemy", setup: r =>
            {
                Still(r);
                r.shotYOffset = 1.5f;
                r.shotSoundObject = sound;
            });
            // The rival shares the racer's tag and is straight above it, so the first step already
            // fires.
            PathWorld.Thing(scene, "enemy", new Vector2(2, 9));
        });
        w.Step();

        var bullet = Assert.Single(w.Scene.FindObjectsWithTag("bullet"));
        // The racer's height of 3 plus the offset of 1.5 gives 4.5. The exact match also shows
        // that the bullet has not moved yet in the step that creates it.
        Assert.Equal(new Vector3(2, 4.5f, 0), bullet.Transform.Position);
        Assert.Equal("enemy", bullet.GetComponent<BulletScript>()!.getOwnerTag());
        Assert.Single(w.Scene.Objects, o => o.Name == "ShotSound");
    }
}
