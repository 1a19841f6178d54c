using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>The session's fire button: a press fires the local plane, within its cooldown.</summary>
public sealed class ShotController_MP : Behaviour
{
    public SceneObject? player;

    protected override void OnPointerDown(PointerEventData pointer)
    {
        player = FindWithTag(Bullet_MP.LocalPlaneTag);
        player?.GetComponent<PlayerController_MP>()?.Shoot();
    }
}
