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
    bool shut_down;

    public GameHost(int? seed = null)
    {
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
    }

    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public AudioSystem Audio { get; } = new();
    public UiSystem Ui { get; }
    /// <summary>This game's lines that would repeat every frame, at most one a second each with its count.</summary>
    public LogThrottle Repeats { get; } = new();

    public Scene ActiveScene => Scenes.Active;

    /// <summary>The most scaled time one frame may hand to fixed steps; a slow frame drops the rest.</summary>
    public float MaxBacklog { get; set; } = 0.5f;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="delta"/> real seconds with the input already in <see cref="Input"/>.</summary>
    public void Step(float delta)
    {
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

    /// <summary>Runs every OnApplicationQuit, tears the scene down, then waits for the saves to reach the disk.</summary>
    public void Shutdown()
    {
        if (shut_down) return;
        shut_down = true;
        try
        {
            Scenes.Active.CallApplicationQuit();
            Scenes.Active.Unload();
        }
        finally
        {
            Repeats.Flush();
            Persistence.SavedState.Flush();
        }
    }

    public void Dispose() => Shutdown();
}
