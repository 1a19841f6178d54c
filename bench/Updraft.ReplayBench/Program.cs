using System.Diagnostics;
using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Replays;

// What recording a run costs: the built-in pilot flies levels and the endless level headless with the recorder on,
// the recorder's part of every frame timed and its allocations counted, then the kept file's size per minute of
// play, the time to pack it as the run ends, and the time to play it back.
//   dotnet run -c Release --project bench/Updraft.ReplayBench [-- --minutes M]   (M: the endless flight's length, default 5)
var minutes = args.Length == 2 && args[0] == "--minutes" ? float.Parse(args[1], CultureInfo.InvariantCulture) : 5f;
string[] levels = ["Level_1", "Level_12", "Level_30", "Level_45", "Endless Mode", "Level_12 by hand"];

Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores, commit {ReplayFile.ThisBuild}");
Console.WriteLine();
Console.WriteLine("| run | played | frames | outcome | file | per minute | tape bytes/frame | recording µs/frame (median / p99) | recording B allocated/frame | packing at the end | playback |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var level in levels)
{
    var folder = Directory.CreateTempSubdirectory("updraft-replay-bench-").FullName;
    try
    {
        var row = Fly(level, folder, level == "Endless Mode" ? minutes * 60 : 300);
        if (level.EndsWith(" by hand", StringComparison.Ordinal)) row = row.Replace("| Level_12 |", "| Level_12, a hand on the on-screen stick and fire |");
        Console.WriteLine(row);
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static string Fly(string name, string folder, float seconds)
{
    // "by hand": no pilot; the pointer drags about the lower screen every frame (where the on-screen stick is) and
    // fire is tapped a few times a second, as a player's input is at its busiest.
    var byHand = name.EndsWith(" by hand", StringComparison.Ordinal);
    var level = byHand ? name[..^" by hand".Length] : name;
    using var host = new GameHost();
    UpdraftGame.Install(host, new GameConfig { Autoplay = !byHand, DataDirectory = folder, RecordReplays = true }, new NoAnalytics());
    var timed = new TimedTap(host.Tap!);
    host.Tap = timed;
    host.Scenes.LoadNow(level);
    var watch = new RunWatch();
    var frame = 0;
    var start = host.Clock.Time;
    while (host.Clock.Time - start < (byHand ? 60 : seconds))
    {
        if (byHand)
        {
            var t = host.Clock.Time - start;
            var at = new System.Numerics.Vector2(270 + 18 * MathF.Sin(t * 3.1f), 200 + 12 * MathF.Sin(t * 1.3f));
            if (frame == 0) host.Input.PointerDown(at);
            else host.Input.PointerMove(at);
            host.Input.SetKey(Updraft.Engine.Input.Key.Space, frame % 20 < 3);
        }
        host.Step(1f / 60f);
        watch.Observe(host.ActiveScene, ++frame);
        if (watch.Result(frame).Outcome != RunResult.Flying) break;
    }
    var played = host.Clock.Time - start;
    var pack = Stopwatch.StartNew();
    host.Scenes.LoadNow(UpdraftGame.FirstScene);
    pack.Stop();
    SavedState.Flush();
    var path = Path.Combine(folder, ReplayLibrary.FolderName, "last-0.replay");
    var size = new FileInfo(path).Length;
    var replay = ReplayFile.ReadFile(path);
    var back = Stopwatch.StartNew();
    using var run = ReplayRun.Start(replay);
    run.RunToEnd();
    back.Stop();
    timed.Micros.Sort();
    var median = timed.Micros[timed.Micros.Count / 2];
    var p99 = timed.Micros[(int)(timed.Micros.Count * 0.99)];
    return string.Create(CultureInfo.InvariantCulture,
        $"| {level} | {played:0} s | {replay.Frames} | {replay.Result.Outcome}, {(run.Matches ? "replays to a match" : "REPLAY DIFFERS")} | {size / 1024.0:0.0} KB | {size / 1024.0 / (played / 60):0.0} KB | {replay.Tape.Length / (double)replay.Frames:0.00} | {median:0.00} / {p99:0.00} | {timed.Allocated / (double)timed.Micros.Count:0.0} | {pack.Elapsed.TotalMilliseconds:0} ms | {back.Elapsed.TotalMilliseconds:0} ms |");
}

/// <summary>The recorder, timed: how long its look at each frame takes and what it allocates.</summary>
sealed class TimedTap(IFrameTap inner) : IFrameTap
{
    public readonly List<double> Micros = new();
    public long Allocated;

    public float BeforeFrame(GameHost host, float delta)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        var d = inner.BeforeFrame(host, delta);
        var elapsed = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        // Counted before this list grows: its own growth is the bench's, not the recorder's.
        Allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Micros.Add(elapsed);
        return d;
    }

    public void GameEnds(GameHost host) => inner.GameEnds(host);
}

sealed class NoAnalytics : Updraft.Engine.Services.IAnalytics
{
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) { }
}
