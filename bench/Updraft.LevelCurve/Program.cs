using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Updraft.LevelCurve;

// Flies every level with the built-in pilot over several seeds and prints how far it got: the share of
// runs finished, the median height reached and what ended the others. Every flight is a game of its own
// in this process, with its own stores and folder; as many fly at once, each on a thread of its own, as
// there are cores.
//
// The endless level is flown too, by the same players, until each dies; its row goes into the document apart.
//
//   dotnet run -c Release --project bench/Updraft.LevelCurve -- [--levels 1-50] [--seeds 6] [--jobs N] [--write docs/levels.md]
//                                                               [--no-endless | --endless-only]

var levels = Enumerable.Range(1, 50).ToList();
var seeds = 12;
var jobs = Environment.ProcessorCount;
string? write = null;
bool flyLevels = true, flyEndless = true;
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
            case "--no-endless": flyEndless = false; break;
            case "--endless-only": flyLevels = false; break;
            default: throw new FormatException($"unknown argument '{args[i]}'");
        }
    }
}
catch (FormatException e)
{
    Console.Error.WriteLine("levelcurve: " + e.Message);
    return 2;
}

var jobsList = (flyLevels ? levels : []).SelectMany(l => Enumerable.Range(1, seeds).Select(s => (level: "Level_" + l, seed: s))).ToList();
// The long endless flights first, so they do not finish last on one core.
if (flyEndless) jobsList.InsertRange(0, Enumerable.Range(1, seeds).Select(s => (level: LevelRun.EndlessLevel, seed: s)));
var work = new ConcurrentQueue<(string level, int seed)>(jobsList);
var total = work.Count;
var clock = Stopwatch.StartNew();
var results = new List<RunResult>();
var done = 0;
var pilots = Enumerable.Range(0, Math.Min(Math.Max(1, jobs), Math.Max(1, total))).Select(n => new Thread(() =>
{
    while (work.TryDequeue(out var job))
    {
        var result = FlyOne(job.level, job.seed);
        lock (results)
        {
            results.Add(result);
            done++;
            if (done % 25 == 0 || done == total) Console.Error.WriteLine($"{done}/{total} flights, {clock.Elapsed.TotalSeconds:F0} s");
        }
    }
})
{ Name = "flight " + n.ToString(CultureInfo.InvariantCulture), IsBackground = true }).ToList();
foreach (var pilot in pilots) pilot.Start();
foreach (var pilot in pilots) pilot.Join();

var table = Curve.Table(results, levels.Select(l => "Level_" + l).ToList(), seeds);
var endlessTable = Curve.EndlessTable(results.Where(r => r.Level == LevelRun.EndlessLevel).ToList(), seeds);
if (flyLevels) Console.WriteLine(table);
if (flyEndless) Console.WriteLine(endlessTable);
var faults = results.Where(r => r.Exceptions > 0 || r.End == "error").ToList();
foreach (var f in faults) Console.Error.WriteLine($"{f.Level} seed {f.Seed}: {f.Exceptions} exceptions, {f.Cause}");
if (write != null)
{
    if (flyLevels) Curve.WriteInto(write, table, seeds, clock.Elapsed);
    if (flyEndless) Curve.WriteEndlessInto(write, endlessTable, seeds, clock.Elapsed);
    Console.Error.WriteLine($"table written into {write}");
}
return faults.Count == 0 ? 0 : 1;

// A flight that throws is a fault of that level and seed, reported with the others; the rest fly on.
static RunResult FlyOne(string level, int seed)
{
    try
    {
        return LevelRun.Fly(level, seed);
    }
    catch (Exception e)
    {
        return new RunResult { Level = level, Seed = seed, End = "error", Cause = $"{e.GetType().Name}: {e.Message}" };
    }
}

static int Positive(string text, string flag) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n
        : throw new FormatException($"{flag} wants a whole number above 0, not '{text}'");
