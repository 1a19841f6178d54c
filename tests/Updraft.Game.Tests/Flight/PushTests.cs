/*
 * Checks the shove a bullet gives the plane, first through a real hit in a FlightWorld, then on a
 * bare object whose PseudoForce is set by hand. Both tests compare the distance moved in one frame
 * with the force times Strength, which restates the fade formula here, so a change to the fade
 * must be made in both places.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Flight;

public sealed class PushTests
{
    const float Dt = 1f / 60;

    /// <summary>
    /// Share of the force left: 1 at the start, 0 once timer reaches lifetime. One frame into 0.5 s
    /// it is 1 - sqrt(1/30), about 0.82.
    /// </summary>
    static float Strength(float timer, float lifetime) => 1 - MathF.Sqrt(timer / lifetime);

    [Fact]
    public void PushingBullet_HittingThePlane_ShovesItAndFadesOverItsLifetime()
    {
        var shove = FlightWorld.BulletTemplate("Shove", speed: 0, damage: 0, lifetime: 5, o =>
        {
            o.GetComponent<BulletScript>()!.setDirection(new Vector3(1, 0, 0));
            var push = o.AddComponent<PushingBullet>();
            push.force = 0.05f;
            push.lifetime = 0.5f;
        });
        using var w = new FlightWorld(new PlaneSetup { VerticalSpeed = 0 });
        w.Harness.Step();
        var bullet = w.Scene.Instantiate(shove, w.Plane!.Transform.Position);
        bullet.GetComponent<BulletScript>()!.setOwner("enemy");
        var plane = w.Plane!;
        // The hit comes in a fixed step; the push moves the plane from the next frame on.
        Assert.True(w.Harness.StepUntil(() => plane.GetComponent<PseudoForce>() != null, 5));
        var steps = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            var x = plane.Transform.Position.X;
            w.Harness.Step();
            steps.Add(plane.Transform.Position.X - x);
        }

        Assert.True(bullet.IsDestroyed);
        Assert.Equal(0.05f * Strength(Dt, 0.5f), steps[0], 1e-5f);
        // The 0.5 s lasts 30 frames. Indexes 29 and 30 go unchecked, since rounding in the summed
        // timer can shift the last push by a frame.
        for (var i = 1; i < 29; i++) Assert.True(steps[i] < steps[i - 1], $"frame {i} pushed no less than the one before");
        Assert.Null(plane.GetComponent<PseudoForce>());
        Assert.All(steps.Skip(31), s => Assert.Equal(0, s));
    }

    [Fact]
    public void PseudoForce_PushedAgainWhileActive_TakesTheNewForceAndKeepsItsTime()
    {
        using var harness = new Engine.Hosting.SceneHarness();
        SceneObject o = null!;
        harness.Build(scene => o = scene.CreateObject("Plane", tag: "player"));
        var push = o.AddComponent<PseudoForce>();
        push.SetNormalForce(new Vector3(0.1f, 0, 0));
        push.SetLifetime(1);
        harness.Step(30);
        var elapsed = push.timer;

        // About 0.5 s has run. With the timer kept, the next step is 0.2 times about 0.49; a
        // restarted timer would give about 0.91.
        push.SetNormalForce(new Vector3(0, -0.2f, 0));
        push.SetLifetime(2);
        var before = o.Transform.Position;
        harness.Step();

        Assert.Equal(elapsed + Dt, push.timer, 1e-5f);
        Assert.Equal(-0.2f * Strength(elapsed + Dt, 2), o.Transform.Position.Y - before.Y, 1e-5f);
        Assert.Equal(before.X, o.Transform.Position.X);
    }
}
