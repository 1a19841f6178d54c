using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Enemies;

/// <summary>
/// Holds a screen-space panel over a point of the world (its object's position plus <see cref="offset"/>), kept
/// whole inside the screen however near a side the point is, and gone once the point has left the screen's top
/// or bottom. Its canvas sits above the heads-up display, so the
/// radar never covers it; while the game is paused it steps out, under the pause menu as under every dialog.
/// </summary>
public sealed class PanelOnScreen : Behaviour
{
    public RectTransform? panel;
    public Vector3 offset = new(0, 1.5f, 0);
    /// <summary>Room kept from the screen's edges, in canvas units.</summary>
    public float margin = 6;
    /// <summary>Room kept at the bottom, where the display's corner names the keys of the skill and the bunkers.</summary>
    public float bottomMargin = 80;

    Canvas? canvas;
    Camera? camera;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        if (panel == null || canvas == null) return;
        camera ??= Camera.Main(Scene);
        var scale = Host.Ui.ScaleOf(canvas);
        var screen = Host.Input.ScreenSize / scale;
        var p = camera?.WorldToScreenPoint(Transform.Position + offset) ?? default;
        var at = new Vector2(p.X, p.Y) / scale;
        var half = panel.sizeDelta / 2;
        // An enemy flown past, or not yet in view, takes its panel with it.
        var shown = camera != null && Time.TimeScale > 0 && at.Y > -half.Y && at.Y < screen.Y + half.Y;
        if (panel.GameObject.ActiveSelf != shown) panel.GameObject.SetActive(shown);
        if (!shown) return;
        at.X = Math.Clamp(at.X, half.X + margin, Math.Max(half.X + margin, screen.X - half.X - margin));
        at.Y = Math.Clamp(at.Y, half.Y + bottomMargin, Math.Max(half.Y + bottomMargin, screen.Y - half.Y - margin));
        panel.anchoredPosition = at;
    }
}
