using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Flight;

/// <summary>The on-screen fire button: a press fires the plane's weapon once (held, again at every reload with "Hold to fire").</summary>
public sealed class ShotController : Behaviour
{
    public SceneObject? player;

    bool held;

    protected override void OnPointerDown(PointerEventData pointer)
    {
        held = true;
        player = FindWithTag("player");
        player?.GetComponent<PlayerController>()?.MakeShot();
    }

    protected override void OnPointerUp(PointerEventData pointer) => held = false;

    protected override void Update()
    {
        if (!held) return;
        if (!Input.PointerHeld) held = false;
        else if (Preferences.Of(Host).HoldToFire) FindWithTag("player")?.GetComponent<PlayerController>()?.MakeShot();
    }
}
