using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Updraft.LevelCurve;

// Flies every level with the built-in pilot over several seeds and prints how far it got: the share of
// runs finished, the median height reached and what ended the others. Each flight runs in a process of
// its own, because the game's stores are static; as many run at once as there are cores.
//
// The endless level is flown too, by the same players, until each dies; its row goes into the document apart.
//
//   dotnet run -c Release --project bench/Updraft.LevelCurve -- [--levels 1-50] [--seeds 6] [--jobs N] [--write docs/levels.md]
//                                                               [--no-endless | --endless-only]

if (args.Length >= 3 && args[0] == "--run")
{
    // One flight, asked for by the parent process: the result is one JSON line on standard output.
    var result = LevelRun.Fly(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
    Console.WriteLine(result.ToJson());
    return 0;
}

var levels = Enumerable.Range(1, 50).ToList();
var seeds = 12;
var jobs = Environment.ProcessorCount;
string? write = null;
bool fly_levels = true, fly_endless = true;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--levels": levels = Curve.ParseLevels(Next()); break;
            case "--seeds": seeds = Positive(Next(), "--seeds"); break;
            case "--jobs": jobs = Positive(Next(), "--jobs"); break;
            case "--write": write = Next(); break;
            case "--no-endless": fly_endless = false; break;
            case "--endless-only": fly_levels = false; break;
            default: throw new FormatException($"unknown argument '{args[i]}'");
        }
    }
}
catch (FormatException e)
{
    Console.Error.WriteLine("levelcurve: " + e.Message);
    return 2;
}

var work = (fly_levels ? levels : []).SelectMany(l => Enumerable.Range(1, seeds).Select(s => (level: "Level_" + l, seed: s))).ToList();
// The long endless flights first, so they do not finish last on one core.
if (fly_endless) work.InsertRange(0, Enumerable.Range(1, seeds).Select(s => (level: LevelRun.EndlessLevel, seed: s)));
var clock = Stopwatch.StartNew();
var results = new List<RunResult>();
var done = 0;
await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, async (job, token) =>
{
    var result = await FlyInChild(job.level, job.seed, token);
    lock (results)
    {
        results.Add(result);
        done++;
        if (done % 25 == 0 || done == work.Count) Console.Error.WriteLine($"{done}/{work.Count} flights, {clock.Elapsed.TotalSeconds:F0} s");
    }
});

var table = Curve.Table(results, levels.Select(l => "Level_" + l).ToList(), seeds);
var endless_table = Curve.EndlessTable(results.Where(r => r.Level == LevelRun.EndlessLevel).ToList(), seeds);
if (fly_levels) Console.WriteLine(table);
if (fly_endless) Console.WriteLine(endless_table);
var faults = results.Where(r => r.Exceptions > 0 || r.End == "error").ToList();
foreach (var f in faults) Console.Error.WriteLine($"{f.Level} seed {f.Seed}: {f.Exceptions} exceptions, {f.Cause}");
if (write != null)
{
    if (fly_levels) Curve.WriteInto(write, table, seeds, clock.Elapsed);
    if (fly_endless) Curve.WriteEndlessInto(write, endless_table, seeds, clock.Elapsed);
    Console.Error.WriteLine($"table written into {write}");
}
return faults.Count == 0 ? 0 : 1;

static async Task<RunResult> FlyInChild(string level, int seed, CancellationToken token)
{
    var self = Assembly.GetExecutingAssembly().Location;
    var host = Environment.ProcessPath ?? "dotnet";
    var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Started through "dotnet": the child needs the assembly's path first.
    if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(self);
    foreach (var a in new[] { "--run", level, seed.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
    using var child = Process.Start(info) ?? throw new InvalidOperationException("cannot start a flight");
    var output = child.StandardOutput.ReadToEndAsync(token);
    var errors = child.StandardError.ReadToEndAsync(token);
    await child.WaitForExitAsync(token);
    var line = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
    return (line != null ? RunResult.FromJson(line) : null)
        ?? new RunResult { Level = level, Seed = seed, End = "error", Cause = (await errors).Split('\n').FirstOrDefault() };
}

static int Positive(string text, string flag) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n
        : throw new FormatException($"{flag} wants a whole number above 0, not '{text}'");
