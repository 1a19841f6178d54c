using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Flight;

/// <summary>
/// Checks that an explosion shakes the camera and lights the screen flash by default, and does
/// neither when the player's preferences ask for gentle effects. The scene holds only a camera, a
/// canvas and a flash image; the test spawns an explosion, samples both effects for six frames and
/// then waits for them to settle.
/// </summary>
public sealed class GentleEffectsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Explosion_ShakesAndFlashes_UnlessGentleEffectsAreChosen(bool gentle)
    {
        using var h = new SceneHarness();
        // Set before the explosion exists, so its effects find the choice when they run.
        h.Host.Services.Set(new Preferences { GentleEffects = gentle });
        Camera camera = null!;
        Image flash = null!;
        h.Build(s =>
        {
            var cam = s.CreateObject("Main Camera", tag: "MainCamera");
            camera = cam.AddComponent<Camera>();
            cam.AddComponent<CameraShake>();
            var canvas = s.CreateObject("Canvas", tag: "canvas");
            canvas.AddComponent<Canvas>();
            flash = s.CreateObject("Flash", canvas.Transform).AddComponent<Image>();
            // Starts disabled, so a lit sample can only come from the effect.
            flash.Enabled = false;
            canvas.AddComponent<ScreenFlash>().image = flash;
        });
        var explosion = Template.Build("Explosion", o => o.AddComponent<ExplosionEffects>());
        h.Scene.Instantiate(explosion, Vector3.Zero);
        var offsets = new List<float>();
        var lit = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            h.Step();
            offsets.Add(camera.shake.Length());
            lit.Add(flash.Enabled ? flash.color.A : 0);
        }
        if (gentle)
        {
            Assert.All(offsets, o => Assert.Equal(0, o));
            Assert.All(lit, a => Assert.Equal(0, a));
        }
        else
        {
            Assert.Contains(offsets, o => o > 0);
            // The flash must be visible on the very first frame and weaker by the sixth, which
            // shows a fade and not a steady light.
            Assert.True(lit[0] > 0.1f && lit[^1] < lit[0]);
        }
        h.StepSeconds(1);
        Assert.Equal(Vector2.Zero, camera.shake);
        Assert.False(flash.Enabled);
    }
}
