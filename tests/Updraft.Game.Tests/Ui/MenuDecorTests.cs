/*
 * Checks the decorative parts of the menus: two typing text effects, the planes that shoot, the
 * drifting sky and the controller that flips buttons and text. Each test builds just the objects
 * its component needs and advances the harness clock by hand, so timings can be checked against
 * exact frame lengths. Label is the shared builder for the two text tests.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class MenuDecorTests
{
    /// <summary>
    /// The text gets its content before add runs, so an effect attached there already finds the
    /// full string. The caller owns the returned harness and must dispose it.
    /// </summary>
    static (SceneHarness h, Text text) Label(string content, Action<SceneObject> add, float frameTime = 0.01f)
    {
        var h = new SceneHarness(frameTime: frameTime);
        Text text = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Title");
            text = o.AddComponent<Text>();
            text.text = content;
            add(o);
        });
        return (h, text);
    }

    [Fact]
    public void TextReveal_FiveLetters_ShowsZeroToFourAFiftiethApartAndStopsAtFour()
    {
        var (h, text) = Label("Climb", o => o.AddComponent<TextReveal>());
        using var _ = h;
        var changes = new List<(float at, int visible)>();
        // Sixty frames of 0.01 s cover 0.6 s, while the four changes need about 0.2 s, so the rest
        // of the loop would catch a count that went on past four.
        for (var i = 0; i < 60; i++)
        {
            h.Step();
            // Records a value just when it differs from the last one. The Count test must come
            // first, because changes[^1] throws on an empty list.
            if (changes.Count == 0 || changes[^1].visible != text.maxVisibleCharacters)
                changes.Add((h.Host.Clock.Time, text.maxVisibleCharacters));
        }
        Assert.Equal([0, 1, 2, 3, 4], changes.Select(c => c.visible));
        // A frame of 0.01 s may end a wait just after its moment.
        for (var k = 1; k < changes.Count; k++) Assert.InRange(changes[k].at - changes[k - 1].at, 0.049f, 0.061f);
        Assert.Equal("Clim", text.VisibleText);
    }

    [Fact]
    public void TextReveal2_Defaults_TypesTwentyKeepsThemASecondThenStartsAgain()
    {
        // The text has 24 letters, more than the 20 typed by default, so a full count of 20 shows
        // the effect's own limit and not the end of the text.
        var (h, text) = Label(new string('x', 24), o => o.AddComponent<TextReveal2>(), frameTime: 0.025f);
        using var _ = h;
        Assert.Contains("'Title' types out 20 characters", h.Log);
        // At 20 letters a second each takes 0.05 s, so half a second shows about 10. The later
        // checks fall at 1.05 s and 1.95 s, both within the one-second hold at 20, then at 2.15 s,
        // just after the restart, and at 3.15 s, when all 20 are back.
        h.StepSeconds(0.5f);
        Assert.InRange(text.maxVisibleCharacters, 9, 10);
        h.StepSeconds(0.55f);
        Assert.Equal(20, text.maxVisibleCharacters);
        h.StepSeconds(0.9f);
        Assert.Equal(20, text.maxVisibleCharacters);
        h.StepSeconds(0.2f);
        Assert.InRange(text.maxVisibleCharacters, 0, 2);
        h.StepSeconds(1);
        Assert.Equal(20, text.maxVisibleCharacters);
    }

    [Fact]
    public void MenuShootingPlanes_TwoShotsPointThreeSecondsApart_OnlyTheFirstFiresOneBulletPerGun()
    {
        using var h = new SceneHarness();
        var bullet = Template.Build("MenuBullet", o =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.Transform.SetParent(o.Transform);
            var image = new SceneObject("Image");
            image.Transform.SetParent(canvas.Transform);
            var script = image.AddComponent<BulletScript>();
            script.speed = 100;
            // Ten seconds outlasts the test, so no bullet expires before the counts are taken.
            script.life_time = 10;
        });
        MenuShootingPlanes guns = null!;
        h.Build(s =>
        {
            var plane = s.CreateObject("Plane");
            // The quarter turn makes the plane's up and right differ from the world's, so a bullet
            // that ignored the plane's rotation would fail the direction checks.
            plane.Transform.Rotation = 90;
            guns = plane.AddComponent<MenuShootingPlanes>();
            guns.bullet = bullet;
            guns.pos1 = s.CreateObject("Gun1", plane.Transform);
            guns.pos1.Transform.LocalPosition = new Vector3(-14, 12, 0);
            guns.pos2 = s.CreateObject("Gun2", plane.Transform);
            guns.pos2.Transform.LocalPosition = new Vector3(14, 12, 0);
        });
        h.Step();
        guns.Shoot();
        h.StepSeconds(0.3f);
        // This shot comes 0.3 s after the first and must be refused, leaving two bullets. The last
        // one, about 0.6 s after the first, must fire. It is again just 0.3 s after the refused
        // call, so a refused call must not restart the wait.
        guns.Shoot();

        var shots = h.Scene.Objects.Where(o => o.Name == "MenuBullet").ToArray();
        Assert.Equal(2, shots.Length);
        // The bullet takes the gun's local offset as its own local position, with the numbers
        // unturned by the plane's rotation.
        Assert.Equal(new Vector3(14, 12, 0), shots[1].Transform.LocalPosition);
        var image = shots[0].Find("Canvas/Image")!;
        var up = guns.Transform.Up;
        Assert.Equal(up, image.GetComponent<BulletScript>()!.direction);
        // The picture's up points to the plane's left while the bullet flies along the plane's up,
        // so the image is a quarter turn from its path. The tolerance absorbs rounding in the
        // rotation.
        Assert.True(Vector3.Distance(-guns.Transform.Right, image.Transform.Up) < 1e-4f);
        h.StepSeconds(0.3f);
        guns.Shoot();
        Assert.Equal(4, h.Scene.Objects.Count(o => o.Name == "MenuBullet"));
    }

    [Fact]
    public void SkyMove_Defaults_DriftsRightTwoUnitsASecondAndReturnsPastTwentyTwo()
    {
        // At 2 units a second a frame of 0.5 s moves the sky exactly 1 unit, so 5 s is ten steps,
        // from -11 to -1.
        using var h = new SceneHarness(frameTime: 0.5f);
        SceneObject sky = null!;
        h.Build(s =>
        {
            sky = s.CreateObject("Sky");
            sky.Transform.Position = new Vector3(-11, 3, 1);
            sky.AddComponent<SkyMove>();
        });
        h.StepSeconds(5);
        Assert.Equal(new Vector3(-1, 3, 1), sky.Transform.Position);
        // At x = 11 it has come 22: one more step to pass it, and then the jump back.
        h.StepSeconds(6);
        Assert.Equal(11, sky.Transform.Position.X, 3);
        h.Step();
        Assert.Equal(12, sky.Transform.Position.X, 3);
        h.Step();
        Assert.Equal(new Vector3(-11, 3, 1), sky.Transform.Position);
    }

    [Fact]
    public void UIController_StartsByFlippingItsButtons_AndEachCallFlipsThemAndTheTextAgain()
    {
        using var h = new SceneHarness();
        Button button = null!;
        Text title = null!;
        UIController ui = null!;
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = s.CreateObject("Play", canvas.Transform);
            // Image, button and label all start disabled, so finding them enabled after the first
            // step proves the flip at the start.
            o.AddComponent<Image>().Enabled = false;
            button = o.AddComponent<Button>();
            button.Enabled = false;
            s.CreateObject("Label", o.Transform).AddComponent<Text>().Enabled = false;
            title = s.CreateObject("Title", canvas.Transform).AddComponent<Text>();
            ui = canvas.AddComponent<UIController>();
            ui.text = title;
            ui.buttons = [button];
        });
        h.Step();
        Assert.True(button.Enabled && button.GetComponent<Image>()!.Enabled && button.GameObject.Find("Label")!.GetComponent<Text>()!.Enabled);
        ui.ChangeButtonsState();
        ui.ChangeTextState();
        // The title was enabled when made and one ChangeTextState turns it off, so the flip at the
        // start must have left it alone.
        Assert.False(button.Enabled || button.GetComponent<Image>()!.Enabled || title.Enabled);
    }
}
