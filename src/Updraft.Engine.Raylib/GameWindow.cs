using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Engine.Diagnostics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Scenes;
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
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;
    /// <summary>The window library's own information lines in the log too, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }
}

/// <summary>
/// A game the window shows for a while in place of its own (a replay being watched): it runs as many of its
/// frames as each window frame holds, reading the player's keys from the window's game; the window's own game
/// stands still meanwhile, and takes over again once the guest is over.
/// </summary>
public interface IGuestGame : IDisposable
{
    /// <summary>The game whose scene is drawn; null until it has started.</summary>
    GameHost? Host { get; }

    /// <summary>Runs this window frame's share of the guest; <paramref name="devices"/> holds the player's keys this frame.</summary>
    void Frame(Input.InputState devices, float delta);

    /// <summary>A line over the picture: what is being shown, its speed, how to leave.</summary>
    string? Caption { get; }

    /// <summary>The window's game takes over again.</summary>
    bool Over { get; }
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
    StatsOverlay? overlay;
    int windowedWidth, windowedHeight;
    bool open;

    GameWindow(GameHost host, WindowOptions options, FrameStats stats)
    {
        this.host = host;
        this.options = options;
        Stats = stats;
    }

    /// <summary>Every frame's figures; F3 shows them over the game.</summary>
    public FrameStats Stats { get; }

    public bool OverlayVisible => overlay?.Visible ?? false;

    /// <summary>
    /// The scenes whose load first shows a loading card (levels, whose build and preparation take a moment),
    /// so that the player sees the load begin rather than a frozen menu. Null shows none.
    /// </summary>
    public Func<string, bool>? LoadingCardFor { get; set; }

    public int Frames { get; private set; }

    /// <summary>The game shown in place of the window's own until it is over; the window disposes of it then.</summary>
    public IGuestGame? Guest { get; set; }

    /// <summary>The OpenGL renderer the window draws with, as the driver names it; null when it could not be read.</summary>
    public string? RendererName => rendererName;
    string? rendererName;

    /// <summary>True when the window was opened with multisampled edges.</summary>
    public bool Multisampled { get; private set; }
    public PlayArea PlayArea => PlayArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    public SceneRenderer Renderer => renderer ?? throw new InvalidOperationException("the window is not open");
    public bool AudioReady => sound?.Ready ?? false;

    /// <summary>
    /// Asks the X server named by DISPLAY for a connection before the library does: the library's window code
    /// crashes the process when the display refuses it, where we can still say why and exit cleanly.
    /// </summary>
    static string? ProbeDisplay(out Action release)
    {
        release = () => { };
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return $"the display {display} refused a connection (is it running, and may we use it?)";
        }
        // The probe's connection stays open until the window has its own: were it the display's only client,
        // closing it would make a server such as Xvfb reset, and the window library's connection made during
        // that reset fails (and the library crashes instead of saying so).
        release = () =>
        {
            close(connection);
            NativeLibrary.Free(x11);
        };
        return null;
    }

    /// <summary>
    /// Opens the window, uploads the sprites and starts audio; throws when no window can be made. Frames are
    /// measured into <paramref name="stats"/>, or into figures of the window's own that keep no history.
    /// </summary>
    public static GameWindow Open(GameHost host, WindowOptions options, SpriteLibrary? sprites, IEnumerable<SoundClip> sounds,
        IEnumerable<SoundClip>? music = null, FrameStats? stats = null) =>
        Open(host, options, () => sprites, sounds, music, stats);

    /// <summary>
    /// Opens the window while the sprites are still being made: <paramref name="sprites"/> is asked for them once the
    /// window stands, so the two overlap at start-up.
    /// </summary>
    public static GameWindow Open(GameHost host, WindowOptions options, Func<SpriteLibrary?> sprites, IEnumerable<SoundClip> sounds,
        IEnumerable<SoundClip>? music = null, FrameStats? stats = null)
    {
        // Asking the system for its font starts a process, and rasterising it takes a while: both run while the window opens.
        var glyphs = Task.Run(() => UiFont.Rasterise(UiFont.FindSystemFont()));
        if (ProbeDisplay(out var releaseProbe) is { } problem) throw new InvalidOperationException(problem);
        NativeLog.Install(options.Verbose);
        var window = new GameWindow(host, options, stats ?? new FrameStats(host, keepFrames: false));
        var startup = window.Stats.Startup;
        var step = Stopwatch.GetTimestamp();
        void Done(string phase)
        {
            var now = Stopwatch.GetTimestamp();
            startup?.Add(phase, step, now);
            step = now;
        }
        // Auto opens without multisampling, reads which renderer it got, and opens once more with it only on a
        // graphics card: the software renderers, where it would halve the frame rate, start at once.
        var msaa = options.Antialiasing == Antialiasing.On;
        try
        {
            InitWindow(options, msaa);
            window.rendererName = RendererChoice.Current();
            var want = RendererChoice.WantsMsaa(options.Antialiasing, window.rendererName);
            if (want != msaa)
            {
                RL.CloseWindow();
                msaa = want;
                InitWindow(options, msaa);
            }
        }
        finally
        {
            releaseProbe();
        }
        NativeLog.WindowOpened();
        window.Multisampled = msaa;
        Log.Write($"renderer {window.rendererName ?? "unknown"} ({(window.rendererName == null ? "not readable" : RendererChoice.IsSoftware(window.rendererName) ? "software" : "hardware")}); anti-aliasing {options.Antialiasing.ToString().ToLowerInvariant()}: {(msaa ? "4x MSAA" : "none")}");
        window.open = true;
        // Escape belongs to the game (pause); only the window's close button ends it.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        if (!options.VSync) RL.SetTargetFPS(0);
        window.FitToMonitor();
        window.windowedWidth = RL.GetScreenWidth();
        window.windowedHeight = RL.GetScreenHeight();
        if (options.Fullscreen) window.ToggleFullscreen();
        Done("window: open");
        var library = sprites();
        Done("window: waiting for the sprites");
        window.textures = new SpriteTextures(library);
        Done("window: textures");
        var rasterised = glyphs.GetAwaiter().GetResult();
        Done("window: waiting for the font");
        window.font = UiFont.Load(rasterised);
        Done("window: font");
        window.renderer = new SceneRenderer(window.textures, window.font);
        window.overlay = new StatsOverlay(window.font);
        host.Scenes.Loading += window.ShowLoadingCard;
        host.Scenes.Loaded += window.DrawBehindTheCard;
        window.sound = new SoundPlayer(host, sounds, music);
        Done("window: audio");
        return window;
    }

    static void InitWindow(WindowOptions options, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see the log)");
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
            windowedWidth = RL.GetScreenWidth();
            windowedHeight = RL.GetScreenHeight();
        }
        RL.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowState State => new(windowedWidth, windowedHeight, IsFullscreen);

    public bool CloseRequested => RL.WindowShouldClose() || host.QuitRequested;

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, or <paramref name="frames"/> have run.
    /// With <paramref name="screenshot"/> the last frame is saved there as a PNG of the whole window.
    /// </summary>
    /// <param name="firstFrameDone">Called once, when the first frame has been drawn.</param>
    public void Run(int? frames = null, string? screenshot = null, Action? firstFrameDone = null)
    {
        while (!CloseRequested)
        {
            if (Volatile.Read(ref farewell) is { } text)
            {
                ShowFarewell(text);
                return;
            }
            var last = frames.HasValue && Frames + 1 >= frames.Value;
            Frame(last ? screenshot : null);
            if (Frames == 1) firstFrameDone?.Invoke();
            if (last) break;
        }
    }

    string? farewell;

    /// <summary>From any thread: instead of its next frame the window shows <paramref name="text"/> for a moment, and closes.</summary>
    public void Farewell(string text) => Volatile.Write(ref farewell, text);

    /// <summary>How long the last words of a game that stopped stay on screen.</summary>
    public static readonly TimeSpan FarewellTime = TimeSpan.FromSeconds(3);

    /// <summary>On the main thread: <paramref name="text"/> on a plain background for <see cref="FarewellTime"/> or until the player closes the window.</summary>
    public void ShowFarewell(string text)
    {
        if (!open) return;
        var until = DateTime.UtcNow + FarewellTime;
        var lines = text.Split('\n');
        while (DateTime.UtcNow < until && !RL.WindowShouldClose())
        {
            var area = PlayArea;
            var size = Math.Max(14f, area.Height / 40f);
            RL.BeginDrawing();
            RL.ClearBackground(loadingBackground);
            var y = area.Y + area.Height / 3f;
            foreach (var line in lines.SelectMany(l => Wrap(l, size, area.Width * 0.9f)))
            {
                var measured = font!.Measure(line, size);
                font.Draw(line, new System.Numerics.Vector2(area.X + (area.Width - measured.X) / 2, y), size, loadingInk);
                y += size * 1.4f;
            }
            RL.EndDrawing();
        }
    }

    IEnumerable<string> Wrap(string line, float size, float width)
    {
        var current = "";
        foreach (var word in line.Split(' '))
        {
            var tried = current.Length == 0 ? word : $"{current} {word}";
            if (current.Length > 0 && font!.Measure(tried, size).X > width)
            {
                yield return current;
                current = word;
            }
            else current = tried;
        }
        yield return current;
    }

    /// <summary>One frame: input, game step, sound, drawing (and, when asked, a screenshot of it).</summary>
    public void Frame(string? screenshot = null)
    {
        Stats.BeginFrame();
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F3)) overlay!.Visible = !overlay.Visible;
        if (!IsFullscreen && !RL.IsWindowState(ConfigFlags.MaximizedWindow))
        {
            windowedWidth = RL.GetScreenWidth();
            windowedHeight = RL.GetScreenHeight();
        }
        var area = PlayArea;
        input.Read(host.Input, area);
        var delta = options.FixedFrameTime ?? Math.Min(RL.GetFrameTime(), MaxFrameTime);
        var shown = host;
        if (Guest is { } guest)
        {
            guest.Frame(host.Input, delta);
            // The window's own game does not run, but the keys pressed for the guest are not left for it to find.
            host.Input.NextFrame();
            if (guest.Host is { } sounding) ForwardSounds(sounding);
            if (guest.Over)
            {
                Guest = null;
                guest.Dispose();
                // What the guest left looping stops with it.
                foreach (var voice in guestLoops) host.Audio.Forward(new Audio.AudioRequest(voice, "", 0, false, true));
                guestLoops.Clear();
            }
            else if (guest.Host is { } other)
            {
                shown = other;
                // Drawn at this window's size, whatever size the guest's frames were made at.
                other.Input.ScreenSize = area.Size;
            }
        }
        else host.Step(delta);
        sound!.Update();
        Stats.EndUpdate();

        RL.BeginDrawing();
        renderer!.Draw(shown.ActiveScene, area);
        if (Guest?.Caption is { } caption) DrawCaption(caption, area);
        overlay!.Draw(Stats, area);
        if (screenshot != null) Capture(screenshot);
        RL.EndDrawing();
        Stats.EndFrame();
        Frames++;
    }

    // The guest's voices are numbered apart from the window's own game's, which stand still meanwhile.
    const int GuestVoices = 1 << 30;
    readonly HashSet<int> guestLoops = new();

    /// <summary>The guest's sounds, heard through this window's sound.</summary>
    void ForwardSounds(GameHost guest)
    {
        while (guest.Audio.TryDequeue(out var request))
        {
            var voice = request.Voice | GuestVoices;
            if (request.Stop) guestLoops.Remove(voice);
            else if (request.Loop) guestLoops.Add(voice);
            host.Audio.Forward(request with { Voice = voice });
        }
    }

    void DrawCaption(string caption, PlayArea area)
    {
        var size = Math.Max(12f, area.Height / 48f);
        var measured = font!.Measure(caption, size);
        RL.DrawRectangle((int)area.X, (int)(area.Y + area.Height - size * 2), (int)area.Width, (int)(size * 2), new Raylib_cs.Color(10, 14, 24, 190));
        font.Draw(caption, new System.Numerics.Vector2(area.X + (area.Width - measured.X) / 2, area.Y + area.Height - size * 1.5f), size, loadingInk);
    }

    void ShowLoadingCard(string scene)
    {
        if (!open || LoadingCardFor?.Invoke(scene) != true) return;
        var area = PlayArea;
        RL.BeginDrawing();
        RL.ClearBackground(loadingBackground);
        // Written in English, as the game's texts are, and shown in the player's language.
        var text = host.Texts.Shown("Loading…");
        var size = Math.Max(16f, area.Height / 22f);
        var measured = font!.Measure(text, size);
        font.Draw(text, new System.Numerics.Vector2(area.X + (area.Width - measured.X) / 2, area.Y + (area.Height - measured.Y) / 2), size, loadingInk);
        RL.EndDrawing();
    }

    /// <summary>
    /// The graphics driver does work of its own the first time it draws with a texture or a way of blending; a
    /// level's first frame would pay for all of it. So, while the card still shows, the new scene and every sprite
    /// are drawn once where nobody sees them.
    /// </summary>
    void DrawBehindTheCard(Scene scene)
    {
        if (!open || LoadingCardFor?.Invoke(scene.Name) != true) return;
        var area = PlayArea;
        var target = RL.LoadRenderTexture(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
        try
        {
            RL.BeginTextureMode(target);
            renderer!.Draw(scene, area);
            foreach (var texture in textures!.All)
                RL.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texture.Width, texture.Height), new Raylib_cs.Rectangle(0, 0, 8, 8), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            RL.EndTextureMode();
            // A software driver draws when it must: reading the picture back makes it draw now, behind the card.
            RL.UnloadImage(RL.LoadImageFromTexture(target.Texture));
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
        // And the card once more: the next frame then finds the screen's buffer ready, where it would wait for it.
        ShowLoadingCard(scene.Name);
    }

    static readonly Raylib_cs.Color loadingBackground = new(22, 34, 58, 255);
    static readonly Raylib_cs.Color loadingInk = new(225, 232, 245, 255);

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
        host.Scenes.Loading -= ShowLoadingCard;
        host.Scenes.Loaded -= DrawBehindTheCard;
        Guest?.Dispose();
        Guest = null;
        sound?.Dispose();
        font?.Dispose();
        textures?.Dispose();
        RL.CloseWindow();
    }
}
