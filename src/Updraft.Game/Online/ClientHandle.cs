using System.Globalization;
using System.Net;
using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Game.Ui;
using Updraft.Protocol;

namespace Updraft.Game.Online;

/// <summary>
/// One handler per message the server sends, each given the packet just after the message id. They run on the main
/// thread, in the order the messages arrived; a player id is looked up in <see cref="GameManager_MP.players"/>.
/// A read past the end of a message fails that message only (see <see cref="Client"/>).
/// </summary>
public static class ClientHandle
{
    /// <summary>The message id to handler table, made anew at each connection start.</summary>
    public static Dictionary<int, Client.PacketHandler> Table() => new()
    {
        [(int)ServerPackets.welcome] = Welcome,
        [(int)ServerPackets.registrationComplite] = RegistrationComplite,
        [(int)ServerPackets.authentificationComplite] = AuthentificationComplite,
        [(int)ServerPackets.leaderboardTop] = LeaderboardTop,
        [(int)ServerPackets.spawnPlayer] = SpawnPlayer,
        [(int)ServerPackets.playerPosition] = PlayerPosition,
        [(int)ServerPackets.playerRotation] = PlayerRotation,
        [(int)ServerPackets.prepareSession] = PrepareSession,
        [(int)ServerPackets.win] = Win,
        [(int)ServerPackets.lose] = Lose,
        [(int)ServerPackets.playerDied] = PlayerDied,
        [(int)ServerPackets.playerShot] = PlayerShot,
        [(int)ServerPackets.getReady] = GetReady,
        [(int)ServerPackets.playerTakeDamage] = PlayerTakeDamage,
        [(int)ServerPackets.enemyTakeDamage] = EnemyTakeDamage,
        [(int)ServerPackets.enemyDead] = EnemyDead,
        [(int)ServerPackets.udpTest] = UDPTest,
        [(int)ServerPackets.online] = Online,
    };

    public static void Welcome(Packet packet)
    {
        var msg = packet.ReadString();
        var myId = packet.ReadInt();
        Log.Write("Message from the server: " + msg);
        Client.myId = myId;
        if (Client.token.Length == 0) ClientSend.Registration();
        else ClientSend.Authentification();
        // The UDP side shares the TCP connection's local port number, so the server can tie the two together.
        var local = Client.tcp?.socket?.Client.LocalEndPoint as IPEndPoint
            ?? throw new InvalidOperationException("the welcome came on a connection that is already closed");
        Client.udp?.Connect(local.Port);
    }

    public static void RegistrationComplite(Packet packet)
    {
        Client.token = packet.ReadString();
        Client.authentificated = true;
        // At once: the next start of the game authenticates with it.
        Client.Save();
    }

    public static void AuthentificationComplite(Packet packet) => Client.authentificated = true;

    /// <summary>count top places, then the player's own entry (its name is not used), then the player's place from 0.</summary>
    public static void LeaderboardTop(Packet packet)
    {
        var count = packet.ReadInt();
        var score = 0;
        for (var i = 0; ; i++)
        {
            var name = packet.ReadString();
            score = packet.ReadInt();
            if (i >= count) break;
            Leaderboard.SetUser(i, name, score);
        }
        var place = packet.ReadInt();
        Leaderboard.SetPlayer(place, PlayerProfileSystem.GetName(), score);
        Leaderboard.ReadyToShow();
    }

    public static void SpawnPlayer(Packet packet)
    {
        var id = packet.ReadInt();
        var username = packet.ReadString();
        var position = packet.ReadVector3();
        var rotation = packet.ReadQuaternion();
        var planeId = packet.ReadInt();
        var manager = GameManager_MP.instance ?? throw new InvalidOperationException($"player {id} spawned where no session runs");
        manager.SpawnPlayer(id, username, planeId, position, rotation);
    }

    public static void PlayerPosition(Packet packet)
    {
        var id = packet.ReadInt();
        var position = packet.ReadVector3();
        var known = GameManager_MP.players.TryGetValue(id, out var player);
        if (known && Component.Alive(player)) player!.Transform.Position = position;
        else if (!known) Log.Write(string.Format(CultureInfo.InvariantCulture, "GameManager doesn't know about player {0}", id));
        try
        {
            var vertical = packet.ReadFloat();
            var horizontal = packet.ReadFloat();
            if (known)
            {
                // Reported with every position, some fifty times a second a rival: one line a second each.
                Client.Repeats.Write(string.Format(CultureInfo.InvariantCulture, "speeds of {0}", id),
                    string.Format(CultureInfo.InvariantCulture, "Set for {0} speeds (v/h): {1}/{2}", id, vertical, horizontal));
                if (Component.Alive(player) && player!.GetComponent<MovePrediction_MP>() is { } prediction)
                {
                    prediction.SetVerticalSpeed(vertical);
                    prediction.SetHorizontalSpeed(horizontal);
                }
            }
            else Log.Write(string.Format(CultureInfo.InvariantCulture, "GameManager doesn't know about player {0}", id));
        }
        catch (Exception e)
        {
            // A report without the two speeds: the position above stands. Such reports come one a message, so
            // they share one line a second.
            Client.Repeats.Write(Client.Describe(e));
        }
    }

    public static void PlayerRotation(Packet packet)
    {
        packet.ReadInt();
        packet.ReadQuaternion();
    }

    public static void PrepareSession(Packet packet)
    {
        var level = packet.ReadInt();
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Prepare session with Level_{0}_MP", level));
        var manager = GameManager_MP.instance ?? throw new InvalidOperationException("a session was offered where no lobby is open");
        manager.PrepareSession(level);
    }

    public static void Win(Packet packet)
    {
        Log.Write("Win");
        GameManager_MP.Win();
    }

    public static void Lose(Packet packet)
    {
        Log.Write("Lose");
        GameManager_MP.Lose();
    }

    public static void PlayerDied(Packet packet)
    {
        var id = packet.ReadInt();
        if (GameManager_MP.players.Remove(id, out var player))
        {
            if (Component.Alive(player)) player!.Destroy(player.GameObject);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} died but we didn't know about him", id));
    }

    /// <summary>The shooter must be known: an unknown id fails the lookup.</summary>
    public static void PlayerShot(Packet packet)
    {
        var id = packet.ReadInt();
        GameManager_MP.players[id].Shoot();
    }

    public static void GetReady(Packet packet) => GameUIManager_MP.UpdateTimeToStart(packet.ReadInt());

    public static void PlayerTakeDamage(Packet packet)
    {
        var id = packet.ReadInt();
        var damage = packet.ReadInt();
        if (GameManager_MP.players.TryGetValue(id, out var player))
        {
            if (Component.Alive(player)) player!.GetComponent<HP_MP>()?.TakeDamage(damage);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} took damage but we didn't know about him", id));
    }

    /// <summary>An index outside the enemy table fails; a destroyed enemy or no session is passed over.</summary>
    public static void EnemyTakeDamage(Packet packet)
    {
        var index = packet.ReadInt();
        var damage = packet.ReadInt();
        var synchronizer = Synchronizer.instance;
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.GetComponent<HP_MP>()?.TakeDamage(damage);
    }

    public static void EnemyDead(Packet packet)
    {
        var index = packet.ReadInt();
        var synchronizer = Synchronizer.instance;
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.Destroy(enemy.GameObject);
    }

    public static void UDPTest(Packet packet)
    {
        var msg = packet.ReadString();
        Log.Write("Received packet via UDP. Message: " + msg);
        ClientSend.UDPTestReceived();
    }

    public static void Online(Packet packet) => Client.onlineOnServer = packet.ReadInt();
}
