using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Flight;

/// <summary>Binds its canvas to the camera of the object tagged "MainCamera", the one it is seen and pointed at through.</summary>
public sealed class AttachCanvasToMainCamera : Behaviour
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = FindWithTag("MainCamera")?.GetComponent<Camera>();
    }
}
