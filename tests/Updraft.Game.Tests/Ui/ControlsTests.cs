/*
 * Plays the key-rebinding screen as a player would and checks both what its rows say and what the
 * input bindings hold. Panel builds a small scene with a ControlsMenu and a hand-made row
 * template; the tests then choose a row, send a key or pad button, and read the labels or the
 * bindings back. Input takes effect in two parts: ApplyDevices sets what is held down, and a Step
 * lets the menu react to it.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class ControlsTests
{
    /// <summary>
    /// The row template needs a Button to click and a child named Label, because Row reads that
    /// path. Both row and rows are set before the Step, after which the rows can be found by their
    /// action names.
    /// </summary>
    static (SceneHarness h, ControlsMenu menu) Panel()
    {
        var h = new SceneHarness();
        h.Input.Bindings = GameControls.Defaults();
        var row = Template.Build("Row", o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<Button>();
            var label = new SceneObject("Label");
            label.Transform.SetParent(o.Transform);
            label.AddComponent<Text>();
        });
        ControlsMenu menu = null!;
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = s.CreateObject("ControlsPanel", canvas.Transform);
            menu = panel.AddComponent<ControlsMenu>();
            menu.row = row;
            menu.rows = s.CreateObject("Rows", panel.Transform);
        });
        h.Step();
        return (h, menu);
    }

    static string Row(SceneHarness h, string action) => h.Find($"Canvas/ControlsPanel/Rows/{action}/Label").GetComponent<Text>()!.text;

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that a later press counts as a
    /// new one.
    /// </summary>
    static void Press(SceneHarness h, Key key)
    {
        h.Input.ApplyDevices([key], null);
        h.Step();
        h.Input.ApplyDevices([], null);
        h.Step();
    }

    [Fact]
    public void Choosing_ThenPressingAKeyOfAnotherAction_SwapsThemAndShowsIt()
    {
        var (h, _) = Panel();
        using var owned = h;
        Assert.Equal("Fire: Space, pad A, pad RT", Row(h, GameControls.Fire));
        h.Click($"Canvas/ControlsPanel/Rows/{GameControls.Fire}");
        Assert.StartsWith("Fire: press a key", Row(h, GameControls.Fire));

        Press(h, Key.A);
        Assert.Equal("Fire: A, pad A, pad RT", Row(h, GameControls.Fire));
        // A was a key of Steer left, so that action receives Space, the key Fire gave up.
        Assert.Equal("Steer left: Space, ←, pad stick, d-pad", Row(h, GameControls.SteerLeft));
        // With A held on the device, GetKey answers for Space, Fire's default key, and no longer
        // for A itself.
        h.Input.ApplyDevices([Key.A], null);
        Assert.True(h.Input.GetKey(Key.Space));
        Assert.False(h.Input.GetKey(Key.A));
    }

    [Fact]
    public void Choosing_ThenEscape_CancelsAndKeepsTheKeys()
    {
        var (h, menu) = Panel();
        using var owned = h;
        var before = h.Input.Bindings.ToText();
        h.Click($"Canvas/ControlsPanel/Rows/{GameControls.Pause}");
        // Escape is also a key of Pause, the action being rebound, yet here it has to cancel and
        // not be bound.
        Press(h, Key.Escape);
        Assert.Null(menu.WaitingFor);
        Assert.Equal(before, h.Input.Bindings.ToText());
        Assert.Equal("Pause: Escape, P, pad Start", Row(h, GameControls.Pause));
    }

    [Fact]
    public void ChoosingWithThePad_ThenAPadButton_BindsTheButtonNotTheOneThatChose()
    {
        var (h, _) = Panel();
        using var owned = h;
        var south = new GamepadState { Buttons = new HashSet<PadButton> { PadButton.South } };
        var down = new GamepadState { Buttons = new HashSet<PadButton> { PadButton.DPadDown } };
        // Six separate presses of d-pad down reach the Special row and South chooses it. The empty
        // states between them release the button; without them, one long hold would be sent.
        foreach (var pad in new[] { down, new(), down, new(), down, new(), down, new(), down, new(), down, new(), south, new() })
        {
            h.Input.ApplyDevices([], pad);
            h.Step();
        }
        Assert.StartsWith("Special skill: press", Row(h, GameControls.Special));
        h.Input.ApplyDevices([], new GamepadState { Buttons = new HashSet<PadButton> { PadButton.North } });
        h.Step();
        Assert.Equal([PadButton.North, PadButton.LeftTrigger], h.Input.Bindings.Find(GameControls.Special)!.Buttons);
    }
}
