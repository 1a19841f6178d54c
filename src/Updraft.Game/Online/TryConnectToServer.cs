using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// Placed in the screens that need the server: connects when not connected (starting a server inside this game when
/// the configured one is this machine and none answers), and asks for the online count when already logged in.
/// </summary>
public sealed class TryConnectToServer : Behaviour
{
    protected override void Start()
    {
        if (!this.Game.Client.isConnected) this.Game.Client.ConnectToServer(startLocalServer: true);
        if (this.Game.Client.authentificated) ClientSend.GetOnline(this.Game);
    }

    /// <summary>The notice's retry: a new attempt when the last one has failed.</summary>
    public void Retry()
    {
        if (!this.Game.Client.isConnected) this.Game.Client.ConnectToServer(startLocalServer: true);
    }
}
