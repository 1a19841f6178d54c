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

    public static void Welcome(Packet _packet)
    {
        var msg = _packet.ReadString();
        var myId = _packet.ReadInt();
        Log.Write("Message from the server: " + msg);
        Client.myId = myId;
        if (Client.token.Length == 0) ClientSend.Registration();
        else ClientSend.Authentification();
        // The UDP side shares the TCP connection's local port number, so the server can tie the two together.
        var local = Client.tcp?.socket?.Client.LocalEndPoint as IPEndPoint
            ?? throw new InvalidOperationException("the welcome came on a connection that is already closed");
        Client.udp?.Connect(local.Port);
    }

    public static void RegistrationComplite(Packet _packet)
    {
        Client.token = _packet.ReadString();
        Client.authentificated = true;
        // At once: the next start of the game authenticates with it.
        Client.Save();
    }

    public static void AuthentificationComplite(Packet _packet) => Client.authentificated = true;

    /// <summary>count top places, then the player's own entry (its name is not used), then the player's place from 0.</summary>
    public static void LeaderboardTop(Packet _packet)
    {
        var count = _packet.ReadInt();
        var score = 0;
        for (var i = 0; ; i++)
        {
            var name = _packet.ReadString();
            score = _packet.ReadInt();
            if (i >= count) break;
            Leaderboard.SetUser(i, name, score);
        }
        var place = _packet.ReadInt();
        Leaderboard.SetPlayer(place, PlayerProfileSystem.GetName(), score);
        Leaderboard.ReadyToShow();
    }

    public static void SpawnPlayer(Packet _packet)
    {
        var id = _packet.ReadInt();
        var username = _packet.ReadString();
        var position = _packet.ReadVector3();
        var rotation = _packet.ReadQuaternion();
        var planeId = _packet.ReadInt();
        var manager = GameManager_MP.instance ?? throw new InvalidOperationException($"player {id} spawned where no session runs");
        manager.SpawnPlayer(id, username, planeId, position, rotation);
    }

    public static void PlayerPosition(Packet _packet)
    {
        var id = _packet.ReadInt();
        var position = _packet.ReadVector3();
        var known = GameManager_MP.players.TryGetValue(id, out var player);
        if (known && Component.Alive(player)) player!.Transform.Position = position;
        else if (!known) Log.Write(string.Format(CultureInfo.InvariantCulture, "GameManager doesn't know about player {0}", id));
        try
        {
            var vertical = _packet.ReadFloat();
            var horizontal = _packet.ReadFloat();
            if (known)
            {
                // Reported with every position, some fifty times a second a rival: one line a second each.
                Client.repeats.Write(string.Format(CultureInfo.InvariantCulture, "speeds of {0}", id),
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
            Client.repeats.Write(Client.Describe(e));
        }
    }

    public static void PlayerRotation(Packet _packet)
    {
        _packet.ReadInt();
        _packet.ReadQuaternion();
    }

    public static void PrepareSession(Packet _packet)
    {
        var level = _packet.ReadInt();
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Prepare session with Level_{0}_MP", level));
        var manager = GameManager_MP.instance ?? throw new InvalidOperationException("a session was offered where no lobby is open");
        manager.PrepareSession(level);
    }

    public static void Win(Packet _packet)
    {
        Log.Write("Win");
        GameManager_MP.Win();
    }

    public static void Lose(Packet _packet)
    {
        Log.Write("Lose");
        GameManager_MP.Lose();
    }

    public static void PlayerDied(Packet _packet)
    {
        var id = _packet.ReadInt();
        if (GameManager_MP.players.Remove(id, out var player))
        {
            if (Component.Alive(player)) player!.Destroy(player.GameObject);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} died but we didn't know about him", id));
    }

    /// <summary>The shooter must be known: an unknown id fails the lookup.</summary>
    public static void PlayerShot(Packet _packet)
    {
        var id = _packet.ReadInt();
        GameManager_MP.players[id].Shoot();
    }

    public static void GetReady(Packet _packet) => GameUIManager_MP.UpdateTimeToStart(_packet.ReadInt());

    public static void PlayerTakeDamage(Packet _packet)
    {
        var id = _packet.ReadInt();
        var damage = _packet.ReadInt();
        if (GameManager_MP.players.TryGetValue(id, out var player))
        {
            if (Component.Alive(player)) player!.GetComponent<HP_MP>()?.TakeDamage(damage);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} took damage but we didn't know about him", id));
    }

    /// <summary>An index outside the enemy table fails; a destroyed enemy or no session is passed over.</summary>
    public static void EnemyTakeDamage(Packet _packet)
    {
        var index = _packet.ReadInt();
        var damage = _packet.ReadInt();
        var synchronizer = Synchronizer.instance;
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.GetComponent<HP_MP>()?.TakeDamage(damage);
    }

    public static void EnemyDead(Packet _packet)
    {
        var index = _packet.ReadInt();
        var synchronizer = Synchronizer.instance;
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.Destroy(enemy.GameObject);
    }

    public static void UDPTest(Packet _packet)
    {
        var msg = _packet.ReadString();
        Log.Write("Received packet via UDP. Message: " + msg);
        ClientSend.UDPTestReceived();
    }

    public static void Online(Packet _packet) => Client.onlineOnServer = _packet.ReadInt();
}
