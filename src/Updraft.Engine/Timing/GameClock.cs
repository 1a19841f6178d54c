namespace Updraft.Engine.Timing;

/// <summary>
/// Frame time, game time and unscaled time. Game time and frame time advance with
/// <see cref="TimeScale"/> and stand still while it is 0; menus and simulated adverts read
/// the unscaled values.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float timeScale = 1;
    bool inFixedStep;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started (the game's "game time").</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time consumed by fixed steps so far.</summary>
    public float FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Global time scale; 0 freezes frame time, fixed steps, delayed calls and routines.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = unscaledDelta * timeScale;
        Time += FrameDeltaTime;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        inFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFixedStep() => inFixedStep = false;

    internal void Restore(in TimingState t)
    {
        Time = t.Time;
        UnscaledTime = t.UnscaledTime;
        FixedTime = t.FixedTime;
        FrameCount = t.FrameCount;
        TimeScale = t.TimeScale;
        FixedDeltaTime = t.FixedDeltaTime;
    }
}

/// <summary>A game's clocks between two frames, and the scaled time waiting for the next fixed step.</summary>
public readonly record struct TimingState(float Time, float UnscaledTime, float FixedTime, long FrameCount, float TimeScale, float FixedDeltaTime, double Backlog);
