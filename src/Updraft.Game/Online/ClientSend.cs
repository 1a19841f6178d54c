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
/// thread, for the game they are given; without a connection they send nothing.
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
    public static void SendTCPData(GameState game, Packet packet)
    {
        packet.WriteLength();
        game.Client.tcp?.SendData(packet);
    }

    /// <summary>Puts the length in front; the UDP side puts the client id before it and sends the datagram.</summary>
    public static void SendUDPData(GameState game, Packet packet)
    {
        packet.WriteLength();
        game.Client.udp?.SendData(packet);
    }

    /// <summary>A new player: the total score of the level table and the profile's nickname.</summary>
    public static void Registration(GameState game)
    {
        Log.Write("Registration");
        using var packet = new Packet((int)ClientPackets.registration);
        packet.Write(game.ScoresController.GetFullScore());
        packet.Write(game.PlayerProfileSystem.GetName());
        SendTCPData(game, packet);
    }

    /// <summary>A returning player: the stored token, then the total score and the nickname as they stand now.</summary>
    public static void Authentification(GameState game)
    {
        Log.Write("Authentification");
        using var packet = new Packet((int)ClientPackets.authentification);
        packet.Write(game.Client.token);
        packet.Write(game.ScoresController.GetFullScore());
        packet.Write(game.PlayerProfileSystem.GetName());
        SendTCPData(game, packet);
    }

    /// <summary>Asks for a session, flying the plane equipped in the shop.</summary>
    public static void Play(GameState game)
    {
        using var packet = new Packet((int)ClientPackets.play);
        packet.Write(game.PurchasesManager.GetCurrentItem());
        SendTCPData(game, packet);
    }

    public static void UpdateScore(GameState game)
    {
        using var packet = new Packet((int)ClientPackets.updateScore);
        packet.Write(game.ScoresController.GetFullScore());
        SendTCPData(game, packet);
    }

    public static void LeaderboardTop(GameState game, int top)
    {
        using var packet = new Packet((int)ClientPackets.leaderboardTop);
        packet.Write(top);
        SendTCPData(game, packet);
    }

    public static void SessionPrepared(GameState game) => SendText(game, ClientPackets.sessionPrepared, SessionPreparedText);

    public static void Finish(GameState game) => SendText(game, ClientPackets.finish, FinishText);

    public static void Die(GameState game) => SendText(game, ClientPackets.die, DieText);

    public static void Respawn(GameState game, Vector3 respawnPosition)
    {
        using var packet = new Packet((int)ClientPackets.respawn);
        packet.Write(respawnPosition);
        SendTCPData(game, packet);
    }

    public static void Shoot(GameState game) => SendText(game, ClientPackets.shoot, ShootText);

    public static void PlayerPosition(GameState game, Vector3 position, float verticalSpeed, float horizontalSpeed)
    {
        using var packet = new Packet((int)ClientPackets.playerPosition);
        packet.Write(position);
        packet.Write(verticalSpeed);
        packet.Write(horizontalSpeed);
        SendUDPData(game, packet);
    }

    public static void PlayerTakeDamage(GameState game, int damage)
    {
        using var packet = new Packet((int)ClientPackets.playerTakeDamage);
        packet.Write(damage);
        SendTCPData(game, packet);
    }

    public static void EnemyTakeDamage(GameState game, int enemyId, int damage)
    {
        using var packet = new Packet((int)ClientPackets.enemyTakeDamage);
        packet.Write(enemyId);
        packet.Write(damage);
        SendTCPData(game, packet);
    }

    public static void EnemyDead(GameState game, int enemyId)
    {
        using var packet = new Packet((int)ClientPackets.enemyDead);
        packet.Write(enemyId);
        SendTCPData(game, packet);
    }

    public static void UDPTestReceived(GameState game)
    {
        using var packet = new Packet((int)ClientPackets.udpTestReceived);
        packet.Write(UdpTestReceivedText);
        SendUDPData(game, packet);
    }

    public static void GetOnline(GameState game) => SendText(game, ClientPackets.getOnline, GetOnlineText);

    static void SendText(GameState game, ClientPackets id, string text)
    {
        using var packet = new Packet((int)id);
        packet.Write(text);
        SendTCPData(game, packet);
    }
}
