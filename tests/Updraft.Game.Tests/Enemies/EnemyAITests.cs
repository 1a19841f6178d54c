/*
 * Checks how an EnemyAI hunter picks its prey, steers towards it and behaves once none is left.
 * Each test fills a PathWorld through a callback that also hands the created objects back to local
 * variables, steps it, and then reads the hunter's target, path and velocity. Prey are the objects
 * tagged "enemy" that stood in the scene when the hunter first gathered them.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;

namespace Updraft.Game.Tests.Enemies;

public sealed class EnemyAITests
{
    [Fact]
    public void UpdatePath_PreyDestroyed_TakesTheNearestLiveEnemyFromItsFirstGathering()
    {
        EnemyAI hunter = null!;
        SceneObject near = null!, next = null!, far = null!;
        using var w = new PathWorld(scene =>
        {
            hunter = PathWorld.Hunter(scene, Vector2.Zero);
            far = PathWorld.Thing(scene, "enemy", new Vector2(0, 30));
            next = PathWorld.Thing(scene, "enemy", new Vector2(-20, 0));
            near = PathWorld.Thing(scene, "enemy", new Vector2(10, 0));
        });
        // The prey stand 10, 20 and 30 away, so the nearest is the one at 10.
        w.Step();
        Assert.Same(near.Transform, hunter.target);

        // Removing the two nearer prey at once leaves only the one at 30 from the first gathering.
        w.Scene.Destroy(near);
        w.Scene.Destroy(next);
        // Spawned after the hunter gathered its prey, so never hunted, however close.
        PathWorld.Thing(w.Scene, "enemy", new Vector2(0, -2));
        w.StepSeconds(0.3f);

        Assert.Same(far.Transform, hunter.target);
        Assert.NotNull(hunter.path);
        Assert.Equal(new Vector3(0, 30, 0), hunter.path!.Waypoints[^1]);
    }

    [Fact]
    public void MoveEnemy_PreyAbove_ClimbsTowardsItWeavingFromSideToSide()
    {
        EnemyAI hunter = null!;
        using var w = new PathWorld(scene =>
        {
            hunter = PathWorld.Hunter(scene, Vector2.Zero);
            PathWorld.Thing(scene, "enemy", new Vector2(0, 60));
        });

        var sideways = new List<float>();
        // Velocity is sampled after each step, because the final position alone would not show the
        // swings to either side.
        for (var i = 0; i < 100; i++)
        {
            w.Step();
            sideways.Add(hunter.rb!.Velocity.X);
        }

        Assert.InRange(hunter.Transform.Position.Y, 10f, 60f);
        // Straight up the homing force has no sideways part; the weave drives the hunter left and right in turn.
        Assert.True(sideways.Max() > 0.05f && sideways.Min() < -0.05f, $"sideways speed from {sideways.Min()} to {sideways.Max()}");
    }

    [Fact]
    public void UpdatePath_NoPreyLeft_AsksForNothingAndCoasts()
    {
        EnemyAI hunter = null!;
        SceneObject prey = null!;
        using var w = new PathWorld(scene =>
        {
            hunter = PathWorld.Hunter(scene, Vector2.Zero);
            prey = PathWorld.Thing(scene, "enemy", new Vector2(0, 40));
        });
        // Half a second lets the hunter take its target and start flying, so what follows is a
        // real loss of prey and not an empty start.
        w.StepSeconds(0.5f);
        w.Scene.Destroy(prey);
        w.StepSeconds(1);

        Assert.Null(hunter.target);
        // A finished seeker means that no path request is still waiting for an answer.
        Assert.True(hunter.seeker!.IsDone);
        Assert.DoesNotContain(w.Harness.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
