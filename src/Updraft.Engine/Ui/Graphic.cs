using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}
