using System.Diagnostics;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// When each step of start-up began and ended, counted from the moment the process started. Steps may
/// overlap (art and sound are made beside the content load), so each keeps its own start and end.
/// </summary>
public sealed class StartupTimes
{
    readonly long origin = Stopwatch.GetTimestamp();
    readonly DateTime originUtc = DateTime.UtcNow;
    readonly List<(string name, long start, long end)> phases = new();
    double? runtimeMs;
    long firstFrame;

    /// <summary>One step: its name and its start and end in milliseconds from the process start.</summary>
    public readonly record struct Phase(string Name, double StartMs, double EndMs)
    {
        public double Ms => EndMs - StartMs;
    }

    /// <summary>
    /// From the process start to the creation of this object (the runtime starting and the program's first
    /// lines). The system clock gives the process start only to about 10 ms.
    /// </summary>
    public double RuntimeMs => runtimeMs ??= ReadRuntimeMs();

    double ReadRuntimeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (originUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Milliseconds from the process start to a <see cref="Stopwatch"/> timestamp.</summary>
    public double SinceProcessStart(long timestamp) => RuntimeMs + RuntimeCounters.Milliseconds(origin, timestamp);

    /// <summary>Records a step that ran from <paramref name="start"/> to <paramref name="end"/> (timestamps); any thread.</summary>
    public void Add(string name, long start, long end)
    {
        lock (phases) phases.Add((name, start, end));
    }

    /// <summary>Times <paramref name="step"/> as the phase <paramref name="name"/>.</summary>
    public T Measure<T>(string name, Func<T> step)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            return step();
        }
        finally
        {
            Add(name, start, Stopwatch.GetTimestamp());
        }
    }

    public void Measure(string name, Action step) => Measure(name, () =>
    {
        step();
        return 0;
    });

    /// <summary>Marks the end of the first drawn frame; later calls are ignored.</summary>
    public void FirstFrameDone()
    {
        if (firstFrame == 0) firstFrame = Stopwatch.GetTimestamp();
    }

    /// <summary>From the process start to the end of the first frame, or null before it.</summary>
    public double? FirstFrameMs => firstFrame == 0 ? null : SinceProcessStart(firstFrame);

    /// <summary>The steps in the order they started, in milliseconds from the process start.</summary>
    public IReadOnlyList<Phase> Phases
    {
        get
        {
            lock (phases)
            {
                return phases.OrderBy(p => p.start)
                    .Select(p => new Phase(p.name, SinceProcessStart(p.start), SinceProcessStart(p.end)))
                    .ToArray();
            }
        }
    }
}
