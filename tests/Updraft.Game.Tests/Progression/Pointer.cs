using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;

namespace Updraft.Game.Tests.Progression;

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
