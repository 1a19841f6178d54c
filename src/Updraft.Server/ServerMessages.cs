/*
 * Turns plain values into byte arrays ready to send: each public method hands Frame a message id
 * and a callback that writes that message's fields, and Frame builds the packet around them.
 * Nothing is kept between calls, so the methods can be used in any order. The order of the Write
 * calls is the order of the fields on the wire, so changing it means changing the receiver too.
 */
using System.Numerics;
using Updraft.Protocol;

namespace Updraft.Server;

/// <summary>Builds the server's messages as whole TCP frames, [length][message id][fields].</summary>
public static class ServerMessages
{
    public const string WelcomeText = "Welcome to the server!";
    public const string UdpTestText = "UDP test";

    public static byte[] Welcome(int clientId) => Frame(ServerPackets.welcome, p =>
    {
        p.Write(WelcomeText);
        p.Write(clientId);
    });

    public static byte[] RegistrationComplite(string token) => Frame(ServerPackets.registrationComplite, p => p.Write(token));

    /// <summary>
    /// The id is the whole message, so the callback writes nothing and Frame still adds the length.
    /// </summary>
    public static byte[] AuthentificationComplite() => Frame(ServerPackets.authentificationComplite, _ => { });

    /// <summary>count top entries, then the asker's own entry, then the asker's place counted from 0.</summary>
    public static byte[] LeaderboardTop(IReadOnlyList<Account> top, Account own, int place) => Frame(ServerPackets.leaderboardTop, p =>
    {
        // The count goes first because the list varies in length: two entries give 2, name, score,
        // name, score, then the asker's name, score and place.
        p.Write(top.Count);
        foreach (Account entry in top)
        {
            p.Write(entry.Nickname);
            p.Write(entry.TotalScore);
        }
        // Written even when the asker is also among the top entries, so the tail has the same
        // fields in every reply.
        p.Write(own.Nickname);
        p.Write(own.TotalScore);
        p.Write(place);
    });

    public static byte[] SpawnPlayer(int playerId, string username, Vector3 position, Quaternion rotation, int planeIndex) =>
        Frame(ServerPackets.spawnPlayer, p =>
        {
            p.Write(playerId);
            p.Write(username);
            p.Write(position);
            p.Write(rotation);
            p.Write(planeIndex);
        });

    public static byte[] PrepareSession(int level) => Frame(ServerPackets.prepareSession, p => p.Write(level));

    public static byte[] Win() => Frame(ServerPackets.win, _ => { });

    public static byte[] Lose() => Frame(ServerPackets.lose, _ => { });

    public static byte[] PlayerDied(int playerId) => Frame(ServerPackets.playerDied, p => p.Write(playerId));

    public static byte[] PlayerShot(int playerId) => Frame(ServerPackets.playerShot, p => p.Write(playerId));

    /// <summary>
    /// The value counts countdown steps, which are seconds only while ServerOptions.CountdownStep
    /// is one second.
    /// </summary>
    public static byte[] GetReady(int secondsToStart) => Frame(ServerPackets.getReady, p => p.Write(secondsToStart));

    public static byte[] PlayerTakeDamage(int playerId, int damage) => Frame(ServerPackets.playerTakeDamage, p =>
    {
        p.Write(playerId);
        p.Write(damage);
    });

    public static byte[] EnemyTakeDamage(int enemyIndex, int damage) => Frame(ServerPackets.enemyTakeDamage, p =>
    {
        p.Write(enemyIndex);
        p.Write(damage);
    });

    public static byte[] EnemyDead(int enemyIndex) => Frame(ServerPackets.enemyDead, p => p.Write(enemyIndex));

    public static byte[] UdpTest() => Frame(ServerPackets.udpTest, p => p.Write(UdpTestText));

    public static byte[] Online(int count) => Frame(ServerPackets.online, p => p.Write(count));

    static byte[] Frame(ServerPackets id, Action<Packet> write)
    {
        using var packet = new Packet((int)id);
        write(packet);
        // Has to follow the callback, since the length depends on the fields just written.
        packet.WriteLength();
        return packet.ToArray();
    }
}
