using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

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
