using System.Numerics;
using Updraft.Engine;
using Updraft.Game.Economy;
using Updraft.Game.Progression;
using Updraft.Game.Ui;
using Updraft.Protocol;

namespace Updraft.Game.Online;

/// <summary>
/// One sender per message the game sends. Each builds its packet, writes the fields in the order the server reads
/// them, hands it to its transport and releases it on every path, a failing send included. Senders run on the main
/// thread; without a connection they send nothing.
/// </summary>
public static class ClientSend
{
    public const string SessionPreparedText = "Session prepared.";
    public const string FinishText = "Finished";
    public const string DieText = "I died:(";
    public const string ShootText = "Shot";
    public const string UdpTestReceivedText = "Received a UDP packet.";
    public const string GetOnlineText = "Get online";

    /// <summary>Puts the length in front and writes the frame on the TCP stream.</summary>
    public static void SendTCPData(Packet packet)
    {
        packet.WriteLength();
        Client.tcp?.SendData(packet);
    }

    /// <summary>Puts the length in front; the UDP side puts the client id before it and sends the datagram.</summary>
    public static void SendUDPData(Packet packet)
    {
        packet.WriteLength();
        Client.udp?.SendData(packet);
    }

    /// <summary>A new player: the total score of the level table and the profile's nickname.</summary>
    public static void Registration()
    {
        Log.Write("Registration");
        using var packet = new Packet((int)ClientPackets.registration);
        packet.Write(ScoresController.GetFullScore());
        packet.Write(PlayerProfileSystem.GetName());
        SendTCPData(packet);
    }

    /// <summary>A returning player: the stored token, then the total score and the nickname as they stand now.</summary>
    public static void Authentification()
    {
        Log.Write("Authentification");
        using var packet = new Packet((int)ClientPackets.authentification);
        packet.Write(Client.token);
        packet.Write(ScoresController.GetFullScore());
        packet.Write(PlayerProfileSystem.GetName());
        SendTCPData(packet);
    }

    /// <summary>Asks for a session, flying the plane equipped in the shop.</summary>
    public static void Play()
    {
        using var packet = new Packet((int)ClientPackets.play);
        packet.Write(PurchasesManager.GetCurrentItem());
        SendTCPData(packet);
    }

    public static void UpdateScore()
    {
        using var packet = new Packet((int)ClientPackets.updateScore);
        packet.Write(ScoresController.GetFullScore());
        SendTCPData(packet);
    }

    public static void LeaderboardTop(int top)
    {
        using var packet = new Packet((int)ClientPackets.leaderboardTop);
        packet.Write(top);
        SendTCPData(packet);
    }

    public static void SessionPrepared() => SendText(ClientPackets.sessionPrepared, SessionPreparedText);

    public static void Finish() => SendText(ClientPackets.finish, FinishText);

    public static void Die() => SendText(ClientPackets.die, DieText);

    public static void Respawn(Vector3 respawnPosition)
    {
        using var packet = new Packet((int)ClientPackets.respawn);
        packet.Write(respawnPosition);
        SendTCPData(packet);
    }

    public static void Shoot() => SendText(ClientPackets.shoot, ShootText);

    public static void PlayerPosition(Vector3 position, float verticalSpeed, float horizontalSpeed)
    {
        using var packet = new Packet((int)ClientPackets.playerPosition);
        packet.Write(position);
        packet.Write(verticalSpeed);
        packet.Write(horizontalSpeed);
        SendUDPData(packet);
    }

    public static void PlayerTakeDamage(int damage)
    {
        using var packet = new Packet((int)ClientPackets.playerTakeDamage);
        packet.Write(damage);
        SendTCPData(packet);
    }

    public static void EnemyTakeDamage(int enemyId, int damage)
    {
        using var packet = new Packet((int)ClientPackets.enemyTakeDamage);
        packet.Write(enemyId);
        packet.Write(damage);
        SendTCPData(packet);
    }

    public static void EnemyDead(int enemyId)
    {
        using var packet = new Packet((int)ClientPackets.enemyDead);
        packet.Write(enemyId);
        SendTCPData(packet);
    }

    public static void UDPTestReceived()
    {
        using var packet = new Packet((int)ClientPackets.udpTestReceived);
        packet.Write(UdpTestReceivedText);
        SendUDPData(packet);
    }

    public static void GetOnline() => SendText(ClientPackets.getOnline, GetOnlineText);

    static void SendText(ClientPackets id, string text)
    {
        using var packet = new Packet((int)id);
        packet.Write(text);
        SendTCPData(packet);
    }
}
