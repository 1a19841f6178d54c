/*
 * Checks small visual helpers whose result depends on game time or on the camera: a pulsing scale,
 * a timetable that switches objects on and off, and components that follow the camera, bind a
 * canvas or hold a scale. Each test sets up a bare SceneHarness, steps it and reads the transforms
 * or active flags. The timed tests choose their own frame length, so that each step lands on a
 * known moment of the cycle.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;

namespace Updraft.Game.Tests.Flight;

public sealed class CameraEffectsTests
{
    [Fact]
    public void Pulsator_DeltaPointOneAtPi_ReachesOnePointOneAtHalfASecondAndPointNineAtOneAndAHalf()
    {
        // Quarter-second frames put the wave's peak and trough exactly on a frame: two steps make
        // 0.5 seconds and six make 1.5.
        using var h = new SceneHarness(frameTime: 0.25f);
        SceneObject star = null!;
        h.Build(s =>
        {
            star = s.CreateObject("Star");
            var p = star.AddComponent<Pulsator>();
            p.delta = 0.1f;
            p.omega = MathF.PI;
        });
        h.Step(2);
        // The scale is 1 + 0.1 * sin(pi * t), so sin(pi / 2) = 1 gives 1.1 here, and sin(3 * pi /
        // 2) = -1 gives 0.9 four frames on.
        Assert.Equal(1.1f, star.Transform.LocalScale.X, 4);
        Assert.Equal(1.1f, star.Transform.LocalScale.Y, 4);
        // The pulse writes x and y and leaves z at 0, so z does not keep the scale of 1.
        Assert.Equal(0, star.Transform.LocalScale.Z);
        h.Step(4);
        Assert.Equal(0.9f, star.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ActiveSetter_PeriodTwoPairHalfToOne_ShowsItsObjectOnBothEndsOfEveryCycle()
    {
        using var h = new SceneHarness(frameTime: 0.25f);
        SceneObject lamp = null!;
        h.Build(s =>
        {
            var root = s.CreateObject("Finish");
            lamp = s.CreateObject("Lamp", root.Transform);
            var setter = root.AddComponent<ActiveSetter>();
            setter.period = 2;
            setter.objects = [lamp];
            // Each pair belongs to the object at the same index and holds the start and end, in
            // seconds within the period, of the time it is shown.
            setter.activeTimes = [new Vector2(0.5f, 1)];
        });
        var seen = new List<bool>();
        for (var i = 0; i < 12; i++)
        {
            h.Step();
            seen.Add(lamp.ActiveSelf);
        }
        // 0.25, 0.5, ... 3.0 s of game time.
        Assert.Equal([false, true, true, true, false, false, false, false, false, true, true, true], seen);
    }

    [Fact]
    public void Pulses_AndTimetables_StandStillWhileTimeScaleIsZero()
    {
        using var h = new SceneHarness(frameTime: 0.1f);
        SceneObject star = null!, lamp = null!;
        h.Build(s =>
        {
            star = s.CreateObject("Star");
            var p = star.AddComponent<Pulsator>();
            p.delta = 0.2f;
            p.omega = 3;
            lamp = s.CreateObject("Lamp", star.Transform);
            var setter = star.AddComponent<ActiveSetter>();
            setter.period = 1;
            setter.objects = [lamp];
            // At 0.2 seconds the lamp is on. If time ran on, the seven frames below would reach
            // 0.9 and switch it off after 0.45, so a timetable that ignored the pause would be
            // caught.
            setter.activeTimes = [new Vector2(0, 0.45f)];
        });
        h.Step(2);
        var scale = star.Transform.LocalScale;
        var on = lamp.ActiveSelf;
        // Frames still run at a time scale of zero, but game time does not advance, so comparing
        // exact values is right.
        h.Host.Clock.TimeScale = 0;
        for (var i = 0; i < 7; i++)
        {
            h.Step();
            Assert.Equal(scale, star.Transform.LocalScale);
            Assert.Equal(on, lamp.ActiveSelf);
        }
    }

    [Fact]
    public void CameraHelpers_KeepTheVignetteOnTheCamera_BindTheCanvas_AndPinTheLabelsScale()
    {
        using var h = new SceneHarness();
        SceneObject camera = null!, vignette = null!, label = null!;
        Canvas bar = null!;
        h.Build(s =>
        {
            camera = s.CreateObject("Main Camera", tag: "MainCamera");
            camera.AddComponent<Camera>();
            vignette = s.CreateObject("Vignette");
            vignette.AddComponent<FixToCameraCenter>();
            var enemy = s.CreateObject("Enemy");
            var health = s.CreateObject("HealthBar", enemy.Transform);
            bar = health.AddComponent<Canvas>();
            bar.renderMode = RenderMode.WorldSpace;
            health.AddComponent<AttachCanvasToMainCamera>();
            label = s.CreateObject("KillScoreText");
            label.AddComponent<SetConstantscale>();
        });
        // Checked before any step: the canvas must have its camera as soon as the scene is built.
        Assert.Same(camera.GetComponent<Camera>(), bar.worldCamera);
        // The camera and the label are changed after the build, so the helpers must act on each
        // frame and not only at their start. The vignette takes the camera's full position, z
        // included.
        camera.Transform.Position = new Vector3(1, 40, -10);
        label.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        h.Step();
        Assert.Equal(new Vector3(1, 40, -10), vignette.Transform.Position);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }
}
