using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Progression;

/// <summary>
/// A fresh installation: an empty temporary data directory and the stores as at a start of the
/// application. Removed, and the stores reset, afterwards.
/// </summary>
public sealed class FreshProgress : IDisposable
{
    public FreshProgress()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updraft-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DataDirectory.Root = Path;
        ScoresController.Reset();
        PlayerGlobalState.Reset();
        GameSettings.Reset();
    }

    public string Path { get; }

    public string File(string name) => Path + (name.StartsWith('/') ? name : "/" + name);

    /// <summary>As if the application were started again: the stores forget what they hold in memory.</summary>
    public void Restart()
    {
        ScoresController.Reset();
        PlayerGlobalState.Reset();
    }

    public void Dispose()
    {
        ScoresController.Reset();
        PlayerGlobalState.Reset();
        GameSettings.Reset();
        DataDirectory.Reset();
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

static class Pointer
{
    /// <summary>Presses and releases the primary pointer over the centre of a control, one frame each.</summary>
    public static void Tap(this SceneHarness h, string path)
    {
        var o = h.Find(path);
        var canvas = UiSystem.CanvasOf(o) ?? throw new InvalidOperationException($"\"{path}\" is not on a canvas");
        var at = h.Host.Ui.ToScreen(canvas, h.Host.Ui.RectOf(o).Centre);
        h.Input.PointerDown(at);
        h.Step();
        h.Input.PointerUp(at);
        h.Step();
    }
}
