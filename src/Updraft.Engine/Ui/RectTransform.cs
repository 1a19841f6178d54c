using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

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
