using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Flight;

namespace Updraft.Benchmarks;

/// <summary>
/// The built-in pilot's own share of a frame, flying the longest level: before each measured call the level
/// runs one frame (not measured), so the calls follow a real flight past banks, enemies and bullets; each
/// iteration is one call of the pilot's <c>Update</c>, so the maximum is the worst single frame. The frame
/// does not call the pilot itself (it is switched off there): the measured call is its one call a frame, so
/// whatever it does now and then falls inside a measured call. What the calls allocated is counted around
/// them and printed when the run ends.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 50, iterationCount: 2500, invocationCount: 1)]
public class AutopilotBenchmarks
{
    GameHost host = null!;
    string data = null!;
    Action pilot = null!;
    long allocated, calls, worstAllocated, allocatingCalls, lastAllocatingCall;

    sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
    }

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("updraft-bench-pilot-").FullName;
        DataDirectory.Root = data;
        host = new GameHost(1);
        UpdraftGame.Install(host, new GameConfig { DataDirectory = data, Autoplay = true });
        host.Scenes.LoadNow("Level_50");
        host.Step(0.02f);
        var plane = host.ActiveScene.FindWithTag("player")!;
        pilot = UpdateOf(plane.GetComponent<Autopilot>()!);
    }

    static Action UpdateOf(Autopilot autopilot)
    {
        autopilot.Enabled = false;
        return typeof(Autopilot).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(autopilot);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (calls > 0)
            Console.WriteLine($"// pilot: {allocated} bytes allocated over {calls} calls ({(double)allocated / calls:0.0} per call, worst call {worstAllocated}); {allocatingCalls} calls allocated anything, the last of them call {lastAllocatingCall}");
        host.Dispose();
        DataDirectory.Reset();
        Directory.Delete(data, recursive: true);
    }

    // The level goes on between measured calls, as it would between frames; a plane lost on the way is
    // flown again from the start, so every call has a live plane to fly.
    [IterationSetup]
    public void NextFrame()
    {
        host.Step(0.02f);
        if (host.ActiveScene.FindWithTag("player") is { } plane && plane.GetComponent<Autopilot>() is { } autopilot)
        {
            if (autopilot.Enabled) pilot = UpdateOf(autopilot);
            return;
        }
        host.Scenes.LoadNow("Level_50");
        host.Step(0.02f);
        NextFrame();
    }

    [Benchmark(Description = "the built-in pilot, one frame")]
    public void Pilot()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        pilot();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += made;
        worstAllocated = Math.Max(worstAllocated, made);
        calls++;
        if (made > 0)
        {
            allocatingCalls++;
            lastAllocatingCall = calls;
        }
    }
}
