/*
 * Turns the measurements held by a FrameStats into one JSON document. The path overload checks the
 * target and lets the writer overload fill a memory buffer before it touches the file. Two sources
 * feed the output: differences between pairs of RuntimeCounters readings, available in every run,
 * and per-frame samples, which exist only when frames are kept, so the distributions and load
 * times are left out otherwise. The class holds no state and reads the FrameStats live, so call it
 * between frames, not while one is being recorded.
 */
using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// Writes a run's <see cref="FrameStats"/> as one JSON document: the run, the start-up phases, frame times
/// (whole frame, update and draw apart) for the run and for each scene's play, the frames over budget with
/// what each overlapped, collections and their pauses, allocation and memory. Times are milliseconds.
/// </summary>
public static class FrameStatsReport
{
    /// <summary>
    /// Writes the summary to <paramref name="path"/>: a new file, or a regular file rewritten in place, through a
    /// symlink if that is what the path is, so the link and whatever else points at the file stay as they were.
    /// A folder, device or FIFO is refused with an <see cref="IOException"/>: the path was never ours to replace.
    /// The summary is made in memory first and written in one go, so the file holds half of it only if the disk
    /// fails in that moment.
    /// </summary>
    public static void Write(string path, FrameStats stats, string mode)
    {
        var full = Path.GetFullPath(path);
        // Checked before the folder is created or the file opened, so a refused path leaves the
        // disk untouched.
        switch (Persistence.RegularFile.KindOf(full))
        {
            case Persistence.RegularFile.Kind.Folder: throw new IOException($"{path} is a folder");
            case Persistence.RegularFile.Kind.Other: throw new IOException($"{path} is not a regular file (a device, FIFO or socket)");
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var buffer = new MemoryStream();
        // Disposing the writer flushes its pending JSON into the buffer, so this block has to end
        // before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            Write(json, stats, mode);
        }
        // OpenOrCreate keeps the old content until the new bytes are ready to replace it, and a
        // buffer size of 1 turns off the stream's own buffering so the write goes out whole.
        using var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 1);
        // GetBuffer returns the backing array, usually longer than its content, hence the explicit
        // length.
        stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        // Cuts off what a longer earlier summary left behind: 700 new bytes over 900 old ones
        // would otherwise end in 200 stale bytes.
        stream.SetLength(buffer.Length);
        stream.Flush(flushToDisk: true);
    }

    public static void Write(Utf8JsonWriter json, FrameStats stats, string mode)
    {
        var last = stats.Last;
        json.WriteStartObject();
        json.WriteString("mode", mode);
        json.WriteString("date", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
        WriteMachine(json);
        WriteStartup(json, stats.Startup);

        json.WriteStartObject("frames");
        json.WriteNumber("count", stats.Frames);
        // Wall time from the start of the first frame to the end of the last, so time spent
        // between frames is included and this can exceed the sum of the frame times.
        json.WriteNumber("seconds", Round(RuntimeCounters.Milliseconds(stats.First.Timestamp, last.Timestamp) / 1000));
        json.WriteNumber("budgetMs", FrameStats.BudgetMs);
        // Load frames count here, unlike in the scenes below. The returned count is dropped
        // because FrameStats keeps its own, which is there even when no frames are kept.
        if (stats.KeepsFrames) WriteTimes(json, stats, 0, stats.Frames, skipLoads: false);
        json.WriteNumber("overBudget", stats.OverBudgetCount);
        json.WriteNumber("compileMs", Round((last.CompileTime - stats.First.CompileTime).TotalMilliseconds));
        json.WriteNumber("compiledMethods", last.CompiledMethods - stats.First.CompiledMethods);
        json.WriteNumber("allocatedBytesPerFrame", Round(PerFrame(last.AllocatedBytes - stats.First.AllocatedBytes, stats.Frames)));
        WriteCollections(json, "collections", stats.First, last);
        json.WriteEndObject();

        json.WriteStartArray("scenes");
        var spans = stats.Spans;
        for (int i = 0; i < spans.Count; i++)
        {
            var span = spans[i];
            // Exclusive end. The next span begins with the frame that loads it, so that frame is
            // not part of this scene's play.
            var endFrame = i + 1 < spans.Count ? spans[i + 1].FirstFrame : stats.Frames;
            // PlayEnd is set only when another scene replaces this one; the scene still running
            // ends at the last reading.
            var playEnd = span.PlayEnd ?? last;
            // The load frame opens the span but is not play. With spans starting at 0 and 120 (the
            // second loaded during a frame) and 500 frames in all, play is 120 frames, then 500 -
            // 120 - 1 = 379.
            var playFrames = endFrame - span.FirstFrame - (span.LoadedDuringAFrame ? 1 : 0);
            json.WriteStartObject();
            json.WriteString("name", span.Name);
            json.WriteNumber("firstFrame", span.FirstFrame);
            // Sample reads the kept blocks, which are empty unless frames are kept, so both
            // conditions are needed.
            if (span.LoadedDuringAFrame && stats.KeepsFrames)
            {
                var load = stats.Sample(span.FirstFrame);
                json.WriteNumber("loadFrameMs", Round(load.UpdateMs + load.DrawMs));
            }
            json.WriteNumber("playFrames", Math.Max(0, playFrames));
            // The argument is evaluated first, so the distributions land in the JSON ahead of this
            // property.
            if (stats.KeepsFrames) json.WriteNumber("overBudget", WriteTimes(json, stats, span.FirstFrame, endFrame, skipLoads: true));
            json.WriteNumber("compileMs", Round((playEnd.CompileTime - span.PlayStart.CompileTime).TotalMilliseconds));
            // PlayStart is read at the end of the load frame and playEnd before the next one
            // begins, so the bytes cover the same frames as playFrames.
            json.WriteNumber("allocatedBytesPerFrame", Round(PerFrame(playEnd.AllocatedBytes - span.PlayStart.AllocatedBytes, playFrames)));
            WriteCollections(json, "collections", span.PlayStart, playEnd);
            json.WriteEndObject();
        }
        json.WriteEndArray();

        json.WriteStartObject("overBudgetFrames");
        json.WriteNumber("count", stats.OverBudgetCount);
        // Stops at FrameStats.MaxDescribed while the count goes on, so a reader can tell that the
        // list was cut short.
        json.WriteNumber("described", stats.Described.Count);
        json.WriteStartArray("frames");
        foreach (var f in stats.Described) WriteOverBudget(json, f);
        json.WriteEndArray();
        json.WriteEndObject();

        var now = RuntimeCounters.Read();
        // A default reading is all zeros, so the differences are the counters' full values,
        // including what happened before the first frame.
        WriteCollections(json, "collectionsSinceStart", default, now);
        json.WriteStartObject("memory");
        json.WriteNumber("allocatedBytesSinceStart", GC.GetTotalAllocatedBytes(false));
        json.WriteNumber("managedHeapBytes", GC.GetTotalMemory(false));
        json.WriteNumber("peakWorkingSetBytes", PeakWorkingSet());
        json.WriteEndObject();
        json.WriteEndObject();
    }

    static void WriteMachine(Utf8JsonWriter json)
    {
        json.WriteStartObject("machine");
        json.WriteNumber("processors", Environment.ProcessorCount);
        json.WriteString("os", RuntimeInformation.OSDescription);
        json.WriteString("runtime", RuntimeInformation.FrameworkDescription);
        json.WriteString("architecture", RuntimeInformation.ProcessArchitecture.ToString());
        json.WriteBoolean("serverGc", GCSettings.IsServerGC);
        json.WriteBoolean("optimizedBuild", !IsDebugBuild());
        json.WriteEndObject();
    }

    static bool IsDebugBuild()
    {
        var attribute = typeof(FrameStatsReport).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().FirstOrDefault();
        // The flag decides, not the attribute's presence, since optimized builds can carry the
        // attribute too; without it the build counts as optimized.
        return attribute?.IsJITOptimizerDisabled ?? false;
    }

    static void WriteStartup(Utf8JsonWriter json, StartupTimes? startup)
    {
        // The object is written even without start-up times, then empty, so the key is always
        // there.
        json.WriteStartObject("startup");
        if (startup != null)
        {
            json.WriteNumber("runtimeMs", Round(startup.RuntimeMs));
            json.WriteStartArray("phases");
            foreach (var phase in startup.Phases)
            {
                json.WriteStartObject();
                json.WriteString("name", phase.Name);
                json.WriteNumber("startMs", Round(phase.StartMs));
                json.WriteNumber("endMs", Round(phase.EndMs));
                json.WriteNumber("ms", Round(phase.Ms));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (startup.FirstFrameMs is { } first) json.WriteNumber("firstFrameMs", Round(first));
        }
        json.WriteEndObject();
    }

    /// <summary>Writes the distributions of the frames from <paramref name="from"/> to <paramref name="to"/>; answers how many were over budget.</summary>
    static int WriteTimes(Utf8JsonWriter json, FrameStats stats, int from, int to, bool skipLoads)
    {
        // Counts the accepted frames, which are packed at the front of the arrays; skipped loads
        // leave an unused tail that the spans below cut off.
        var n = 0;
        var over = 0;
        var total = new float[Math.Max(0, to - from)];
        var update = new float[total.Length];
        var draw = new float[total.Length];
        var allocated = new float[total.Length];
        for (int i = from; i < to; i++)
        {
            var s = stats.Sample(i);
            if (skipLoads && s.SceneLoad) continue;
            total[n] = s.UpdateMs + s.DrawMs;
            if (total[n] > FrameStats.BudgetMs) over++;
            update[n] = s.UpdateMs;
            draw[n] = s.DrawMs;
            allocated[n] = s.AllocatedBytes;
            n++;
        }
        WriteDistribution(json, "frameMs", total.AsSpan(0, n));
        WriteDistribution(json, "updateMs", update.AsSpan(0, n));
        WriteDistribution(json, "drawMs", draw.AsSpan(0, n));
        // The first frame of play runs every object's Start; what follows is the steady cost.
        if (n > 0) json.WriteNumber("firstFrameAllocatedBytes", allocated[0]);
        // Leaves out the first frame written above. With n = 0 or 1 the span is empty and so is
        // the object.
        WriteDistribution(json, "allocatedBytes", allocated.AsSpan(Math.Min(1, n), Math.Max(0, n - 1)));
        return over;
    }

    /// <summary>
    /// Sorts the caller's array in place, so afterwards an index no longer names the same frame
    /// across arrays. No values give an empty object.
    /// </summary>
    static void WriteDistribution(Utf8JsonWriter json, string name, Span<float> values)
    {
        json.WriteStartObject(name);
        if (values.Length > 0)
        {
            values.Sort();
            double sum = 0;
            foreach (var v in values) sum += v;
            json.WriteNumber("mean", Round(sum / values.Length));
            json.WriteNumber("median", Round(Percentile(values, 0.5)));
            json.WriteNumber("p95", Round(Percentile(values, 0.95)));
            json.WriteNumber("p99", Round(Percentile(values, 0.99)));
            json.WriteNumber("worst", Round(values[^1]));
        }
        json.WriteEndObject();
    }

    /// <summary>Nearest rank on sorted values.</summary>
    static double Percentile(ReadOnlySpan<float> sorted, double p)
    {
        // Five values at 0.5 give ceil(2.5) - 1 = 2, the middle one; four give index 1, the lower
        // middle, with no averaging. The list must not be empty, or the clamp's bounds cross and
        // it throws.
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>Collections between two readings, each counted once, at the highest generation it collected.</summary>
    static void WriteCollections(Utf8JsonWriter json, string name, in RuntimeCounters from, in RuntimeCounters to)
    {
        // The raw count of a generation includes the collections of higher ones. Raw differences
        // of 10, 4 and 1 become g2 = 1, g1 = 3 and g0 = 6, which add up to 10 again. Each value
        // uses the ones before it, so the order matters.
        int g2 = to.Gen2 - from.Gen2, g1 = to.Gen1 - from.Gen1 - g2, g0 = to.Gen0 - from.Gen0 - g1 - g2;
        json.WriteStartObject(name);
        json.WriteNumber("gen0", g0);
        json.WriteNumber("gen1", g1);
        json.WriteNumber("gen2", g2);
        json.WriteNumber("pauseMs", Round((to.GcPause - from.GcPause).TotalMilliseconds));
        json.WriteEndObject();
    }

    static void WriteOverBudget(Utf8JsonWriter json, in OverBudgetFrame f)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", f.Frame);
        json.WriteString("scene", f.Scene);
        json.WriteNumber("ms", Round(f.Ms));
        json.WriteNumber("updateMs", Round(f.UpdateMs));
        json.WriteNumber("drawMs", Round(f.DrawMs));
        // Several labels can apply to one frame, and the array is empty when none does.
        json.WriteStartArray("overlapped");
        if (f.SceneLoad) json.WriteStringValue("scene load");
        if (f.CompiledMethods > 0) json.WriteStringValue("compilation");
        // Generation 0 is a real collection and -1 means none, hence the comparison with zero
        // included.
        if (f.Collected >= 0) json.WriteStringValue("collection");
        if (f.FileOperations > 0) json.WriteStringValue("save");
        if (f.PathAnswers > 0) json.WriteStringValue("path-finder");
        json.WriteEndArray();
        json.WriteNumber("compileMs", Round(f.CompileMs));
        json.WriteNumber("compiledMethods", f.CompiledMethods);
        if (f.Collected >= 0)
        {
            json.WriteNumber("collectedGeneration", f.Collected);
            json.WriteNumber("gcPauseMs", Round(f.GcPauseMs));
        }
        json.WriteNumber("fileOperations", f.FileOperations);
        json.WriteNumber("pathAnswers", f.PathAnswers);
        json.WriteEndObject();
    }

    static long PeakWorkingSet()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.PeakWorkingSet64;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Zero stands for unknown, so a platform that cannot answer does not cost the whole
            // summary.
            return 0;
        }
    }

    /// <summary>
    /// Without the guard, zero frames would give NaN or infinity, which Utf8JsonWriter refuses with
    /// an exception.
    /// </summary>
    static double PerFrame(long total, int frames) => frames > 0 ? (double)total / frames : 0;

    static double Round(double v) => Math.Round(v, 3);
}
