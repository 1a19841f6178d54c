using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Levels;

/// <summary>
/// The look of a level's land: the pictures its banks are drawn with (the level builder lays them so) and
/// the colour of the corridor between them, which the camera clears the view to once the level opens.
/// </summary>
public sealed class Landscape : Behaviour
{
    public string? ground;
    public string? edge;
    public Color background = new(0.45f, 0.7f, 0.95f);

    protected override void Start()
    {
        var camera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera != null) camera.backgroundColor = background;
    }

    public Shore.Look Look => new(ground, edge);
}
