using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>What a pointer callback receives.</summary>
public sealed class PointerEventData
{
    /// <summary>Play-area pixels, origin bottom-left.</summary>
    public Vector2 ScreenPosition { get; init; }
    /// <summary>Canvas units of the canvas that was hit.</summary>
    public Vector2 CanvasPosition { get; init; }
    public SceneObject? Target { get; init; }
}

/// <summary>A laid-out rectangle: screen-space canvases in canvas units, world-space ones in world units.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
    public Vector2 ToLocal01(Vector2 p) => new(Width > 0 ? (p.X - X) / Width : 0, Height > 0 ? (p.Y - Y) / Height : 0);
}

/// <summary>
/// Lays out canvases, hit-tests the primary pointer against them and delivers pointer events:
/// down to the topmost control under the pointer (or its nearest ancestor that handles pointers),
/// drags to sliders and the joystick, up to the same control, and a click when the pointer is
/// released over it.
/// </summary>
public sealed class UiSystem
{
    readonly GameHost host;
    SceneObject? pressed;
    Canvas? pressedCanvas;
    InputField? focused;

    internal UiSystem(GameHost host) => this.host = host;

    /// <summary>Scale from canvas units to play-area pixels for a screen-space canvas.</summary>
    public float ScaleOf(Canvas canvas)
    {
        var screen = host.Input.ScreenSize;
        return Math.Min(screen.X / canvas.referenceWidth, screen.Y / canvas.referenceHeight);
    }

    public UiRect CanvasRect(Canvas canvas)
    {
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            var rt = canvas.GetComponent<RectTransform>();
            var size = rt?.sizeDelta ?? new Vector2(1, 1);
            var scale = canvas.Transform.LossyScale;
            size *= new Vector2(scale.X, scale.Y);
            var p = canvas.Transform.Position;
            var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
            return new UiRect(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, size.X, size.Y);
        }
        var s = ScaleOf(canvas);
        var screen = host.Input.ScreenSize;
        return new UiRect(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>The rectangle of a control (or of the canvas itself), in its canvas's units.</summary>
    public UiRect RectOf(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null) return CanvasRect(canvas);
        var parent = o.Parent;
        var parentRect = parent != null ? RectOf(parent) : new UiRect(0, 0, host.Input.ScreenSize.X, host.Input.ScreenSize.Y);
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return parentRect;
        var world = CanvasOf(o)?.renderMode == RenderMode.WorldSpace;
        var unit = world ? UnitScale(o) : 1f;
        var min = new Vector2(parentRect.X + parentRect.Width * rt.anchorMin.X, parentRect.Y + parentRect.Height * rt.anchorMin.Y);
        var max = new Vector2(parentRect.X + parentRect.Width * rt.anchorMax.X, parentRect.Y + parentRect.Height * rt.anchorMax.Y);
        var scale = o.Transform.LocalScale;
        var size = (max - min + rt.sizeDelta * unit) * new Vector2(scale.X, scale.Y);
        var anchorRef = min + (max - min) * rt.pivot;
        var local = o.Transform.LocalPosition;
        var pivotPos = anchorRef + (rt.anchoredPosition + new Vector2(local.X, local.Y)) * unit;
        return new UiRect(pivotPos.X - size.X * rt.pivot.X, pivotPos.Y - size.Y * rt.pivot.Y, size.X, size.Y);
    }

    // World-space controls give sizes in reference pixels against a canvas measured in world units.
    static float UnitScale(SceneObject o)
    {
        var canvas = CanvasOf(o);
        if (canvas == null) return 1;
        var rt = canvas.GetComponent<RectTransform>();
        var size = rt?.sizeDelta.X ?? 1;
        return size > 0 && canvas.referenceWidth > 0 ? size / canvas.referenceWidth * canvas.Transform.LossyScale.X : 1;
    }

    public static Canvas? CanvasOf(SceneObject o) => o.GetComponentInParent<Canvas>();

    /// <summary>Canvas units → play-area pixels for a screen-space canvas.</summary>
    public Vector2 ToScreen(Canvas canvas, Vector2 p) => p * ScaleOf(canvas);

    Selectable? selected;

    /// <summary>The control the d-pad or the arrow keys have chosen, while it can still be chosen.</summary>
    public Selectable? Selected => selected != null && Navigable(selected) ? selected : null;

    /// <summary>Whether the chosen control is marked on screen: after the d-pad or the keys moved, not after the pointer.</summary>
    public bool FocusShown { get; private set; }

    internal void Process(Scene scene)
    {
        var input = host.Input;
        Navigate(scene, input);
        if (focused != null && (focused.IsDestroyed || !focused.IsActiveAndEnabled || !focused.Focused)) focused = null;
        if (focused != null) Type(focused, input);

        var sticks = scene.Active<Joystick>();
        for (var i = 0; i < sticks.Count; i++) sticks[i].FollowPad(input.PadSteer);

        if (input.PointerWentDown) Down(scene, input.PointerPosition);
        else if (input.PointerHeld && pressed != null) Drag(input.PointerPosition);
        if (input.PointerWentUp) Up(input.PointerPosition);
    }

    bool Navigable(Selectable s) =>
        s.navigable && s.interactable && s.IsActiveAndEnabled && s.GameObject.Scene == host.ActiveScene &&
        s is not InputField && !CanvasGroup.Blocks(s.GameObject) && ScreenCentre(s) is { } at &&
        HitTest(host.ActiveScene, at).hit == s.GameObject;

    Vector2? ScreenCentre(Selectable s)
    {
        var canvas = CanvasOf(s.GameObject);
        if (canvas == null || canvas.renderMode != RenderMode.ScreenSpace) return null;
        return ToScreen(canvas, RectOf(s.GameObject).Centre);
    }

    /// <summary>
    /// Menus without a pointer: the d-pad or the arrow keys choose the nearest control in their direction (the
    /// first one at the top when none is chosen), and the pad's south button or Enter presses it. A slider takes
    /// left and right as its value. Only controls the pointer could reach count, so a panel's backdrop keeps the
    /// focus on the panel.
    /// </summary>
    void Navigate(Scene scene, InputState input)
    {
        var keys = input.DeviceKeysDown;
        var pad = input.PadButtonsDown;
        var dir = Vector2.Zero;
        if (keys.Contains(Key.Up) || pad.Contains(PadButton.DPadUp)) dir.Y += 1;
        if (keys.Contains(Key.Down) || pad.Contains(PadButton.DPadDown)) dir.Y -= 1;
        if (keys.Contains(Key.Left) || pad.Contains(PadButton.DPadLeft)) dir.X -= 1;
        if (keys.Contains(Key.Right) || pad.Contains(PadButton.DPadRight)) dir.X += 1;
        var confirm = keys.Contains(Key.Enter) || pad.Contains(PadButton.South);
        if (dir == Vector2.Zero && !confirm) return;
        if (focused != null) return;

        var candidates = new List<(Selectable s, Vector2 at)>();
        foreach (var c in scene.Active<Canvas>())
        {
            if (c.renderMode != RenderMode.ScreenSpace) continue;
            foreach (var s in c.GameObject.GetComponentsInChildren<Selectable>())
                if (Navigable(s) && ScreenCentre(s) is { } at) candidates.Add((s, at));
        }
        var current = Selected;
        if (dir != Vector2.Zero)
        {
            FocusShown = true;
            if (current is Slider slider && dir.X != 0)
                slider.value += dir.X * (slider.maxValue - slider.minValue) / 10;
            else if (current == null)
                selected = candidates.OrderByDescending(c => c.at.Y).ThenBy(c => c.at.X).Select(c => c.s).FirstOrDefault();
            else
                selected = Nearest(candidates, ScreenCentre(current)!.Value, dir) ?? current;
            return;
        }
        if (current == null || !FocusShown) return;
        switch (current)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    static Selectable? Nearest(List<(Selectable s, Vector2 at)> candidates, Vector2 from, Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var (s, at) in candidates)
        {
            var d = at - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            // Straight ahead beats off to the side.
            var score = along + 2 * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (score < bestScore) (best, bestScore) = (s, score);
        }
        return best;
    }

    void Down(Scene scene, Vector2 screen)
    {
        FocusShown = false;
        var (hit, canvas, at) = HitTest(scene, screen);
        if (hit != null && CanvasGroup.Blocks(hit)) hit = null;
        if (focused != null && hit != focused.GameObject) { focused.EndEdit(); focused = null; }
        pressed = hit;
        pressedCanvas = canvas;
        if (hit == null || canvas == null) return;
        var e = new PointerEventData { ScreenPosition = screen, CanvasPosition = at, Target = hit };
        Send(hit, Behaviour.PointerCallback.Down, e);
        if (hit.GetComponent<Selectable>() is { } sel && sel.interactable && sel.IsActiveAndEnabled)
        {
            sel.Pressed = true;
            sel.PointerDown(RectOf(hit).ToLocal01(at));
        }
        if (hit.GetComponent<Joystick>() is { } stick && stick.IsActiveAndEnabled) stick.Begin(at);
    }

    void Drag(Vector2 screen)
    {
        if (pressed == null || pressed.IsDestroyed || pressedCanvas == null) return;
        var at = ToCanvas(pressedCanvas, screen);
        if (pressed.GetComponent<Selectable>() is { } sel && sel.Pressed && sel.interactable) sel.PointerDrag(RectOf(pressed).ToLocal01(at));
        if (pressed.GetComponent<Joystick>() is { } stick && stick.Dragging) stick.Drag(at);
    }

    void Up(Vector2 screen)
    {
        var target = pressed;
        var canvas = pressedCanvas;
        pressed = null;
        pressedCanvas = null;
        if (target == null || target.IsDestroyed || canvas == null) return;
        var at = ToCanvas(canvas, screen);
        var e = new PointerEventData { ScreenPosition = screen, CanvasPosition = at, Target = target };
        Send(target, Behaviour.PointerCallback.Up, e);
        if (target.GetComponent<Joystick>() is { } stick) stick.End();
        var over = target.ActiveInHierarchy && RectOf(target).Contains(at);
        var sel = target.GetComponent<Selectable>();
        if (sel != null) sel.Pressed = false;
        if (!over) return;
        Send(target, Behaviour.PointerCallback.Click, e);
        if (sel != null && sel.interactable && sel.IsActiveAndEnabled)
        {
            sel.PointerClick();
            if (sel is InputField field && field.Focused) focused = field;
        }
    }

    void Type(InputField field, InputState input)
    {
        var text = field.text;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (var ch in input.TypedText)
            if (!char.IsControl(ch)) text += ch;
        field.text = text;
        if (input.GetKeyDown(Key.Enter)) { field.EndEdit(); focused = null; }
    }

    static void Send(SceneObject target, Behaviour.PointerCallback cb, PointerEventData e)
    {
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) b.CallPointer(cb, e);
    }

    Vector2 ToCanvas(Canvas canvas, Vector2 screen)
    {
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            var cam = canvas.worldCamera is { IsDestroyed: false } own ? own : Rendering.Camera.Main(canvas.Scene);
            if (cam == null) return screen;
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            return new Vector2(w.X, w.Y);
        }
        return screen / ScaleOf(canvas);
    }

    /// <summary>The topmost pointer-handling object under a screen point, its canvas and the point in canvas units.</summary>
    public (SceneObject? hit, Canvas? canvas, Vector2 at) HitTest(Scene scene, Vector2 screen)
    {
        var canvases = scene.Active<Canvas>().OrderByDescending(c => c.sortingOrder).ThenByDescending(c => c.GameObject.Sequence).ToArray();
        foreach (var canvas in canvases)
        {
            var at = ToCanvas(canvas, screen);
            var order = new List<SceneObject>();
            DrawOrder(canvas.GameObject, order);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var o = order[i];
                if (!IsRaycastTarget(o) || !RectOf(o).Contains(at)) continue;
                for (var h = o; h != null && h != canvas.GameObject.Parent; h = h.Parent)
                    if (HandlesPointer(h)) return (h, canvas, at);
                // An opaque graphic with no handler still blocks what is below it.
                return (null, canvas, at);
            }
        }
        return (null, null, screen);
    }

    /// <summary>Objects of a canvas in drawing order (parents before children, siblings in order).</summary>
    public static void DrawOrder(SceneObject root, List<SceneObject> into)
    {
        if (!root.ActiveInHierarchy) return;
        into.Add(root);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawOrder(children[i].GameObject, into);
    }

    static bool IsRaycastTarget(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is Graphic g && g.IsActiveAndEnabled && g.raycastTarget) return true;
            if (c is Selectable s && s.IsActiveAndEnabled) return true;
            if (c is Joystick j && j.IsActiveAndEnabled) return true;
        }
        return false;
    }

    static bool HandlesPointer(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is Selectable or Joystick) return c is Behaviour b && b.IsActiveAndEnabled;
            if (c is Behaviour beh && beh.IsActiveAndEnabled && (beh.FrameNeeds & Behaviour.Needs.Pointer) != 0) return true;
        }
        return false;
    }
}
