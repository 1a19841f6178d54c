using System.Globalization;
using System.Net;
using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Game.Ui;
using Updraft.Protocol;

namespace Updraft.Game.Online;

/// <summary>
/// One handler per message the server sends, each given the packet just after the message id. They run on the main
/// thread, in the order the messages arrived; a player id is looked up in <see cref="game.GameManager_MP.players"/>.
/// A read past the end of a message fails that message only (see <see cref="Client"/>).
/// </summary>
public static class ClientHandle
{
    /// <summary>The message id to handler table, made anew at each connection start.</summary>
    public static Dictionary<int, Client.PacketHandler> Table(GameState game) => new()
    {
        [(int)ServerPackets.welcome] = p => Welcome(game, p),
        [(int)ServerPackets.registrationComplite] = p => RegistrationComplite(game, p),
        [(int)ServerPackets.authentificationComplite] = p => AuthentificationComplite(game, p),
        [(int)ServerPackets.leaderboardTop] = p => LeaderboardTop(game, p),
        [(int)ServerPackets.spawnPlayer] = p => SpawnPlayer(game, p),
        [(int)ServerPackets.playerPosition] = p => PlayerPosition(game, p),
        [(int)ServerPackets.playerRotation] = p => PlayerRotation(game, p),
        [(int)ServerPackets.prepareSession] = p => PrepareSession(game, p),
        [(int)ServerPackets.win] = p => Win(game, p),
        [(int)ServerPackets.lose] = p => Lose(game, p),
        [(int)ServerPackets.playerDied] = p => PlayerDied(game, p),
        [(int)ServerPackets.playerShot] = p => PlayerShot(game, p),
        [(int)ServerPackets.getReady] = p => GetReady(game, p),
        [(int)ServerPackets.playerTakeDamage] = p => PlayerTakeDamage(game, p),
        [(int)ServerPackets.enemyTakeDamage] = p => EnemyTakeDamage(game, p),
        [(int)ServerPackets.enemyDead] = p => EnemyDead(game, p),
        [(int)ServerPackets.udpTest] = p => UDPTest(game, p),
        [(int)ServerPackets.online] = p => Online(game, p),
    };

    public static void Welcome(GameState game, Packet packet)
    {
        var msg = packet.ReadString();
        var myId = packet.ReadInt();
        Log.Write("Message from the server: " + msg);
        game.Client.myId = myId;
        if (game.Client.token.Length == 0) ClientSend.Registration(game);
        else ClientSend.Authentification(game);
        // The UDP side shares the TCP connection's local port number, so the server can tie the two together.
        var local = game.Client.tcp?.socket?.Client.LocalEndPoint as IPEndPoint
            ?? throw new InvalidOperationException("the welcome came on a connection that is already closed");
        game.Client.udp?.Connect(local.Port);
    }

    public static void RegistrationComplite(GameState game, Packet packet)
    {
        game.Client.token = packet.ReadString();
        game.Client.authentificated = true;
        // At once: the next start of the game authenticates with it.
        game.Client.Save();
    }

    public static void AuthentificationComplite(GameState game, Packet packet) => game.Client.authentificated = true;

    /// <summary>count top places, then the player's own entry (its name is not used), then the player's place from 0.</summary>
    public static void LeaderboardTop(GameState game, Packet packet)
    {
        var count = packet.ReadInt();
        var score = 0;
        for (var i = 0; ; i++)
        {
            var name = packet.ReadString();
            score = packet.ReadInt();
            if (i >= count) break;
            Leaderboard.SetUser(game, i, name, score);
        }
        var place = packet.ReadInt();
        Leaderboard.SetPlayer(game, place, game.PlayerProfileSystem.GetName(), score);
        Leaderboard.ReadyToShow(game);
    }

    public static void SpawnPlayer(GameState game, Packet packet)
    {
        var id = packet.ReadInt();
        var username = packet.ReadString();
        var position = packet.ReadVector3();
        var rotation = packet.ReadQuaternion();
        var planeId = packet.ReadInt();
        var manager = game.GameManager_MP.instance ?? throw new InvalidOperationException($"player {id} spawned where no session runs");
        manager.SpawnPlayer(id, username, planeId, position, rotation);
    }

    public static void PlayerPosition(GameState game, Packet packet)
    {
        var id = packet.ReadInt();
        var position = packet.ReadVector3();
        var known = game.GameManager_MP.players.TryGetValue(id, out var player);
        if (known && Component.Alive(player)) player!.Transform.Position = position;
        else if (!known) Log.Write(string.Format(CultureInfo.InvariantCulture, "GameManager doesn't know about player {0}", id));
        try
        {
            var vertical = packet.ReadFloat();
            var horizontal = packet.ReadFloat();
            if (known)
            {
                // Reported with every position, some fifty times a second a rival: one line a second each.
                game.Client.Repeats.Write(string.Format(CultureInfo.InvariantCulture, "speeds of {0}", id),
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
            game.Client.Repeats.Write(Client.Describe(e));
        }
    }

    public static void PlayerRotation(GameState game, Packet packet)
    {
        packet.ReadInt();
        packet.ReadQuaternion();
    }

    public static void PrepareSession(GameState game, Packet packet)
    {
        var level = packet.ReadInt();
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Prepare session with Level_{0}_MP", level));
        var manager = game.GameManager_MP.instance ?? throw new InvalidOperationException("a session was offered where no lobby is open");
        manager.PrepareSession(level);
    }

    public static void Win(GameState game, Packet packet)
    {
        Log.Write("Win");
        game.GameManager_MP.Win();
    }

    public static void Lose(GameState game, Packet packet)
    {
        Log.Write("Lose");
        game.GameManager_MP.Lose();
    }

    public static void PlayerDied(GameState game, Packet packet)
    {
        var id = packet.ReadInt();
        if (game.GameManager_MP.players.Remove(id, out var player))
        {
            if (Component.Alive(player)) player!.Destroy(player.GameObject);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} died but we didn't know about him", id));
    }

    /// <summary>The shooter must be known: an unknown id fails the lookup.</summary>
    public static void PlayerShot(GameState game, Packet packet)
    {
        var id = packet.ReadInt();
        game.GameManager_MP.players[id].Shoot();
    }

    public static void GetReady(GameState game, Packet packet) => GameUIManager_MP.UpdateTimeToStart(game, packet.ReadInt());

    public static void PlayerTakeDamage(GameState game, Packet packet)
    {
        var id = packet.ReadInt();
        var damage = packet.ReadInt();
        if (game.GameManager_MP.players.TryGetValue(id, out var player))
        {
            if (Component.Alive(player)) player!.GetComponent<HP_MP>()?.TakeDamage(damage);
        }
        else Log.Write(string.Format(CultureInfo.InvariantCulture, "Player {0} took damage but we didn't know about him", id));
    }

    /// <summary>An index outside the enemy table fails; a destroyed enemy or no session is passed over.</summary>
    public static void EnemyTakeDamage(GameState game, Packet packet)
    {
        var index = packet.ReadInt();
        var damage = packet.ReadInt();
        var synchronizer = game.Instance<Synchronizer>();
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.GetComponent<HP_MP>()?.TakeDamage(damage);
    }

    public static void EnemyDead(GameState game, Packet packet)
    {
        var index = packet.ReadInt();
        var synchronizer = game.Instance<Synchronizer>();
        if (!Component.Alive(synchronizer)) return;
        var enemy = synchronizer!.enemies[index];
        if (Component.Alive(enemy)) enemy.Destroy(enemy.GameObject);
    }

    public static void UDPTest(GameState game, Packet packet)
    {
        var msg = packet.ReadString();
        Log.Write("Received packet via UDP. Message: " + msg);
        ClientSend.UDPTestReceived(game);
    }

    public static void Online(GameState game, Packet packet) => game.Client.onlineOnServer = packet.ReadInt();
}
