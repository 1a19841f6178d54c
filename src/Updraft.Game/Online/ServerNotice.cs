using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>
/// What the online screens say while they cannot talk to the server yet: connecting, or unavailable with a retry
/// button once an attempt has failed.
/// </summary>
public sealed class ServerNotice : Behaviour
{
    public const string ConnectingText = "Connecting to the game server…";
    public const string UnavailableText = "The game server is unavailable";

    public Text? label;
    public SceneObject? retryButton;
    /// <summary>What the label says once logged in (the leaderboard's "Loading…"); the lobby hides the notice then.</summary>
    [ShownText]
    public string loggedInText = "";

    protected override void Update()
    {
        var trying = Client.isConnected;
        if (label != null) label.text = Client.authentificated ? loggedInText : Host.Texts.Shown(trying ? ConnectingText : UnavailableText);
        retryButton?.SetActive(!trying);
    }
}
