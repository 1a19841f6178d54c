using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Keeps its object on the main camera, so it stays where the player looks (the level's vignette).</summary>
public sealed class FixToCameraCenter : Behaviour
{
    public Transform? camera_transform;

    protected override void Start() => camera_transform = FindWithTag("MainCamera")?.Transform;

    protected override void Update()
    {
        if (Alive(camera_transform)) Transform.Position = camera_transform!.Position;
    }
}
