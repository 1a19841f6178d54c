using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>The session camera: keeps the local plane in view a little below the middle; stays put while there is none.</summary>
public sealed class CameraController_MP : Behaviour
{
    public float offset = 3;
    public Transform? target;

    protected override void LateUpdate()
    {
        target = FindWithTag(Bullet_MP.LocalPlaneTag)?.Transform;
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, p.Y + offset, Transform.Position.Z);
    }
}
