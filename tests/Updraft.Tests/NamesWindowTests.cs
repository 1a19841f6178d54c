using System.Numerics;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Online;
using Xunit.Abstractions;

namespace Updraft.Tests;

/// <summary>Long nicknames as the player sees them: each stays inside the label it is given.</summary>
[Collection(WindowCollection.Name)]
public sealed class NamesWindowTests(ITestOutputHelper output) : IDisposable
{
    // Sixteen of the widest letter: the longest name the profile keeps, at its widest.
    const string LongName = "WWWWWWWWWWWWWWWW";

    public void Dispose()
    {
        GameManager_MP.SessionOver = false;
        Client.Reset();
        ThreadManager.Reset();
        DataDirectory.Reset();
    }

    static bool Light(int r, int g, int b) => r > 215 && g > 200 && (b > 200 || g > 190 && b < 120);

    /// <summary>A label's rectangle in the window's pixels (x right, y down).</summary>
    static (float x, float y, float w, float h) OnScreen(LevelWindow w, SceneObject label)
    {
        var canvas = label.GetComponentInParent<Canvas>()!;
        var r = w.Host.Ui.RectOf(label);
        var s = w.Host.Ui.ScaleOf(canvas);
        var area = w.Window.PlayArea;
        return (area.X + r.X * s, area.Y + area.Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    static int CountPixels(PngPicture p, float x, float y, float w, float h)
    {
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                if (px < 0 || py < 0 || px >= p.Width || py >= p.Height) continue;
                var c = p.Pixels[py * p.Width + px];
                if (Light((int)(c >> 16) & 0xff, (int)(c >> 8) & 0xff, (int)c & 0xff)) n++;
            }
        return n;
    }

    [WindowFact]
    public void Leaderboard_SixteenCharacterNames_StayInsideTheirRowsAndTheYouBox()
    {
        // Nothing answers on port 1: the rows are filled as the server's answer would fill them.
        using var w = new LevelWindow(new GameConfig { ServerPort = 1 });
        w.Host.Scenes.LoadNow("Leaderboard");
        w.Frames(2);
        // One-digit scores keep the score column clear of the strip after the names.
        for (var i = 0; i < Leaderboard.TopPlaces; i++) Leaderboard.SetUser(i, LongName, 9 - i);
        Leaderboard.SetPlayer(41, LongName, 12);
        Leaderboard.ReadyToShow();
        w.Frames(3);
        var shot = w.Screenshot("leaderboard");
        output.WriteLine(Path.Combine(w.Folder, "leaderboard.png"));

        var rows = Leaderboard.instance!.top.Append(Leaderboard.instance.player!).ToList();
        foreach (var row in rows)
        {
            var (x, y, width, height) = OnScreen(w, row.userText!.GameObject);
            Assert.True(CountPixels(shot, x, y, width, height) > 200, $"no name drawn in {row.GameObject.Name}");
            // Between the name's end and the score, and under the rows: nothing of the name.
            Assert.Equal(0, CountPixels(shot, x + width + 2, y, 40 * w.Window.PlayArea.Width / 540f, height));
            Assert.Equal(0, CountPixels(shot, x - 30, y + height + 1, width + 60, 6));
        }
    }

    [WindowFact]
    public void Race_SixteenCharacterName_StaysInsideItsNameTag()
    {
        using var w = new LevelWindow(new GameConfig { ServerPort = 1 });
        w.Host.Scenes.LoadNow("Level_1_MP");
        // No server in this test: the race is over for the game as far as its end screen is concerned.
        GameManager_MP.SessionOver = true;
        w.Frames(2);
        var camera = Camera.Main(w.Host.ActiveScene)!;
        var at = camera.Transform.Position with { Z = 0 };
        GameManager_MP.instance!.SpawnPlayer(7, LongName, 0, at, Quaternion.Identity);
        w.Frames(3);
        var shot = w.Screenshot("race");
        output.WriteLine(Path.Combine(w.Folder, "race.png"));

        var plane = GameManager_MP.players[7].GameObject;
        var tag = plane.GetComponentInChildren<UserNameText_MP>()!.GameObject;
        var size = tag.GetComponent<RectTransform>()!.sizeDelta;
        var centre = tag.Transform.Position;
        Vector2 Window(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return w.Window.PlayArea.ToWindow(new Vector2(p.X, p.Y));
        }
        var topLeft = Window(centre + new Vector3(-size.X / 2, size.Y / 2, 0));
        var bottomRight = Window(centre + new Vector3(size.X / 2, -size.Y / 2, 0));
        float x = topLeft.X, y = topLeft.Y, width = bottomRight.X - topLeft.X, height = bottomRight.Y - topLeft.Y;

        Assert.True(CountPixels(shot, x, y, width, height) > 50, "no name drawn under the plane");
        Assert.Equal(0, CountPixels(shot, x - 40, y, 38, height));
        Assert.Equal(0, CountPixels(shot, x + width + 2, y, 38, height));
    }
}

/// <summary>The labels' font on this machine: the scripts players write their names in, and a box for the rest.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiFontWindowTests
{
    [WindowFact]
    public void SystemFont_GreekCyrillicAndWhatItLacks_DrawsTheLettersAndABoxForTheRest()
    {
        using var w = new LevelWindow();
        var path = Updraft.Engine.Raylib.UiFont.FindSystemFont();
        if (path == null)
        {
            // CI installs a font with the window packages; a machine without one uses the built-in font.
            Console.WriteLine("no system font: the labels use the built-in font");
            return;
        }
        using var font = Updraft.Engine.Raylib.UiFont.Load(path);

        Assert.All("Ωλέξανδρος Жёлудь Ærøskøbing ✈", c => Assert.True(c == ' ' || font.Covers(c), $"'{c}' is not drawn"));
        Assert.Equal("Ace \u25a1\u25a1 ✈", font.Shown("Ace 日本 ✈"));
        // One box for a character outside the basic plane, not two.
        Assert.Equal("\u25a1!", font.Shown("\U0001F600!"));
        var same = "Pilot";
        Assert.Same(same, font.Shown(same));
    }
}
