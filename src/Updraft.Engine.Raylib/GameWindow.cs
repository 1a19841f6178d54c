using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Updraft";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame time handed to the host each frame; null takes the real time between frames.</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>What the window looked like when the player closed it, so the next run can open the same.</summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen);

/// <summary>
/// The desktop window: a resizable frame around a portrait play area, letterboxed to fit; F11 switches to
/// borderless fullscreen and back. Each frame reads the devices into the host's input, steps the host,
/// plays the requested sounds and draws the active scene.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>The longest frame time handed to the game: after a stall (a window drag) the game skips rather than lurches.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly GameHost host;
    readonly WindowOptions options;
    readonly DeviceInput input = new();
    SpriteTextures? textures;
    UiFont? font;
    SoundPlayer? sound;
    SceneRenderer? renderer;
    int windowed_width, windowed_height;
    bool open;

    GameWindow(GameHost host, WindowOptions options)
    {
        this.host = host;
        this.options = options;
    }

    public int Frames { get; private set; }
    public PlayArea PlayArea => PlayArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    public SceneRenderer Renderer => renderer ?? throw new InvalidOperationException("the window is not open");
    public bool AudioReady => sound?.Ready ?? false;

    /// <summary>
    /// Asks the X server named by DISPLAY for a connection before the library does: the library's window code
    /// crashes the process when the display refuses it, where we can still say why and exit cleanly.
    /// </summary>
    static string? ProbeDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display {display} refused a connection (is it running, and may we use it?)";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Opens the window, uploads the sprites and starts audio; throws when no window can be made.</summary>
    public static GameWindow Open(GameHost host, WindowOptions options, SpriteLibrary? sprites, IEnumerable<SoundClip> sounds, IEnumerable<SoundClip>? music = null)
    {
        if (ProbeDisplay() is { } problem) throw new InvalidOperationException(problem);
        NativeLog.Install();
        var window = new GameWindow(host, options);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see the log)");
        window.open = true;
        // Escape belongs to the game (pause); only the window's close button ends it.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        if (!options.VSync) RL.SetTargetFPS(0);
        window.FitToMonitor();
        window.windowed_width = RL.GetScreenWidth();
        window.windowed_height = RL.GetScreenHeight();
        if (options.Fullscreen) window.ToggleFullscreen();
        window.textures = new SpriteTextures(sprites);
        window.font = UiFont.Load();
        window.renderer = new SceneRenderer(window.textures, window.font);
        window.sound = new SoundPlayer(host, sounds, music);
        return window;
    }

    // The default portrait window is taller than many laptop screens: shrink it, keeping its shape.
    void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var k = MathF.Min(1, MathF.Min(mw * 0.95f / w, mh * 0.9f / h));
        if (k >= 1) return;
        RL.SetWindowSize((int)(w * k), (int)(h * k));
    }

    public void ToggleFullscreen()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            windowed_width = RL.GetScreenWidth();
            windowed_height = RL.GetScreenHeight();
        }
        RL.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowState State => new(windowed_width, windowed_height, IsFullscreen);

    public bool CloseRequested => RL.WindowShouldClose() || host.QuitRequested;

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, or <paramref name="frames"/> have run.
    /// With <paramref name="screenshot"/> the last frame is saved there as a PNG of the whole window.
    /// </summary>
    public void Run(int? frames = null, string? screenshot = null)
    {
        while (!CloseRequested)
        {
            var last = frames.HasValue && Frames + 1 >= frames.Value;
            Frame(last ? screenshot : null);
            if (last) break;
        }
    }

    /// <summary>One frame: input, game step, sound, drawing (and, when asked, a screenshot of it).</summary>
    public void Frame(string? screenshot = null)
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (!IsFullscreen && !RL.IsWindowState(ConfigFlags.MaximizedWindow))
        {
            windowed_width = RL.GetScreenWidth();
            windowed_height = RL.GetScreenHeight();
        }
        var area = PlayArea;
        input.Read(host.Input, area);
        var delta = options.FixedFrameTime ?? Math.Min(RL.GetFrameTime(), MaxFrameTime);
        host.Step(delta);
        sound!.Update();

        RL.BeginDrawing();
        renderer!.Draw(host.ActiveScene, area);
        if (screenshot != null) Capture(screenshot);
        RL.EndDrawing();
        Frames++;
    }

    /// <summary>Saves what has been drawn so far this frame (the whole window) as a PNG.</summary>
    static unsafe void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            PngWriter.Write(full, new ArtImage(image.Width, image.Height, bytes));
            Log.Write($"screenshot saved to {full}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        sound?.Dispose();
        font?.Dispose();
        textures?.Dispose();
        RL.CloseWindow();
    }
}
