using Updraft.Engine.Navigation;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Diagnostics;

/// <summary>
/// The game measuring itself. The runner calls <see cref="BeginFrame"/>, <see cref="EndUpdate"/> and
/// <see cref="EndFrame"/> around each frame; every frame's update and draw times, its allocation and what it
/// overlapped (code compilation, a collection, a save or load, a path answer, a scene load) are read from
/// the runtime's counters. <see cref="Live"/> gives the figures of the last half second for an overlay;
/// with <c>keep_frames</c> every frame is kept for <see cref="FrameStatsReport"/> at exit.
/// </summary>
/// <remarks>
/// Recording allocates nothing per frame: frames go into fixed blocks of a few kilobytes, well below the
/// size that would put them on the large-object heap, so measuring does not bring on the collections it
/// counts.
/// </remarks>
public sealed class FrameStats
{
    /// <summary>A frame longer than this misses a 60 Hz screen refresh.</summary>
    public const double BudgetMs = 16.7;

    /// <summary>How many frames over budget are described one by one; later ones are only counted.</summary>
    public const int MaxDescribed = 500;

    const int BlockSize = 2048;
    const double LiveSeconds = 0.5;

    readonly GameHost host;
    readonly bool keepFrames;
    readonly List<FrameSample[]> blocks = new();
    readonly List<OverBudgetFrame> over = new(64);
    readonly List<SceneSpan> spans = new();
    RuntimeCounters begin, afterUpdate, previousEnd;
    Scene? sceneAtBegin;
    bool inFrame;
    LiveWindow window;

    public FrameStats(GameHost host, bool keepFrames)
    {
        this.host = host;
        this.keepFrames = keepFrames;
        First = RuntimeCounters.Read();
        previousEnd = First;
        window.Start = First;
    }

    /// <summary>The counters at the beginning of the first frame (before it, when measuring began).</summary>
    public RuntimeCounters First { get; private set; }

    /// <summary>The counters at the end of the last frame.</summary>
    public RuntimeCounters Last => previousEnd;

    /// <summary>Start-up phases to report with the frames; the executable fills them in.</summary>
    public StartupTimes? Startup { get; set; }

    /// <summary>Frames measured so far.</summary>
    public int Frames { get; private set; }

    public int OverBudgetCount { get; private set; }

    /// <summary>The figures of the last completed half second, for an overlay.</summary>
    public LiveFigures Live { get; private set; }

    /// <summary>True when every frame is kept for the summary.</summary>
    public bool KeepsFrames => keepFrames;

    internal IReadOnlyList<OverBudgetFrame> Described => over;
    internal IReadOnlyList<SceneSpan> Spans => spans;

    public void BeginFrame()
    {
        if (inFrame) EndFrame();
        inFrame = true;
        sceneAtBegin = host.ActiveScene;
        begin = RuntimeCounters.Read(Paths);
        if (spans.Count == 0)
        {
            First = begin;
            window.Start = begin;
            spans.Add(new SceneSpan(sceneAtBegin.Name, 0, false) { PlayStart = begin });
        }
        afterUpdate = begin;
    }

    /// <summary>The game has stepped; what follows until <see cref="EndFrame"/> is drawing.</summary>
    public void EndUpdate()
    {
        if (!inFrame) return;
        afterUpdate = RuntimeCounters.Read(Paths);
    }

    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        var end = RuntimeCounters.Read(Paths);
        if (afterUpdate.Timestamp == begin.Timestamp) afterUpdate = end;
        var loaded = !ReferenceEquals(sceneAtBegin, host.ActiveScene);
        var index = Frames++;
        if (loaded)
        {
            spans[^1].PlayEnd = begin;
            spans.Add(new SceneSpan(host.ActiveScene.Name, index, true) { PlayStart = end });
        }

        var updateMs = RuntimeCounters.Milliseconds(begin.Timestamp, afterUpdate.Timestamp);
        var drawMs = RuntimeCounters.Milliseconds(afterUpdate.Timestamp, end.Timestamp);
        var allocated = end.AllocatedBytes - begin.AllocatedBytes;
        var collected = RuntimeCounters.HighestCollected(begin, end);
        var frame = new FrameSample((float)updateMs, (float)drawMs, (int)Math.Min(int.MaxValue, allocated), (sbyte)collected, loaded);
        if (keepFrames) Store(index, frame);

        var total = updateMs + drawMs;
        if (total > BudgetMs)
        {
            OverBudgetCount++;
            if (over.Count < MaxDescribed)
            {
                over.Add(new OverBudgetFrame(index, spans[^1].Name, updateMs, drawMs,
                    (end.CompileTime - begin.CompileTime).TotalMilliseconds, end.CompiledMethods - begin.CompiledMethods,
                    collected, (end.GcPause - begin.GcPause).TotalMilliseconds,
                    end.FileOperations - begin.FileOperations, end.PathAnswers - begin.PathAnswers, loaded));
            }
        }
        window.Add(total, updateMs, drawMs);
        if (RuntimeCounters.Milliseconds(window.Start.Timestamp, end.Timestamp) >= LiveSeconds * 1000) PublishLive(end);
        previousEnd = end;
    }

    PathService? Paths => host.Services.Get<NavigationService>()?.Paths;

    void Store(int index, in FrameSample frame)
    {
        var block = index / BlockSize;
        if (block == blocks.Count) blocks.Add(new FrameSample[BlockSize]);
        blocks[block][index % BlockSize] = frame;
    }

    internal FrameSample Sample(int index) => blocks[index / BlockSize][index % BlockSize];

    void PublishLive(in RuntimeCounters end)
    {
        var w = window;
        var seconds = RuntimeCounters.Milliseconds(w.Start.Timestamp, end.Timestamp) / 1000;
        var n = Math.Max(1, w.Frames);
        Live = new LiveFigures(
            w.Frames / Math.Max(1e-9, seconds),
            w.TotalMs / n,
            w.WorstMs,
            w.UpdateMs / n,
            w.DrawMs / n,
            (double)(end.AllocatedBytes - w.Start.AllocatedBytes) / n,
            (end.CompileTime - w.Start.CompileTime).TotalMilliseconds,
            end.Gen0 - end.Gen1,
            end.Gen1 - end.Gen2,
            end.Gen2,
            GC.GetTotalMemory(false),
            OverBudgetCount);
        window = new LiveWindow { Start = end };
    }

    struct LiveWindow
    {
        public RuntimeCounters Start;
        public int Frames;
        public double TotalMs, WorstMs, UpdateMs, DrawMs;

        public void Add(double total, double update, double draw)
        {
            Frames++;
            TotalMs += total;
            WorstMs = Math.Max(WorstMs, total);
            UpdateMs += update;
            DrawMs += draw;
        }
    }
}

/// <summary>What the overlay shows: averages over the last half second, and the run's totals.</summary>
public readonly record struct LiveFigures(
    double FramesPerSecond,
    double FrameMs,
    double WorstFrameMs,
    double UpdateMs,
    double DrawMs,
    double AllocatedBytesPerFrame,
    double CompileMs,
    int Gen0,
    int Gen1,
    int Gen2,
    long ManagedHeapBytes,
    int OverBudget);

/// <summary>One kept frame. <see cref="Collected"/> is the highest generation collected during it, or -1.</summary>
readonly record struct FrameSample(float UpdateMs, float DrawMs, int AllocatedBytes, sbyte Collected, bool SceneLoad);

/// <summary>
/// The frames from one scene's load to the next. A scene loaded during a frame starts with that frame, whose
/// time is the load's; its play is what follows, up to the frame that loads the next scene.
/// </summary>
sealed class SceneSpan(string name, int firstFrame, bool loadedDuringAFrame)
{
    public string Name { get; } = name;
    public int FirstFrame { get; } = firstFrame;
    public bool LoadedDuringAFrame { get; } = loadedDuringAFrame;
    public RuntimeCounters PlayStart { get; set; }
    public RuntimeCounters? PlayEnd { get; set; }
}

/// <summary>A frame over budget and what it overlapped.</summary>
readonly record struct OverBudgetFrame(
    int Frame,
    string Scene,
    double UpdateMs,
    double DrawMs,
    double CompileMs,
    long CompiledMethods,
    int Collected,
    double GcPauseMs,
    long FileOperations,
    long PathAnswers,
    bool SceneLoad)
{
    public double Ms => UpdateMs + DrawMs;
}
