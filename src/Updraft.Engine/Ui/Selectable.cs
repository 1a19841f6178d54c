using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>A control the pointer can press; <see cref="interactable"/> false shows it disabled and ignores it.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>Whether the d-pad and the arrow keys may move the focus onto it (the heads-up buttons of play may not).</summary>
    public bool navigable = true;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NoClone] internal bool Pressed;

    public bool IsPressed => Pressed;

    public Color CurrentTint => !interactable ? disabledColor : Pressed ? pressedColor : normalColor;

    internal virtual void PointerDown(Vector2 local01) { }
    internal virtual void PointerDrag(Vector2 local01) { }
    internal virtual void PointerClick() { }
}
