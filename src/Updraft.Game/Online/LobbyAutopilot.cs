using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// The built-in pilot's part in the lobby (<see cref="GameConfig.Autoplay"/>, demos and smoke runs): it presses Play
/// once the game is logged in. In the race the plane's own autopilot flies.
/// </summary>
public sealed class LobbyAutopilot : Behaviour
{
    bool pressed;

    protected override void Start()
    {
        if (UpdraftGame.ConfigOf(Host)?.Autoplay != true) Enabled = false;
    }

    protected override void Update()
    {
        if (pressed || !this.Game.Client.authentificated || !Alive(this.Game.Instance<UIManager_MP>())) return;
        pressed = true;
        this.Game.Instance<UIManager_MP>()!.Play();
    }
}
