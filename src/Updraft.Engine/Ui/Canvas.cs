using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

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
