using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a user interface. A screen-space canvas lays its children out in reference pixels
/// (540 × 960, scaled to fit the play area); a world-space canvas places them in world units around
/// its object (health bars above enemies).
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpace;
    public float referenceWidth = 540;
    public float referenceHeight = 960;
    public int sortingOrder;
    /// <summary>The camera a world-space canvas is seen and pointed at through; none means the main camera.</summary>
    public Camera? worldCamera;

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}

/// <summary>
/// Holds the pointer off every control under its object while <see cref="interactable"/> is false, without
/// changing how they look: a press there lands on nothing, and nothing below it either. While
/// <see cref="visible"/> is false nothing under it is drawn, yet it still takes the pointer: controls that
/// step out of the view come back at the first touch, and that touch already counts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public bool interactable = true;
    public bool visible = true;

    /// <summary>Whether a group on <paramref name="o"/> or one of its parents keeps it from being drawn.</summary>
    public static bool Hides(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, visible: false }) return true;
        return false;
    }

    /// <summary>Whether a group on <paramref name="o"/> or one of its parents holds the pointer off.</summary>
    public static bool Blocks(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, interactable: false }) return true;
        return false;
    }
}

/// <summary>
/// A rectangle relative to the parent's rectangle: anchors (fractions of the parent), a pivot, an
/// anchored position and a size delta, as in most UI toolkits. The object's transform adds its local
/// position and scale on top, so code may move a control either way.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum TextAlignment { Left, Center, Right }

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public sealed class Image : Graphic
{
    public string? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    float fill_amount = 1;
    public bool preserveAspect;

    /// <summary>Fraction drawn of a filled image, in [0, 1].</summary>
    public float fillAmount
    {
        get => fill_amount;
        set => fill_amount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}

/// <summary>
/// A text label; <see cref="maxVisibleCharacters"/> reveals it letter by letter (-1 shows all). An
/// <see cref="outlineWidth"/> above 0 rims the letters in <see cref="outlineColor"/>, faded with the text,
/// so a label stays readable over a busy picture.
/// </summary>
public sealed class Text : Graphic
{
    [ShownText] public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.Center;
    public int maxVisibleCharacters = -1;
    public Color outlineColor = Color.Black;
    public float outlineWidth;
    /// <summary>One line, cut short with "…" where it would run past its rectangle (names, rows of a table).</summary>
    public bool ellipsis;

    public Text() => raycastTarget = false;

    public string VisibleText => maxVisibleCharacters < 0 || maxVisibleCharacters >= text.Length
        ? text
        : text[..Math.Max(0, maxVisibleCharacters)];
}

/// <summary>A control the pointer can press; <see cref="interactable"/> false shows it disabled and ignores it.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>Whether the d-pad and the arrow keys may move the focus onto it (the heads-up buttons of play may not).</summary>
    public bool navigable = true;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NoClone] internal bool pressed;

    public bool IsPressed => pressed;

    public Color CurrentTint => !interactable ? disabledColor : pressed ? pressedColor : normalColor;

    internal virtual void PointerDown(Vector2 local01) { }
    internal virtual void PointerDrag(Vector2 local01) { }
    internal virtual void PointerClick() { }
}

public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    internal override void PointerClick() => onClick.Invoke();

    /// <summary>Clicks the button as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        // A click from outside the frame (a test, a tool) runs the listeners in the button's own game.
        using var own = InOwnGame();
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}

public sealed class Toggle : Selectable
{
    bool is_on;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => is_on;
        set
        {
            if (is_on == value) return;
            is_on = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => is_on = value;

    internal override void PointerClick() => isOn = !isOn;
}

public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    float value_;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => value_;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == value_) return;
            value_ = v;
            onValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => maxValue > minValue ? (value_ - minValue) / (maxValue - minValue) : 0;

    public void SetValueWithoutNotify(float v) => value_ = Math.Clamp(v, minValue, maxValue);

    internal override void PointerDown(Vector2 local01) => PointerDrag(local01);
    internal override void PointerDrag(Vector2 local01) => value = minValue + (maxValue - minValue) * Math.Clamp(local01.X, 0, 1);
}

public sealed class InputField : Selectable
{
    string text_ = "";
    public int characterLimit;
    [ShownText] public string placeholder = "";
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    [NoClone] internal bool focused;

    public bool IsFocused => focused;

    public string text
    {
        get => text_;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == text_) return;
            text_ = v;
            onValueChanged.Invoke(v);
        }
    }

    public void Focus() => focused = true;

    public void EndEdit()
    {
        if (!focused) return;
        focused = false;
        onEndEdit.Invoke(text_);
    }

    internal override void PointerClick() => focused = true;
}

/// <summary>
/// A floating on-screen joystick: it appears where the pointer goes down inside its area and reads
/// the drag as horizontal and vertical values in [−1, 1], with a small dead zone and optional
/// snapping of each axis to −1, 0 or 1.
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>Handle travel in reference pixels.</summary>
    public float handleRange = 80;
    public float deadZone = 0.1f;
    public bool snapX;
    public bool snapY;

    [NoClone] Vector2 input;
    [NoClone] internal bool dragging;
    [NoClone] internal bool by_pad;
    [NoClone] internal Vector2 origin;

    public float Horizontal => snapX ? Snap(input.X) : input.X;
    public float Vertical => snapY ? Snap(input.Y) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsDragging => dragging;
    /// <summary>Where the base appeared, in canvas units (valid while dragging).</summary>
    public Vector2 Origin => origin;
    public Vector2 RawInput => input;

    static float Snap(float v) => v > 0.5f ? 1 : v < -0.5f ? -1 : 0;

    /// <summary>Sets the values directly (a scripted pilot, tests): clamped to the unit circle.</summary>
    public void SetInput(Vector2 value)
    {
        if (value.Length() > 1) value = Vector2.Normalize(value);
        input = value;
    }

    /// <summary>A gamepad's steering, while no pointer drags the stick: the same values, so steering reads one control.</summary>
    internal void FollowPad(Vector2 steer)
    {
        if (dragging || (steer == Vector2.Zero && !by_pad)) return;
        SetInput(steer);
        by_pad = steer != Vector2.Zero;
    }

    internal void Begin(Vector2 at)
    {
        dragging = true;
        origin = at;
        input = Vector2.Zero;
    }

    internal void Drag(Vector2 at)
    {
        var d = (at - origin) / Math.Max(1, handleRange);
        if (d.Length() > 1) d = Vector2.Normalize(d);
        input = d.Length() < deadZone ? Vector2.Zero : d;
    }

    internal void End()
    {
        dragging = false;
        input = Vector2.Zero;
    }

    internal override void Activated() => Scene.Register(this);
    internal override void Deactivated() => GameObject.Scene?.Unregister(this);
}
