using System.Diagnostics;
using System.Runtime;
using Updraft.Engine.Navigation;
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// One reading of the counters a frame is judged by: the clock, what the main thread allocated and
/// compiled, the collections and their pauses, and the files and paths the game touched. Every read is
/// a counter the runtime or the engine already keeps, so taking one costs well under a microsecond.
/// </summary>
public readonly record struct RuntimeCounters(
    long Timestamp,
    long AllocatedBytes,
    TimeSpan CompileTime,
    long CompiledMethods,
    int Gen0,
    int Gen1,
    int Gen2,
    TimeSpan GcPause,
    long FileOperations,
    long PathAnswers)
{
    /// <summary>Reads the counters now; must be called on the thread whose frames are measured.</summary>
    public static RuntimeCounters Read(PathService? paths = null) => new(
        Stopwatch.GetTimestamp(),
        GC.GetAllocatedBytesForCurrentThread(),
        JitInfo.GetCompilationTime(currentThread: true),
        JitInfo.GetCompiledMethodCount(currentThread: true),
        GC.CollectionCount(0),
        GC.CollectionCount(1),
        GC.CollectionCount(2),
        GC.GetTotalPauseDuration(),
        SavedState.FileOperations,
        paths?.Delivered ?? 0);

    /// <summary>The highest generation collected between two readings, or -1 when there was no collection.</summary>
    public static int HighestCollected(in RuntimeCounters from, in RuntimeCounters to) =>
        to.Gen2 != from.Gen2 ? 2 : to.Gen1 != from.Gen1 ? 1 : to.Gen0 != from.Gen0 ? 0 : -1;

    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
