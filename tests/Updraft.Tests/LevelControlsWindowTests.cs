using Updraft.Engine.Ui;
using Updraft.Game.Ui;
using Xunit.Abstractions;

namespace Updraft.Tests;

/// <summary>What covers the play in a level, as the player sees it: the on-screen controls and the "New: …" card.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelControlsWindowTests(ITestOutputHelper output)
{
    // The fire button's red face, bottom right of the 540 x 960 display.
    static int FireButtonRed(PngPicture p, LevelWindow w) =>
        LevelWindow.Count(p, w.Window, 370, 780, 130, 130, (r, g, b) => r > 200 && g < 90 && b < 90);

    [WindowFact]
    public void Level1_KeysThenAClickThenKeys_ControlsShowOnlyAfterTheClick()
    {
        using var w = new LevelWindow();
        if (!w.CanPress)
        {
            output.WriteLine("xdotool is not installed or found no window: nothing to press with");
            return;
        }
        w.Host.Scenes.LoadNow("Level_1");
        w.Frames(20);
        var start = w.Screenshot("start");
        Assert.True(FireButtonRed(start, w) < 40, $"{FireButtonRed(start, w)} red pixels of the fire button before any touch");

        w.Click(150, 500);
        var clicked = w.Screenshot("clicked");
        output.WriteLine($"clicked: {Path.Combine(w.Folder, "clicked.png")}");
        Assert.True(FireButtonRed(clicked, w) > 2000, $"{FireButtonRed(clicked, w)} red pixels of the fire button after a click");

        w.Press("d");
        var keyed = w.Screenshot("keyed");
        Assert.True(FireButtonRed(keyed, w) < 40, $"{FireButtonRed(keyed, w)} red pixels of the fire button after a key");
        // In their place, the corner names the key of the plane's skill.
        Assert.Contains("E", w.Host.ActiveScene.Find("Canvas/KeysCorner/Skill")!.GetComponent<Text>()!.text);
    }

    [WindowFact]
    public void Level1_PausedWhileTheNewCardShows_PauseMenuCoversTheCard()
    {
        using var w = new LevelWindow();
        w.Host.Scenes.LoadNow("Level_1");
        w.Frames(60);
        var card = w.Host.ActiveScene.Find("NewCard/Panel");
        Assert.True(card is { ActiveSelf: true }, "the first level shows its first card");
        // The card's title in its gold: bright while the game runs, darkened under the pause panel.
        static bool Gold(int r, int g, int b) => r > 220 && g > 180 && b < 110;
        var before = LevelWindow.Count(w.Screenshot("card"), w.Window, 70, 640, 400, 170, Gold);
        Assert.True(before > 100, $"{before} gold pixels of the card's title");

        if (w.CanPress) w.Press("Escape");
        else w.Host.ActiveScene.Find("Canvas")!.GetComponent<PauseMenu>()!.Pause();
        Assert.True(w.Host.ActiveScene.Find("Canvas")!.GetComponent<PauseMenu>()!.IsPaused);
        var paused = w.Screenshot("paused");
        output.WriteLine($"paused: {Path.Combine(w.Folder, "paused.png")}");
        Assert.True(card!.ActiveSelf, "the card is still up under the menu");
        Assert.Equal(0, LevelWindow.Count(paused, w.Window, 70, 640, 400, 170, Gold));
    }
}
