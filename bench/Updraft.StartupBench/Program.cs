/*
 * Times how long each build of the game, and a bare window, takes to show its first frame, and
 * prints the medians as a table. The top-level code parses options, builds what is missing, then
 * passes start recipes to Measure, which runs one child process and returns its milliseconds. The
 * bare window is this same program started again with "bare", which takes the early path into Bare
 * and reports on stdout. The local functions share repo, scene and home, so these must be assigned
 * before the calls that use them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// How long a start takes to its first frame: the native build of the game, the build that compiles as it runs,
// and a bare Raylib-cs window (the same library version, window size and flags) that opens and draws one frame.
// They take turns, so a busy moment of the machine falls on each of them alike.
const string Usage = """
    usage: Updraft.StartupBench [--runs N] [--native PATH] [--jit PATH] [--baseline PATH] [--scene NAME]
           Updraft.StartupBench bare [WIDTH HEIGHT]

      --runs N       starts of each, taking turns (default 7; at least 5 for a figure worth writing down)
      --native PATH  the native executable (default: artifacts/startup/native/updraft, published when missing)
      --jit PATH     updraft.dll of a build that compiles as it runs (default: src/Updraft/bin/Release/net10.0/updraft.dll,
                     built when missing)
      --baseline PATH  updraft.dll of another build that compiles as it runs (an older commit, say), timed beside
                     the others as "baseline"
      --scene NAME   the scene whose first frame is timed (default MainMenu)
      bare           the bare window itself: opens, draws one frame, prints "firstFrameMs N" and exits

    Each start of the game runs with --frames 1 --stats FILE and the time to its first frame is read from that
    file ("startup.firstFrameMs", from the process start); the bare window measures the same way. Settings, saves
    and logs go to a temporary home; the picture and sound cache is one of its own, filled by a start of each
    (each build has its own) before the timed ones (so every timed start is a warm one). Needs a display (xvfb-run -a ... for none).
    Prints a markdown table of medians, with the machine's load before and after, on stdout.
    """;

// Checked before the options, because the child started for the bare window comes in here and must
// not begin a benchmark of its own.
if (args.Length > 0 && args[0] == "bare") return Bare(args);
int runs = 7;
string? native = null, jit = null, baseline = null;
var scene = "MainMenu";
for (int i = 0; i < args.Length; i++)
{
    // Takes the word after the current option and moves i onto it, so the loop goes on past it:
    // with "--runs 9", i goes from 0 to 1 here and to 2 in the loop. When no word follows, i stays
    // put and the message names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--runs":
                runs = int.Parse(Value(), CultureInfo.InvariantCulture);
                if (runs is < 1 or > 100) throw new ArgumentException("--runs is 1 to 100");
                break;
            // Made absolute here because children run with the temporary home as their working
            // directory, where a caller's relative path would not resolve.
            case "--native": native = Path.GetFullPath(Value()); break;
            case "--jit": jit = Path.GetFullPath(Value()); break;
            case "--baseline": baseline = Path.GetFullPath(Value()); break;
            case "--scene": scene = Value(); break;
            case "--help" or "-h":
                Console.Out.Write(Usage);
                return 0;
            default: throw new ArgumentException($"unknown argument {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"Updraft.StartupBench: {e.Message} (try --help)");
        return 2;
    }
}

var repo = FindRepository();
// Prepare runs only when the option was left out, and it reads repo, so repo has to be found
// first.
native ??= Prepare(Path.Combine(repo, "artifacts", "startup", "native", "updraft"),
    "publish", "src/Updraft", "-c", "Release", "-r", "linux-x64", "-o", Path.Combine(repo, "artifacts", "startup", "native"));
jit ??= Prepare(Path.Combine(repo, "src", "Updraft", "bin", "Release", "net10.0", "updraft.dll"), "build", "src/Updraft", "-c", "Release");
var selfDll = typeof(Program).Assembly.Location;

var home = Directory.CreateTempSubdirectory("updraft-startup").FullName;
try
{
    // Each entry holds a recipe, not a started process: Measure calls it anew for every start with
    // the stats path to write to. The bare window ignores that path.
    var variants = new List<(string name, Func<string, ProcessStartInfo> start)>
    {
        ("native build", stats => Game("native", native, [], stats)),
        ("JIT build", stats => Game("jit", "dotnet", [jit], stats)),
    };
    if (baseline != null) variants.Add(("baseline JIT build", stats => Game("baseline", "dotnet", [baseline], stats)));
    // Last, so the ratios are read against it.
    variants.Add(("bare Raylib-cs window", _ => Start("bare", "dotnet", [selfDll, "bare"])));
    var loadBefore = Load();
    // One untimed start of each fills the cache and the disk's.
    foreach (var (_, start) in variants) Measure(start);
    // One list per variant under the same index, so times[v] belongs to variants[v]. The untimed
    // starts above are not kept.
    var times = variants.Select(_ => new List<double>()).ToArray();
    for (int run = 0; run < runs; run++)
        for (int v = 0; v < variants.Count; v++) times[v].Add(Measure(variants[v].start));
    var loadAfter = Load();

    // The last list is the bare window's, so that entry must stay last. A median of 450 against a
    // bare 300 prints as 1.50, and the bare row itself as 1.00.
    var bare = Median(times[^1]);
    Console.WriteLine($"First frame of {scene} ({runs} starts each, taking turns; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores)");
    Console.WriteLine();
    Console.WriteLine("| start | median ms | min ms | max ms | × bare window |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    for (int v = 0; v < variants.Count; v++)
    {
        var t = times[v];
        Console.WriteLine($"| {variants[v].name} | {Median(t):0} | {t.Min():0} | {t.Max():0} | {Median(t) / bare:0.00} |");
    }
    Console.WriteLine();
    Console.WriteLine($"Load average (1, 5, 15 min) before: {loadBefore}; after: {loadAfter}.");
    return 0;
}
finally
{
    // An IOException while clearing up is swallowed, so it neither spoils a finished table nor
    // hides the error that ended the run.
    try { Directory.Delete(home, recursive: true); }
    catch (IOException) { }
}

// The words in first go ahead of the game's options, because dotnet needs the dll path before the
// arguments meant for the program.
ProcessStartInfo Game(string variant, string file, string[] first, string stats) =>
    Start(variant, file, [.. first, "--scene", scene, "--frames", "1", "--stats", stats]);

// Each build keeps a cache of its own: entries are keyed by the engine build that made them, and two builds
// sharing one would each throw the other's away and start cold every time.
ProcessStartInfo Start(string variant, string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
    start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
    start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache-" + variant);
    // Children inherit this process's environment, so a value set in the caller's shell would
    // otherwise reach them.
    start.Environment.Remove("UPDRAFT_DATA_DIR");
    return start;
}

double Measure(Func<string, ProcessStartInfo> make)
{
    var stats = Path.Combine(home, "stats.json");
    // Every start writes to the same path, so the last figure is removed first; a start that
    // writes nothing then fails at the read instead of repeating an old number.
    File.Delete(stats);
    using var process = Process.Start(make(stats))!;
    // Both pipes are drained while the child runs. If they were read only after the wait, a child
    // that filled one would block on writing and never exit.
    var stdout = process.StandardOutput.ReadToEndAsync();
    var stderr = process.StandardError.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
    {
        process.Kill(entireProcessTree: true);
        throw new TimeoutException($"{process.StartInfo.FileName} did not finish");
    }
    if (process.ExitCode != 0) throw new InvalidOperationException($"{process.StartInfo.FileName} exited {process.ExitCode}: {stderr.Result}");
    // The bare window prints its figure, while the game leaves it in the stats file; the prefix
    // decides which one is read.
    var bare = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("firstFrameMs ", StringComparison.Ordinal));
    if (bare != null) return double.Parse(bare["firstFrameMs ".Length..], CultureInfo.InvariantCulture);
    using var json = JsonDocument.Parse(File.ReadAllText(stats));
    return json.RootElement.GetProperty("startup").GetProperty("firstFrameMs").GetDouble();
}

// Sorts a copy, leaving the caller's list as it was. 400, 290, 310 gives 310; with 500 added, the
// middle pair 310 and 400 gives 355. It needs at least one value, which the lower limit on --runs
// ensures.
static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// Keeps the first three fields of the line, the 1, 5 and 15 minute averages. Where the file cannot
// be read the table is still printed, with "unknown".
static string Load()
{
    try
    {
        var parts = File.ReadAllText("/proc/loadavg").Split(' ');
        return $"{parts[0]}, {parts[1]}, {parts[2]}";
    }
    catch (IOException)
    {
        return "unknown";
    }
}

// A file already there is returned as it is, without a rebuild, so later source changes are not
// timed until it is built again.
string Prepare(string path, params string[] dotnetArgs)
{
    if (File.Exists(path)) return path;
    Console.Error.WriteLine($"Updraft.StartupBench: {path} is missing; dotnet {string.Join(' ', dotnetArgs)}");
    var start = new ProcessStartInfo("dotnet") { WorkingDirectory = repo };
    foreach (var a in dotnetArgs) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    p.WaitForExit();
    // The file is checked as well as the exit code, since a build can succeed and put its output
    // elsewhere.
    if (p.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"could not make {path}");
    return path;
}

// Climbs from the program's own folder to the nearest one holding the solution, so it works from
// any current directory; that directory is only the fallback.
static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

// The bare window: what the game's window does to open (the same flags and size), then one frame.
static int Bare(string[] args)
{
    // args[0] is "bare" itself, so a size counts only when both numbers follow; otherwise the
    // window is 540 by 960.
    var width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 540;
    var height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 960;
    RL.SetTraceLogLevel(TraceLogLevel.Warning);
    // raylib reads these flags when the window is created, so they must be set before InitWindow.
    RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
    RL.InitWindow(width, height, "bare");
    RL.BeginDrawing();
    RL.ClearBackground(Color.SkyBlue);
    RL.DrawText("bare", 20, 20, 20, Color.White);
    RL.EndDrawing();
    // Taken after EndDrawing, which presents the frame, and before the window closes, so teardown
    // is not counted. Counting from the process start includes the runtime's own loading.
    double ms;
    using (var self = Process.GetCurrentProcess())
        ms = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    RL.CloseWindow();
    // Measure looks for this exact prefix and parses the rest with the invariant culture, so the
    // two must change together.
    Console.WriteLine($"firstFrameMs {ms.ToString("0.0", CultureInfo.InvariantCulture)}");
    return 0;
}
