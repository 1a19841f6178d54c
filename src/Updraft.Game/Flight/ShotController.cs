using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Flight;

/// <summary>The on-screen fire button: a press fires the plane's weapon once.</summary>
public sealed class ShotController : Behaviour
{
    public SceneObject? player;

    protected override void OnPointerDown(PointerEventData pointer)
    {
        player = FindWithTag("player");
        player?.GetComponent<PlayerController>()?.MakeShot();
    }
}
