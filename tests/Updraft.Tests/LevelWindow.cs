using System.Diagnostics;
using Updraft.Engine;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering.Art;
using Updraft.Game;
using Updraft.Game.Economy;

namespace Updraft.Tests;

/// <summary>
/// The game in a real window inside the test, its saves and settings in a throw-away folder, with the pointer and
/// keys driven through the X server (xdotool) as a player's would be, and screenshots to look at.
/// </summary>
public sealed class LevelWindow : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-window");
    readonly string windowId;

    public LevelWindow(GameConfig? config = null)
    {
        Config = (config ?? new GameConfig()) with
        {
            DataDirectory = Path.Combine(data.FullName, "data"),
            SettingsDirectory = Path.Combine(data.FullName, "settings"),
        };
        Directory.CreateDirectory(Config.DataDirectory!);
        Host = new GameHost();
        UpdraftGame.Install(Host, Config);
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        var sounds = SoundLibrary.FromContent(Config.ContentDirectory);
        Window = GameWindow.Open(Host, new WindowOptions { VSync = false, FixedFrameTime = 1f / 60 },
            SpriteLibrary.FromContent(Config.ContentDirectory), sounds.All());
        Host.Input.ScreenSize = Window.PlayArea.Size;
        windowId = HasXdotool()
            ? Xdotool("search", "--pid", Environment.ProcessId.ToString(), "--name", "Updraft").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? ""
            : "";
    }

    public GameConfig Config { get; }
    public GameHost Host { get; }
    public GameWindow Window { get; }
    public string Folder => data.FullName;

    /// <summary>Whether real pointer and key presses can be sent (xdotool is there and found the window).</summary>
    public bool CanPress => windowId.Length > 0;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Window.Frame();
    }

    public PngPicture Screenshot(string name)
    {
        var path = Path.Combine(data.FullName, name + ".png");
        Window.Frame(path);
        return PngPicture.Read(path);
    }

    /// <summary>
    /// A press and release of the left button at a point of the 540 x 960 reference display (x from the left,
    /// y from the top), with frames between so the game sees each edge.
    /// </summary>
    public void Click(float x, float y)
    {
        var area = Window.PlayArea;
        Xdotool("mousemove", "--window", windowId,
            ((int)(area.X + area.Width * x / 540)).ToString(), ((int)(area.Y + area.Height * y / 960)).ToString());
        Frames(3);
        Xdotool("mousedown", "1");
        Frames(4);
        Xdotool("mouseup", "1");
        Frames(4);
    }

    /// <summary>A key held for a few frames, the window focused first: the window library ignores keys sent to an unfocused window.</summary>
    public void Press(string key)
    {
        Xdotool("windowfocus", windowId);
        Xdotool("keydown", key);
        Frames(4);
        Xdotool("keyup", key);
        Frames(4);
    }

    /// <summary>Pixels in a rectangle of the reference display that <paramref name="match"/> accepts.</summary>
    public static int Count(PngPicture picture, GameWindow window, float x, float y, float w, float h, Func<int, int, int, bool> match)
    {
        var area = window.PlayArea;
        float sx = area.Width / 540f, sy = area.Height / 960f;
        int count = 0;
        for (var py = (int)(area.Y + y * sy); py < (int)(area.Y + (y + h) * sy); py++)
        {
            for (var px = (int)(area.X + x * sx); px < (int)(area.X + (x + w) * sx); px++)
            {
                if (px < 0 || py < 0 || px >= picture.Width || py >= picture.Height) continue;
                var p = picture.Pixels[py * picture.Width + px];
                if (match((int)(p >> 16) & 0xff, (int)(p >> 8) & 0xff, (int)p & 0xff)) count++;
            }
        }
        return count;
    }

    public static bool HasXdotool() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
        SavedState.Flush();
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        DataDirectory.Reset();
        try { data.Delete(recursive: true); }
        catch (IOException) { }
    }
}
