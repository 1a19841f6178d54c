namespace Updraft.Game.Online;

/// <summary>A game server the game itself can start on this machine, for online play with nothing else installed.</summary>
public interface ILocalServer
{
    /// <summary>
    /// Starts the server on <paramref name="port"/> of <paramref name="address"/> (a loopback address: the one the
    /// game was told to connect to), or does nothing when this game already runs one. False when it could not (the
    /// port is taken, say by another game window's server). Any thread.
    /// </summary>
    bool TryStart(System.Net.IPAddress address, int port);
}
