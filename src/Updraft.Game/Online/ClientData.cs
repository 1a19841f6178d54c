namespace Updraft.Game.Online;

/// <summary>The saved server token of "client.dat"; empty until the server registers the player.</summary>
[Serializable]
public class ClientData
{
    public string token;

    public ClientData()
        : this("")
    {
    }

    public ClientData(string token)
    {
        this.token = token;
    }
}
