using System.Diagnostics;

namespace Updraft.Tests;

/// <summary>
/// The controls panel in the real window, driven by real pointer clicks and a real key press through the X
/// server (xdotool), the way a player rebinds a key; the new key must be in the settings file afterwards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RebindingWindowTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    [WindowFact]
    public void ControlsPanel_FireRebindToJWithARealKeyPress_IsWrittenToTheSettingsFile()
    {
        if (!LevelWindow.HasXdotool())
        {
            // The window tests' packages include xdotool in CI; a developer's machine may lack it.
            Console.WriteLine("xdotool is not installed: the rebinding window test has nothing to press with");
            return;
        }
        using var game = run.Start("--scene", "MainMenu");
        string window = "";
        for (var i = 0; i < 300 && window.Length == 0; i++)
        {
            Thread.Sleep(100);
            window = LevelWindow.Xdotool("search", "--pid", game.Id.ToString(), "--name", "Updraft").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.False(window.Length == 0, "the game's window did not appear");
        // The window opens before the pictures and sounds are loaded into it; the sound player is the last.
        for (var i = 0; i < 200 && !(File.Exists(run.LogPath) && File.ReadAllText(run.LogPath).Contains("audio:")); i++) Thread.Sleep(100);
        Thread.Sleep(1500);
        // Read only now: the window shrinks to fit the screen once it is open.
        var geometry = LevelWindow.Xdotool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        int w = geometry["WIDTH"], h = geometry["HEIGHT"];
        // Reference layout 540 x 960 around the window's centre (the window keeps the play area's shape).
        // The game reads the devices once a frame: a press must last longer than a slow frame to be seen.
        void Click(float x, float y)
        {
            LevelWindow.Xdotool("mousemove", "--window", window, ((int)(w * (0.5f + x / 540))).ToString(), ((int)(h * (0.5f - y / 960))).ToString());
            Thread.Sleep(150);
            LevelWindow.Xdotool("mousedown", "1");
            Thread.Sleep(250);
            LevelWindow.Xdotool("mouseup", "1");
            Thread.Sleep(700);
        }
        Click(-115, -395);  // Settings
        Click(0, -275);     // Controls
        Click(0, -15);      // the "Fire" row
        // A key sent to a window is marked as sent and the window library ignores it: focus it and type.
        LevelWindow.Xdotool("windowfocus", window);
        LevelWindow.Xdotool("keydown", "j");
        Thread.Sleep(250);
        LevelWindow.Xdotool("keyup", "j");
        Thread.Sleep(700);
        Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
        Assert.True(game.WaitForExit(20000), "the game did not close");

        var settings = File.ReadAllText(Path.Combine(run.Home, "config", "updraft", "settings.json"));
        Assert.Contains("fire: J pad:South pad:RightTrigger", settings);
    }
}
