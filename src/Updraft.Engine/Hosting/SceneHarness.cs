using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Hosting;

/// <summary>
/// Drives a <see cref="GameHost"/> the way the window does, at a fixed frame time and with scripted input,
/// so a test reads like a short play session: build or load a scene, hold a key, step, look.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    readonly LogCapture log;
    readonly GameHost? drivenBefore;

    /// <summary>The test's flow drives this game from now on: what it looks at between frames is this game's.</summary>
    public SceneHarness(int seed = 1, float frameTime = 1f / 60f, GameHost? host = null)
    {
        log = Engine.Log.Capture();
        Host = host ?? new GameHost(seed);
        log.Owner = Host;
        Host.Capture = log;
        drivenBefore = Host.Drive();
        FrameTime = frameTime;
    }

    public GameHost Host { get; }
    public float FrameTime { get; set; }
    public InputState Input => Host.Input;
    public Scene Scene => Host.ActiveScene;
    public IReadOnlyList<string> Log => log.Lines;
    public bool LogContains(string fragment) => log.Contains(fragment);

    /// <summary>Builds a scene from code and makes it the active one (its Awakes have run; Starts run on the first step).</summary>
    public Scene Build(Action<Scene> build, string name = "Test")
    {
        Host.Scenes.Register(name, build);
        return Host.Scenes.LoadNow(name);
    }

    public Scene Load(string name) => Host.Scenes.LoadNow(name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step(FrameTime);
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void Hold(Key key) => Input.Press(key);
    public void Release(Key key) => Input.Release(key);

    /// <summary>Presses the key for exactly one frame.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        Step();
        Input.Release(key);
    }

    /// <summary>Sets the first joystick of the scene as if the player held it there.</summary>
    public void Stick(float horizontal, float vertical)
    {
        var stick = Scene.FindObjectOfType<Joystick>()
            ?? throw new InvalidOperationException("the scene has no joystick");
        stick.SetInput(new Vector2(horizontal, vertical));
    }

    /// <summary>Clicks a button found by its object path, the way the pointer would.</summary>
    public void Click(string path)
    {
        var obj = Scene.Find(path) ?? throw new InvalidOperationException($"no active object \"{path}\"");
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{path}\" has no button");
        button.Click();
    }

    public SceneObject Find(string path) =>
        Scene.Find(path) ?? throw new InvalidOperationException($"no active object \"{path}\"");

    public void Dispose()
    {
        Host.Dispose();
        if (GameHost.Current == Host) drivenBefore?.Drive();
        log.Dispose();
    }
}
