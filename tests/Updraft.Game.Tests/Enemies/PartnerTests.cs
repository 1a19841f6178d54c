/*
 * Checks how a Partner leaves the scene: the first test flies it along a path to the finish until
 * it destroys itself, the second gives it no finish and expects it to stay put. Both build their
 * scene through PathWorld.
 */
using System.Numerics;
using Updraft.Game.Enemies;

namespace Updraft.Game.Tests.Enemies;

public sealed class PartnerTests
{
    [Theory]
    [InlineData(false, 16f, 20f)]  // no trigger: it leaves at the end of its path, just short of the finish
    [InlineData(true, 8f, 11f)]    // a deep finish trigger is touched long before the path ends
    public void MoveEnemy_FlyingToTheFinish_RemovesItself(bool finishTrigger, float lowest, float highest)
    {
        Partner partner = null!;
        using var w = new PathWorld(scene =>
        {
            partner = PathWorld.Companion(scene, Vector2.Zero);
            // Centred at y 20 and 20 tall, the trigger starts at y 10, so a companion of radius
            // 0.5 touches it near 9.5, inside the expected 8 to 11.
            PathWorld.Finish(scene, new Vector2(0, 20), finishTrigger ? new Vector2(6, 20) : null);
        });

        var last = Vector3.Zero;
        Assert.True(w.Harness.StepUntil(() =>
        {
            if (partner.GameObject.IsDestroyed) return true;
            // Kept from the last check that still found the partner alive, so the range below
            // needs no position from a destroyed object.
            last = partner.Transform.Position;
            return false;
        }, 600));

        Assert.InRange(last.Y, lowest, highest);
        Assert.Equal(0, last.X, 3);
    }

    [Fact]
    public void Start_LevelWithoutFinish_StaysWhereItIs()
    {
        Partner partner = null!;
        using var w = new PathWorld(scene => partner = PathWorld.Companion(scene, new Vector2(3, 4)));
        w.StepSeconds(2);

        Assert.False(partner.GameObject.IsDestroyed);
        Assert.Null(partner.path);
        Assert.Equal(new Vector3(3, 4, 0), partner.Transform.Position);
    }
}
