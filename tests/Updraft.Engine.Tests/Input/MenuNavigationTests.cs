/*
 * Walks a small menu by pad and then by keyboard, checking which control is selected and which are
 * clicked. Add makes buttons that write their names to a shared list, and Press plays one tap. The
 * selection and the list carry over from step to step, so the order of the presses matters.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Tests.Input;

public sealed class MenuNavigationTests
{
    static Button Add(Scene s, SceneObject parent, string name, Vector2 at, List<string> clicks, bool navigable = true)
    {
        var o = s.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(200, 60);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.navigable = navigable;
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// One tap takes two frames, down and then up. Without the release, a second Press of the same
    /// button would look like one long hold.
    /// </summary>
    static void Press(SceneHarness h, GamepadState pad)
    {
        h.Input.ApplyDevices([], pad);
        h.Step();
        h.Input.ApplyDevices([], new GamepadState());
        h.Step();
    }

    static GamepadState Pad(PadButton b) => new() { Buttons = new HashSet<PadButton> { b } };

    [Fact]
    public void DPadAndSouth_ChooseTheTopControlMoveDownAndPressIt_NeverOneUnderAPanel()
    {
        using var h = new SceneHarness();
        var clicks = new List<string>();
        SceneObject panel = null!;
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Placed highest but not navigable, so the first choice must skip it and land on Play.
            Add(s, canvas, "Pause", new Vector2(200, 420), clicks, navigable: false);
            Add(s, canvas, "Play", new Vector2(0, 100), clicks);
            Add(s, canvas, "Settings", new Vector2(0, 0), clicks);
            Add(s, canvas, "Quit", new Vector2(0, -100), clicks);
            panel = s.CreateObject("Panel", canvas.Transform);
            var rt = panel.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(400, 130);
            // Spans -155 to -25 in height: it covers all of Quit (-130 to -70) but only the lowest
            // 5 units of Settings (-30 to 30), which stays selectable.
            rt.anchoredPosition = new Vector2(0, -90);
            panel.AddComponent<Image>();
            Add(s, panel, "Done", new Vector2(0, -20), clicks);
            panel.SetActive(false);
        });
        h.Step();

        // Nothing is selected yet, so South has nothing to press.
        Press(h, Pad(PadButton.South));
        Assert.Empty(clicks);
        // The first direction only selects the top control; the next one moves.
        Press(h, Pad(PadButton.DPadDown));
        Assert.Equal("Play", h.Host.Ui.Selected!.Name);
        Assert.True(h.Host.Ui.FocusShown);
        Press(h, Pad(PadButton.DPadDown));
        Press(h, Pad(PadButton.South));
        Assert.Equal(["Settings"], clicks);

        // A panel over the lower buttons: Quit under it cannot be chosen, the panel's own control can.
        panel.SetActive(true);
        Press(h, Pad(PadButton.DPadDown));
        Assert.Equal("Done", h.Host.Ui.Selected!.Name);
        // Only the covered Quit is left to find, so the selection stays put.
        Press(h, Pad(PadButton.DPadDown));
        Assert.Equal("Done", h.Host.Ui.Selected!.Name);
        Press(h, Pad(PadButton.DPadUp));
        Assert.Equal("Settings", h.Host.Ui.Selected!.Name);
        // The arrow and Enter do the same as the pad. The Enter call leaves Down out, which
        // releases it.
        h.Input.ApplyDevices([Key.Down], null);
        h.Step();
        h.Input.ApplyDevices([Key.Enter], null);
        h.Step();
        Assert.Equal(["Settings", "Done"], clicks);
    }
}
