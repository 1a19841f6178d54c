using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>
/// The lobby: Play is offered only while logged in to the server, with the notice shown otherwise; Play asks for a
/// session and shows the waiting panel until the server's offer loads the session scene. A connection lost while
/// waiting brings the lobby back, with the notice. One per scene.
/// </summary>
public sealed class UIManager_MP : Behaviour
{

    public SceneObject? startMenu;
    public SceneObject? WaitMenu;
    public Button? playButton;
    public SceneObject? serverUnavailableText;
    /// <summary>One line about the last offer that came to nothing (a race this game does not have).</summary>
    public Text? sessionNotice;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Update()
    {
        var online = this.Game.Client.authentificated;
        if (playButton != null) playButton.interactable = online;
        serverUnavailableText?.SetActive(!online);
        if (!this.Game.Client.isConnected && WaitMenu != null && WaitMenu.ActiveSelf)
        {
            WaitMenu.SetActive(false);
            startMenu?.SetActive(true);
        }
    }

    public void Play()
    {
        if (!this.Game.Client.authentificated) return;
        startMenu?.SetActive(false);
        if (sessionNotice != null) sessionNotice.text = "";
        ClientSend.Play(this.Game);
        WaitMenu?.SetActive(true);
    }

    /// <summary>Back from the waiting panel to the lobby with <paramref name="line"/> under Play.</summary>
    public void OfferCameToNothing(string line)
    {
        WaitMenu?.SetActive(false);
        startMenu?.SetActive(true);
        if (sessionNotice != null) sessionNotice.text = line;
    }
}
