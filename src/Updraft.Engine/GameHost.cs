using Updraft.Engine.Audio;
using Updraft.Engine.Diagnostics;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Engine.Timing;
using Updraft.Engine.Ui;

namespace Updraft.Engine;

/// <summary>
/// Runs the frame loop. A frame, in order: input snapshot (set by the caller), Start of every behaviour
/// that has not started, pointer events for the user interface, as many fixed steps as the accumulated
/// scaled time allows (FixedUpdate, physics, trigger/collision enters), Update, due delayed calls and
/// routines, the services that keep time, LateUpdate, then destruction and a requested scene load. The backend draws afterwards.
/// </summary>
public sealed class GameHost : IDisposable
{
    double accumulator;
    bool shutDown;

    // The game whose code this thread is running: set for the length of a frame, a scene load or the shutdown, so
    // two games stepped on one thread, or on threads of their own, each meet their own state.
    [ThreadStatic] static GameHost? running;
    // The game a test or a tool drives from its own flow, for the code it calls between frames; it follows the
    // flow into the tasks it starts.
    static readonly AsyncLocal<GameHost?> driven = new();

    public GameHost(int? seed = null)
    {
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Random = new GameRandom(seed);
        Effects = new GameRandom(seed is int s ? s ^ EffectsSeedMask : null);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
    }

    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }

    /// <summary>
    /// The random numbers of what only sounds or shows (which of a death's sounds plays): a stream of their own, so
    /// a choice of sound never shifts what the game's own numbers build or decide.
    /// </summary>
    public GameRandom Effects { get; }

    /// <summary>How the effects' stream is seeded from the game's seed: another stream, but one the seed fixes.</summary>
    public const int EffectsSeedMask = 0x2f6b3a91;

    /// <summary>Seeds both random streams from <paramref name="seed"/>: what a replay starts its run with.</summary>
    public void Seed(int seed)
    {
        Random.Seed(seed);
        Effects.Seed(seed ^ EffectsSeedMask);
    }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public AudioSystem Audio { get; } = new();
    public UiSystem Ui { get; }
    /// <summary>The texts the player reads, in the language chosen; content's shown texts are put into it as they wake.</summary>
    public Content.Texts Texts { get; } = new();
    /// <summary>This game's lines that would repeat every frame, at most one a second each with its count.</summary>
    public LogThrottle Repeats { get; } = new();

    public Scene ActiveScene => Scenes.Active;

    /// <summary>
    /// This game's data folder, where its saved state lives; null until the game is given one, and then the
    /// folder the caller chose (<see cref="Persistence.DataDirectory.Root"/> when the game was put together).
    /// </summary>
    public string? DataRoot { get; set; }

    /// <summary>Where this game's log lines are kept besides the sinks (a test's look at what its game wrote), or null.</summary>
    public LogCapture? Capture { get; set; }

    /// <summary>The game whose frame, scene load or shutdown runs on this thread, else the one this flow drives.</summary>
    public static GameHost? Current => running ?? driven.Value;

    /// <summary>
    /// Makes this the game the calling flow drives: what it does between frames (a test's look at a saved file, the
    /// executable's last saves at a signal) keeps to this game's folder and log capture. Answers the one driven before.
    /// </summary>
    public GameHost? Drive()
    {
        var before = driven.Value;
        if (before != this) driven.Value = this;
        return before;
    }

    /// <summary>Runs this game's code on this thread until disposed; nests, and costs nothing on the heap.</summary>
    public RunScope Run()
    {
        var before = running;
        running = this;
        return new RunScope(before);
    }

    /// <summary>Ends a <see cref="Run"/>: the thread goes back to the game it ran before.</summary>
    public readonly struct RunScope(GameHost? before) : IDisposable
    {
        public void Dispose() => running = before;
    }

    /// <summary>The most scaled time one frame may hand to fixed steps; a slow frame drops the rest.</summary>
    public float MaxBacklog { get; set; } = 0.5f;

    public bool QuitRequested { get; private set; }

    /// <summary>Sees each frame before it runs, and the end of the game: a replay being recorded or played back; null for none.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>
    /// The clocks and the fixed steps' backlog as they stand between frames. A replay starts its game from the
    /// recorded ones: game time is a float, and the same frame times added to another start round another way.
    /// </summary>
    public TimingState Timing
    {
        get => new(Clock.Time, Clock.UnscaledTime, Clock.FixedTime, Clock.FrameCount, Clock.TimeScale, Clock.FixedDeltaTime, accumulator);
        set
        {
            Clock.Restore(value);
            accumulator = value.Backlog;
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="delta"/> real seconds with the input already in <see cref="Input"/>.</summary>
    public void Step(float delta)
    {
        using var _ = Run();
        if (Tap is { } tap) delta = tap.BeforeFrame(this, delta);
        if (float.IsNaN(delta) || delta < 0) delta = 0;
        Clock.BeginFrame(delta);
        Audio.Tick(Clock.UnscaledDeltaTime);
        var scene = Scenes.Active;

        scene.RunStarts();
        Ui.Process(scene);

        accumulator += Clock.FrameDeltaTime;
        if (accumulator > MaxBacklog) accumulator = MaxBacklog;
        var step = Clock.FixedDeltaTime;
        // A hair of tolerance so 0.02 + 0.02 + ... in floats does not lose a step to rounding.
        while (accumulator >= step - 1e-6)
        {
            accumulator -= step;
            Clock.BeginFixedStep();
            try
            {
                scene.RunFixedUpdate();
                scene.PhysicsIfCreated?.Step(step);
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }

        scene.RunUpdate();
        Scheduler.RunDue();
        Services.RunFrame(this);
        scene.RunLateUpdate();

        scene.ProcessDestroyed();
        scene.Compact();
        Scenes.ApplyPending();
        Input.NextFrame();
    }

    /// <summary>Runs every OnApplicationQuit, tears the scene down, then waits for its own saves to reach the disk.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        using var _ = Run();
        try
        {
            Tap?.GameEnds(this);
            Scenes.Active.CallApplicationQuit();
            Scenes.Active.Unload();
        }
        finally
        {
            Repeats.Flush();
            // Only this game's own saves: another game in the process keeps its own pace.
            if (Persistence.DataDirectory.Resolved is { } folder) Persistence.SavedState.Flush(folder);
        }
    }

    public void Dispose() => Shutdown();
}

/// <summary>What watches a game frame by frame from outside it: a replay's recorder, or its player.</summary>
public interface IFrameTap
{
    /// <summary>
    /// Called as a frame begins, with its input in place: answers the frame time to run it with (the one given,
    /// or a recorded one), and may change the input.
    /// </summary>
    float BeforeFrame(GameHost host, float delta);

    /// <summary>The game is shutting down: no frame follows.</summary>
    void GameEnds(GameHost host);
}
