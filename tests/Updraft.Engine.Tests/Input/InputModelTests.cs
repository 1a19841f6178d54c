/*
 * Checks the path from devices to game input: ApplyDevices takes the held keys and a gamepad
 * state, KeyBindings turns them into game keys, and InputState offers those keys and a steering
 * vector that a Joystick in a scene follows. Other tests cover the table itself, which Rebind
 * changes in place and which ToText and TryApply write and read as text. Bindings returns a new
 * table at each call, so a rebind in one test cannot reach another.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Tests.Input;

public sealed class InputModelTests
{
    /// <summary>
    /// The third argument is the game key an action presses, and the two lists are the keys and pad
    /// buttons that trigger it. Holding Left, for instance, presses A.
    /// </summary>
    static KeyBindings Bindings() => new(
    [
        new KeyBinding("left", "Steer left", Key.A, [Key.A, Key.Left], []),
        new KeyBinding("fire", "Fire", Key.Space, [Key.Space], [PadButton.South, PadButton.RightTrigger]),
        new KeyBinding("pause", "Pause", Key.Escape, [Key.Escape], [PadButton.Start]),
    ]);

    static GamepadState Pad(float x = 0, float y = 0, float rightTrigger = 0, params PadButton[] buttons) =>
        new() { LeftStick = new Vector2(x, y), RightTrigger = rightTrigger, Buttons = buttons.ToHashSet() };

    /// <summary>
    /// A stick at (0.15, 0.1) has a length of about 0.18 and counts as zero, while 0.3 passes
    /// unchanged and is not rescaled. At (1, 1) the length of 1.414 is cut to 1, which gives 0.7071
    /// on both axes.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.1f, 0, 0)]
    [InlineData(0.5f, 0, 0.5f, 0)]
    [InlineData(-1, 0, -1, 0)]
    [InlineData(1, 1, 0.7071f, 0.7071f)]
    [InlineData(0, 0.3f, 0, 0.3f)]
    public void PadSteer_LeftStick_GivesJoystickValuesWithADeadZone(float x, float y, float sx, float sy)
    {
        var input = new InputState();
        input.ApplyDevices([], Pad(x, y));
        Assert.Equal(sx, input.PadSteer.X, 3);
        Assert.Equal(sy, input.PadSteer.Y, 3);
    }

    [Theory]
    [InlineData(PadButton.DPadLeft, -1, 0)]
    [InlineData(PadButton.DPadUp, 0, 1)]
    public void PadSteer_DPad_IsFullTravelAndWinsOverTheStick(PadButton button, float sx, float sy)
    {
        var input = new InputState();
        // The stick points right and down, against both D-pad cases, so any share of it in the
        // result would show.
        input.ApplyDevices([], Pad(0.6f, -0.6f, 0, button));
        Assert.Equal(new Vector2(sx, sy), input.PadSteer);
    }

    [Theory]
    [InlineData(new[] { Key.Left }, 0f, new PadButton[0], Key.A)]
    [InlineData(new Key[0], 0.9f, new PadButton[0], Key.Space)]
    [InlineData(new Key[0], 0f, new[] { PadButton.South }, Key.Space)]
    [InlineData(new Key[0], 0f, new[] { PadButton.Start }, Key.Escape)]
    [InlineData(new[] { Key.Enter }, 0f, new PadButton[0], Key.Enter)]
    public void ApplyDevices_KeysAndButtons_PressTheirGameKey(Key[] keys, float trigger, PadButton[] buttons, Key expected)
    {
        var input = new InputState { Bindings = Bindings() };
        // With Left held, both A and Left are expected: the first from the table, the second for
        // itself. Enter is in no binding, so it appears once, which is why Distinct is needed.
        input.ApplyDevices(keys, Pad(0, 0, trigger, buttons));
        Assert.True(input.GetKeyDown(expected));
        // Keys outside the table stand for themselves (menus read the arrows); the table's other game keys stay up.
        Assert.Equal(new[] { expected }.Concat(keys).Distinct().Order(), input.HeldKeys.Order());
    }

    [Fact]
    public void ApplyDevices_PadPulledOutMidPress_ReleasesItsKeysAndTheJoystick()
    {
        using var h = new SceneHarness();
        Joystick stick = null!;
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            stick = s.CreateObject("Floating Joystick", canvas.Transform).AddComponent<Joystick>();
        });
        h.Input.Bindings = Bindings();
        h.Input.ApplyDevices([], Pad(-0.8f, 0, 1));
        h.Step();
        Assert.True(h.Input.GetKey(Key.Space));
        Assert.Equal(-0.8f, stick.Horizontal, 3);

        // A null pad means that none is connected. The fire key must then report its release, just
        // as if the trigger had been let go, and the joystick is back at rest after the next step.
        h.Input.ApplyDevices([], null);
        Assert.True(h.Input.GetKeyUp(Key.Space));
        h.Step();
        Assert.Empty(h.Input.HeldKeys);
        Assert.Equal(Vector2.Zero, stick.Direction);

        // Plugged back in, it steers again without anything else to do.
        h.Input.ApplyDevices([], Pad(0.5f, 0));
        h.Step();
        Assert.Equal(0.5f, stick.Horizontal, 3);
    }

    [Fact]
    public void Rebind_KeyOfAnotherAction_SwapsTheTwoAndTheOldKeyStopsWorking()
    {
        var b = Bindings();
        b.Rebind("fire", Key.A);
        Assert.Equal([Key.A], b.Find("fire")!.Keys);
        // Fire gives up Space, which takes the place A had in the list for "left"; that action's
        // second key, Left, stays where it was.
        Assert.Equal([Key.Space, Key.Left], b.Find("left")!.Keys);

        var input = new InputState { Bindings = b };
        input.ApplyDevices([Key.A], null);
        // A now triggers fire and so presses Space. It no longer steers, and it does not stand for
        // itself either, since it is still a key of the table.
        Assert.Equal([Key.Space], input.HeldKeys);

        b.Rebind("pause", PadButton.South);
        // Pad buttons swap in the same way: Start takes the place of South, and RightTrigger is
        // untouched.
        Assert.Equal([PadButton.Start, PadButton.RightTrigger], b.Find("fire")!.Buttons);
        Assert.Equal([PadButton.South], b.Find("pause")!.Buttons);
    }

    [Fact]
    public void Text_WrittenThenApplied_GivesTheSameTable_AndABadEntryChangesNothing()
    {
        var b = Bindings();
        // J and West belong to no other action, so nothing is swapped. They replace only the first
        // key and the first button, which leaves RightTrigger in the text below.
        b.Rebind("fire", Key.J);
        b.Rebind("fire", PadButton.West);
        var text = b.ToText();
        Assert.Equal("left: A Left; fire: J pad:West pad:RightTrigger; pause: Escape pad:Start", text);

        // Starts from the default table, so the match can only come from what TryApply read.
        var read = Bindings();
        Assert.True(read.TryApply(text, out _));
        Assert.Equal(text, read.ToText());

        // The first entry of "fire: J; jump: K" is valid by itself. Applying it before the second
        // fails would strip fire of its pad buttons, and the comparison of texts below would show
        // that.
        foreach (var (bad, says) in new[] { ("fire: J; jump: K", "'jump: K'"), ("fire: Jay", "'Jay' is not a key"), ("fire: pad:Z", "'Z' is not a pad button"), ("fire:", "needs at least one") })
        {
            Assert.False(read.TryApply(bad, out var error));
            Assert.Contains(says, error);
            Assert.Equal(text, read.ToText());
        }
    }
}
