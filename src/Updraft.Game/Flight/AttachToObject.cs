using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Follows an object smoothly at an offset; the camera keeps the plane in view this way.</summary>
public sealed class AttachToObject : Behaviour
{
    public Transform? target_transform;
    public float shift_x;
    public float shift_y;
    readonly float smoothSpeed = 8;

    public void SetTarget(Transform target) => target_transform = target;

    protected override void LateUpdate()
    {
        if (!Alive(target_transform)) return;
        var target = target_transform!.Position;
        var own = Transform.Position;
        var goal = new Vector3(target.X + shift_x, target.Y + shift_y, own.Z);
        Transform.Position = Vector3.Lerp(own, goal, Math.Clamp(smoothSpeed * Time.DeltaTime, 0, 1));
    }
}
