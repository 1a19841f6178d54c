/*
 * Copies the game's content to a temporary folder, overwrites one level there with an enemy
 * template called "Enemmy", and opens a real window on that copy. The test then clicks that level
 * in the list and checks that the list stays the active scene with one card naming the broken
 * file. It judges the drawing by comparing a picture taken before the click with one taken after
 * it. The settings, saves and pictures of a run go to a second temporary folder, and Dispose
 * removes both.
 */
using Updraft.Engine;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Ui;

namespace Updraft.Tests;

/// <summary>A level whose recipe names a template that does not exist, opened from the level list in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneFailedWindowTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-failed-scene");
    readonly DirectoryInfo content = Directory.CreateTempSubdirectory("updraft-content");

    public void Dispose()
    {
        // These two static calls touch state that outlives this instance, so they come before the
        // folder it refers to is deleted.
        SavedState.Flush();
        DataDirectory.Reset();
        data.Delete(recursive: true);
        content.Delete(recursive: true);
    }

    [WindowFact]
    public void BrokenLevel_ClickedInTheLevelList_TheListStaysWithACardNamingTheFile()
    {
        foreach (var file in Directory.EnumerateFiles(UpdraftGame.DefaultContentDirectory, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the root, so levels/Level_1.json lands in levels under
            // the copy.
            var to = Path.Combine(content.FullName, Path.GetRelativePath(UpdraftGame.DefaultContentDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Has to follow the copying: File.Copy throws when its target already exists, while
        // WriteAllText replaces it.
        File.WriteAllText(Path.Combine(content.FullName, "levels", "Level_1.json"),
            """{ "name": "Level_1", "seed": 1, "length": 200, "enemies": [ { "template": "Enemmy", "count": 3 } ] }""");
        using var host = new GameHost();
        var config = new GameConfig { DataDirectory = data.FullName, ContentDirectory = content.FullName };
        UpdraftGame.Install(host, config);
        // Using declarations dispose in reverse order, so the window closes before the host, and
        // both before Dispose deletes the folders.
        using var window = GameWindow.Open(host, new WindowOptions { VSync = false, FixedFrameTime = 1f / 60 },
            SpriteLibrary.FromContent(config.ContentDirectory), SoundLibrary.FromContent(config.ContentDirectory).All());
        host.Input.ScreenSize = window.PlayArea.Size;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) window.Frame();
        }
        host.Scenes.LoadNow("LevelSelect");
        Frames(3);
        var before = Path.Combine(data.FullName, "before.png");
        window.Frame(before);

        host.ActiveScene.Find("Canvas/Buttons/Level_1")!.GetComponent<Button>()!.Click();
        Frames(3);
        var after = Path.Combine(data.FullName, "after.png");
        window.Frame(after);

        Assert.Equal("LevelSelect", host.ActiveScene.Name);
        // Single throws on no card and on two, so a repeated card fails as well.
        var card = host.ActiveScene.FindObjectsOfType<SceneFailedCard>().Single();
        Assert.Contains("levels/Level_1.json", card.text!.text, StringComparison.Ordinal);
        // The card stands over the middle of the list: most of the middle of the picture has changed, and its
        // title's colour is there.
        var (was, now) = (PngPicture.Read(before), PngPicture.Read(after));
        int changed = 0, middle = 0, title = 0;
        // The region is the middle fifth of the height by the middle half of the width, a tenth of
        // the picture. One index serves both pictures, so they must have the same size.
        for (var y = now.Height * 2 / 5; y < now.Height * 3 / 5; y++)
        {
            for (var x = now.Width / 4; x < now.Width * 3 / 4; x++)
            {
                var i = y * now.Width + x;
                middle++;
                if (was.Pixels[i] != now.Pixels[i]) changed++;
            }
        }
        foreach (var p in now.Pixels)
        {
            // With a tolerance under 24, red passes from 232 to 255, green from 121 to 167 and
            // blue from 73 to 119.
            int r = (int)(p >> 16) & 0xff, g = (int)(p >> 8) & 0xff, b = (int)p & 0xff;
            if (Math.Abs(r - 0xff) < 24 && Math.Abs(g - 0x90) < 24 && Math.Abs(b - 0x60) < 24) title++;
        }
        Assert.True(changed > middle / 2, $"{changed} of {middle} pixels in the middle changed");
        Assert.True(title > 50, $"{title} pixels of the card's title colour");

        card.okButton!.Click();
        Frames(2);
        Assert.Empty(host.ActiveScene.FindObjectsOfType<SceneFailedCard>());
    }
}
