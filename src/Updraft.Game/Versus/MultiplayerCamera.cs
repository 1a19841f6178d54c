using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Versus;

/// <summary>
/// Follows the player's plane in the local race, a fraction of the way each frame; when that plane is
/// gone (shot down, revived as a new one) it looks for the player's plane again.
/// </summary>
public sealed class MultiplayerCamera : Behaviour
{
    public Transform? target;
    public float yOffset = 3;
    public float cameraSmoothness = 0.125f;
    public string playerTag = MultiplayerManager.CompetitorTag;

    // After every plane has moved this frame, and after a revival in the manager's Update.
    protected override void LateUpdate()
    {
        if (!Alive(target)) TryToFindTarget();
        else MoveCamera();
    }

    public void TryToFindTarget()
    {
        target = null;
        foreach (var plane in FindObjectsWithTag(playerTag))
            if (plane.GetComponent<MultiplayerPlayerController>() != null) target = plane.Transform;
    }

    public void MoveCamera()
    {
        var own = Transform.Position;
        var goal = new Vector3(target!.Position.X, target.Position.Y + yOffset, own.Z);
        Transform.Position = Vector3.Lerp(own, goal, cameraSmoothness);
    }
}
