using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Scenes;
using Updraft.Game;
using RL = Raylib_cs.Raylib;

// How many moving sprites each way of drawing keeps at 60 frames a second, in one window, one run:
// the game's renderer (a scene of sprite renderers stepped by the host) against a bare loop that moves
// the same number of positions and draws the same texture straight through the library.
// With --plain the window is not the game's but a plain Raylib-cs one, and only the bare loop runs in it:
// multisampled only with --msaa, so it can be given the same flags as the game's window had.
// Run under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Updraft.RenderBench
//   [FRAMES] [--plain [--msaa]] [--antialiasing auto|on|off]

var frames = 120;
var plain = false;
var plainMsaa = false;
var antialiasing = Antialiasing.Auto;
for (int a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--plain": plain = true; break;
        case "--msaa": plainMsaa = true; break;
        case "--antialiasing" when a + 1 < args.Length:
            antialiasing = Enum.Parse<Antialiasing>(args[++a], ignoreCase: true);
            break;
        default: frames = int.Parse(args[a], CultureInfo.InvariantCulture); break;
    }
}
const double Budget = 1.0 / 60;
const string SpriteName = "coin";

Log.AddSink(TextWriter.Null);
var library = SpriteLibrary.Load(Path.Combine(UpdraftGame.DefaultContentDirectory, "art"));
using var host = new GameHost(seed: 7);
GameWindow? window = null;
PlayArea area;
if (plain)
{
    var flags = Raylib_cs.ConfigFlags.ResizableWindow;
    if (plainMsaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
    RL.SetConfigFlags(flags);
    RL.InitWindow(540, 960, "plain");
    // The game's window shrinks to fit a small screen the same way.
    int mw = RL.GetMonitorWidth(RL.GetCurrentMonitor()), mh = RL.GetMonitorHeight(RL.GetCurrentMonitor());
    var k = mw > 0 && mh > 0 ? MathF.Min(1, MathF.Min(mw * 0.95f / 540, mh * 0.9f / 960)) : 1;
    if (k < 1) RL.SetWindowSize((int)(540 * k), (int)(960 * k));
    RL.SetTargetFPS(0);
    area = PlayArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    Console.WriteLine($"plain window {area.Width}x{area.Height}, renderer {RendererChoice.Current() ?? "unknown"}, MSAA {(plainMsaa ? "4x" : "none")}, {frames} frames a measurement, sprite \"{SpriteName}\"");
}
else
{
    window = GameWindow.Open(host, new WindowOptions { Width = 540, Height = 960, VSync = false, FixedFrameTime = 1f / 60, Antialiasing = antialiasing },
        library, Array.Empty<SoundClip>());
    area = window.PlayArea;
    host.Input.ScreenSize = area.Size;
    Console.WriteLine($"game window {area.Width}x{area.Height}, renderer {window.RendererName ?? "unknown"}, MSAA {(window.Multisampled ? "4x" : "none")}, {frames} frames a measurement, sprite \"{SpriteName}\"");
}

var bareTextures = new SpriteTextures(library);
bareTextures.TryGet(SpriteName, out var bareSprite);
var bareTexture = bareSprite.Texture;
// Both loops are measured at the same sprite counts, taking turns so that a busy moment of the machine
// falls on both; the frame time at each count is the median over rounds, and the largest count within
// the budget is read off the measured curve between the two counts that bracket it.
long submitTicks = 0;
var oursSubmit = new List<double>();
var bareSubmit = new List<double>();
var counts = new List<int>();
var oursMs = new List<double>();
var bareMs = new List<double>();
for (int n = 250; ; n *= 2)
{
    var o = new List<double>();
    var b = new List<double>();
    oursSubmit.Clear();
    bareSubmit.Clear();
    for (int round = 0; round < 5; round++)
    {
        if (!plain) o.Add(OursFrameSeconds(n));
        b.Add(BareFrameSeconds(n));
    }
    counts.Add(n);
    bareMs.Add(Median(b) * 1000);
    if (plain)
    {
        Console.WriteLine($"{n,7} sprites: plain {bareMs[^1],6:F2} ms a frame; CPU before the flush {Median(bareSubmit) * 1000,5:F2} ms");
        if (Median(b) > 2 * Budget) break;
        continue;
    }
    oursMs.Add(Median(o) * 1000);
    Console.WriteLine($"{n,7} sprites: ours {oursMs[^1],6:F2} ms, bare {bareMs[^1],6:F2} ms a frame; " +
        $"CPU before the flush: ours {Median(oursSubmit) * 1000,5:F2} ms, bare {Median(bareSubmit) * 1000,5:F2} ms");
    if (Median(o) > 2 * Budget && Median(b) > 2 * Budget) break;
}
var bare = AtBudget(counts, bareMs);
Console.WriteLine();
if (plain)
{
    Console.WriteLine($"largest N at 60 fps: plain {bare:F0}");
    bareTextures.Dispose();
    RL.CloseWindow();
    return 0;
}
var ours = AtBudget(counts, oursMs);
Console.WriteLine($"largest N at 60 fps: ours {ours:F0}, bare {bare:F0}, ours/bare {100 * ours / bare:F0} %");
bareTextures.Dispose();
window!.Dispose();
return 0;

static double Median(List<double> xs)
{
    var sorted = xs.Order().ToArray();
    return sorted[sorted.Length / 2];
}

// The count where the measured curve crosses the budget, by straight lines between measured counts. A
// frame never gets cheaper with more sprites, so a dip from a quiet moment of the machine is evened out first.
static double AtBudget(List<int> counts, List<double> measured)
{
    var budgetMs = Budget * 1000;
    var ms = measured.ToArray();
    for (int i = 1; i < ms.Length; i++) ms[i] = Math.Max(ms[i], ms[i - 1]);
    if (ms[0] > budgetMs) return counts[0] * budgetMs / ms[0];
    for (int i = 1; i < counts.Count; i++)
    {
        if (ms[i] <= budgetMs) continue;
        var t = (budgetMs - ms[i - 1]) / (ms[i] - ms[i - 1]);
        return counts[i - 1] + t * (counts[i] - counts[i - 1]);
    }
    return counts[^1];
}

double OursFrameSeconds(int n)
{
    host.Scenes.Register($"Bench{n}", scene =>
    {
        var camera = scene.CreateObject("Main Camera", tag: "MainCamera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var movers = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var o = scene.CreateObject("Sprite");
            o.AddComponent<SpriteRenderer>().sprite = SpriteName;
            movers[i] = o.Transform;
        }
        scene.CreateObject("Mover").AddComponent<Mover>().Set(movers);
    });
    host.Scenes.LoadNow($"Bench{n}");
    // The window's own frame, split in two: stepping the game and handing the drawing to the library (the
    // renderer's own cost, on the CPU), then the library's flush and swap (the rasteriser's).
    void Frame()
    {
        var started = Stopwatch.GetTimestamp();
        host.Step(1f / 60);
        RL.BeginDrawing();
        window!.Renderer.Draw(host.ActiveScene, area);
        submitTicks += Stopwatch.GetTimestamp() - started;
        RL.EndDrawing();
    }
    var s = TimeFrames(Frame, oursSubmit);
    if (window!.Renderer.DrawnLastFrame != n) throw new InvalidOperationException($"drew {window.Renderer.DrawnLastFrame} of {n} sprites");
    return s;
}

double BareFrameSeconds(int n)
{
    var motion = new Motion(n, 7);
    var ppu = area.Height / 16f;
    var size = library.Get(SpriteName).WorldSize * ppu;
    var source = new Raylib_cs.Rectangle(0, 0, bareTexture.Width, bareTexture.Height);
    var origin = size / 2;
    var white = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
    void Frame()
    {
        var started = Stopwatch.GetTimestamp();
        motion.Step(1f / 60);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color((byte)115, (byte)178, (byte)242, (byte)255));
        var centre = new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f);
        for (int i = 0; i < n; i++)
        {
            var p = motion.Positions[i];
            var at = new Vector2(centre.X + p.X * ppu, centre.Y - p.Y * ppu);
            RL.DrawTexturePro(bareTexture, source, new Raylib_cs.Rectangle(at.X, at.Y, size.X, size.Y), origin, 0, white);
        }
        submitTicks += Stopwatch.GetTimestamp() - started;
        RL.EndDrawing();
    }
    return TimeFrames(Frame, bareSubmit);
}

// Ten warm-up frames, then the measured ones: answers seconds a frame and records the submit share.
double TimeFrames(Action frame, List<double> submits)
{
    for (int i = 0; i < 10; i++) frame();
    submitTicks = 0;
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    var seconds = clock.Elapsed.TotalSeconds / frames;
    submits.Add(submitTicks / (double)Stopwatch.Frequency / frames);
    return seconds;
}

/// <summary>Positions bouncing inside the camera's view (half-width 4.5, half-height 8), the same for both loops.</summary>
sealed class Motion
{
    public readonly Vector2[] Positions;
    readonly Vector2[] velocities;

    public Motion(int n, int seed)
    {
        var random = new Random(seed);
        Positions = new Vector2[n];
        velocities = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Positions[i] = new Vector2((float)(random.NextDouble() * 8 - 4), (float)(random.NextDouble() * 15 - 7.5));
            velocities[i] = new Vector2((float)(random.NextDouble() * 4 - 2), (float)(random.NextDouble() * 4 - 2));
        }
    }

    public void Step(float dt)
    {
        for (int i = 0; i < Positions.Length; i++)
        {
            var p = Positions[i] + velocities[i] * dt;
            if (p.X is < -4 or > 4) velocities[i].X = -velocities[i].X;
            if (p.Y is < -7.5f or > 7.5f) velocities[i].Y = -velocities[i].Y;
            Positions[i] = p;
        }
    }
}

/// <summary>Moves every sprite of the scene the way the bare loop moves its positions.</summary>
sealed class Mover : Behaviour
{
    Transform[] movers = [];
    Motion motion = new(0, 7);

    public void Set(Transform[] transforms)
    {
        movers = transforms;
        motion = new Motion(transforms.Length, 7);
    }

    protected override void Update()
    {
        motion.Step(Time.DeltaTime);
        for (int i = 0; i < movers.Length; i++) movers[i].Position = new Vector3(motion.Positions[i], 0);
    }
}
