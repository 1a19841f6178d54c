using System.Diagnostics.Tracing;
using System.Globalization;
using Updraft.Engine.Hosting;

namespace Updraft.Game.Tests.Frames;

/// <summary>
/// One headless flight of a scene under the built-in pilot with every frame's allocation counted on the
/// main thread. The flight starts once the scene shows and the heap has been tidied, as the game does
/// before a level's first frame, and ends when the scene gives way to another or the frames run out.
/// Frames that read or wrote a saved-state file (a coin taken, a quest advanced by a kill) are counted
/// apart: what a save costs is the stores' own figure, held by their benchmarks, and a frame budget that
/// took them in would say nothing about the rest of the frame.
/// </summary>
public sealed class FrameAllocations
{
    readonly string scene;
    readonly long[] bytes;
    readonly long[] beginTicks;
    readonly long[] endTicks;
    readonly bool[] saved;
    readonly List<(long Ticks, string Type, long Bytes)> samples = new();

    FrameAllocations(string scene, int frames)
    {
        this.scene = scene;
        bytes = new long[frames];
        beginTicks = new long[frames];
        endTicks = new long[frames];
        saved = new bool[frames];
    }

    public int Frames { get; private set; }
    public int Gen1 { get; private set; }
    public int Gen2 { get; private set; }
    public long Median => Percentile(0.5);
    public long Tail => Percentile(0.99);
    public long Over { get; private set; }
    /// <summary>Frames that touched a saved-state file, left out of the median and the 99th percentile.</summary>
    public int SavingFrames { get; private set; }

    public static FrameAllocations Fly(string scene, int frames, bool sampleTypes, long over = 0)
    {
        var result = new FrameAllocations(scene, frames) { Over = over };
        using var fresh = new FreshInstall();
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true });
        h.Load(scene);
        h.Step();
        using var sampler = sampleTypes ? new AllocationSampler(result.samples) : null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var shown = h.Scene;
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var n = 0;
        for (; n < frames && h.Scene == shown; n++)
        {
            result.beginTicks[n] = DateTime.UtcNow.Ticks;
            var files = Updraft.Engine.Persistence.SavedState.FileOperations;
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step(h.FrameTime);
            result.bytes[n] = GC.GetAllocatedBytesForCurrentThread() - before;
            result.saved[n] = Updraft.Engine.Persistence.SavedState.FileOperations != files;
            result.endTicks[n] = DateTime.UtcNow.Ticks;
        }
        result.Frames = n;
        for (int i = 0; i < n; i++)
            if (result.saved[i]) result.SavingFrames++;
        result.Gen1 = GC.CollectionCount(1) - gen1;
        result.Gen2 = GC.CollectionCount(2) - gen2;
        // The runtime hands its events over from another thread, a moment late.
        if (sampler != null) Thread.Sleep(1500);
        return result;
    }

    public bool Within(long median, long tail, int gen1 = 0) => Frames > 0 && Median < median && Tail < tail && Gen1 <= gen1 && Gen2 == 0;

    long Percentile(double p)
    {
        var sorted = new List<long>(Frames);
        for (int i = 0; i < Frames; i++)
            if (!saved[i]) sorted.Add(bytes[i]);
        if (sorted.Count == 0) return 0;
        sorted.Sort();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    public string Describe(long median, long tail)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"{scene}: median {Median:N0} B a frame (budget under {median:N0}), 99th percentile {Tail:N0} B (budget under {tail:N0}), {Gen1} gen1 and {Gen2} gen2 collections over {Frames} frames, {Heavy(tail)} of them over {tail:N0} B ({SavingFrames} frames that read or wrote a saved-state file left out of the figures)");
    }

    int Heavy(long limit)
    {
        var n = 0;
        for (int i = 0; i < Frames; i++)
            if (!saved[i] && bytes[i] >= limit) n++;
        return n;
    }

    /// <summary>The types the runtime's allocation sampling saw most in frames over budget (over the whole flight when it saw none there).</summary>
    public string DescribeTypes()
    {
        List<(long Ticks, string Type, long Bytes)> seen;
        lock (samples) seen = samples.ToList();
        var inHeavy = seen.Where(s => InHeavyFrame(s.Ticks)).ToList();
        var from = inHeavy.Count > 0 ? inHeavy : seen;
        if (from.Count == 0) return "the allocation sampling saw nothing";
        var total = from.Sum(s => s.Bytes);
        var top = from.GroupBy(s => s.Type)
            .Select(g => (Type: g.Key, Bytes: g.Sum(s => s.Bytes)))
            .OrderByDescending(t => t.Bytes)
            .Take(8)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Type} {100.0 * t.Bytes / total:0}%"));
        var where = inHeavy.Count > 0 ? "in frames over budget" : "over the whole flight";
        return $"most allocated {where}: " + string.Join(", ", top);
    }

    bool InHeavyFrame(long ticks)
    {
        var i = Array.BinarySearch(beginTicks, 0, Frames, ticks);
        if (i < 0) i = ~i - 1;
        return i >= 0 && ticks <= endTicks[i] && !saved[i] && bytes[i] >= Over;
    }

    /// <summary>The runtime's allocation tick: about every 100 KB allocated, the type of the object that crossed the mark.</summary>
    sealed class AllocationSampler : EventListener
    {
        const EventKeywords GcKeyword = (EventKeywords)0x1;
        List<(long, string, long)>? into;
        readonly List<EventSource> pending = new();

        public AllocationSampler(List<(long, string, long)> into)
        {
            lock (pending)
            {
                this.into = into;
                foreach (var source in pending) EnableEvents(source, EventLevel.Verbose, GcKeyword);
                pending.Clear();
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
            // Called from the base constructor too, before the constructor's body has run.
            lock (pending)
            {
                if (into == null)
                {
                    pending.Add(source);
                    return;
                }
            }
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (into == null || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            var type = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload![t] as string : null;
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload![a], CultureInfo.InvariantCulture) : 100_000;
            lock (into) into.Add((e.TimeStamp.ToUniversalTime().Ticks, type ?? "?", amount));
        }
    }
}
