using System.Collections;
using System.Globalization;
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Timing;
using Updraft.Game.Economy;

namespace Updraft.Game.Online;

/// <summary>
/// Runs the client's side of an online session: loads the session scene the server names, creates the planes it
/// announces, reports the local plane's death, respawn and finish, and shows the verdict. The lobby holds one too,
/// for the server's offer of a session. One per scene.
/// <para>
/// A connection that ends before the verdict ends the session for this player with the "connection lost" screen,
/// whose button leads back to the lobby.
/// </para>
/// </summary>
public sealed class GameManager_MP : Behaviour
{
    public const string LobbyScene = "ConnectMenu";
    const float RespawnDelay = 0.5f;

    public static GameManager_MP? instance { get => SingleInstance.Of<GameManager_MP>(); set => SingleInstance.Set(value); }
    /// <summary>One game's online session.</summary>
    internal sealed class Session
    {
        public Dictionary<int, PlayerManager_MP> players = new();
        public bool finished;
        public bool SessionOver;
    }

    static Session Kept => GameState.Current.Session;

    /// <summary>The session's planes by player id, the local one included while it flies.</summary>
    public static Dictionary<int, PlayerManager_MP> players { get => Kept.players; set => Kept.players = value; }
    /// <summary>True once the local plane has reached the finish.</summary>
    public static bool finished { get => Kept.finished; set => Kept.finished = value; }
    /// <summary>True once the session is over for this player: a verdict, a lost connection, or leaving.</summary>
    public static bool SessionOver { get => Kept.SessionOver; set => Kept.SessionOver = value; }

    /// <summary>The race is on for this game: the countdown is over and no finish or verdict has ended it.</summary>
    public static bool RaceOn => GameUIManager_MP.Started && !finished && !SessionOver;

    /// <summary>The local plane is racing: the race is on and the plane flies (not between a death and its respawn).</summary>
    public static bool Racing => RaceOn && players.ContainsKey(Client.myId);

    public Template? localPlayerPrefab;
    public Template? playerPrefab;
    public Template? endGameMenu;
    public SceneObject? localPlayer;
    SceneObject? endScreen;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Update()
    {
        // Only a session scene has an end screen to show; the lobby has its own notice.
        if (endGameMenu == null || SessionOver || Client.isConnected) return;
        Log.Write("Connection lost");
        ShowEnd("ConnectionLost");
    }

    /// <summary>The server's offer: a fresh table of planes, the session scene, and word that it is loading.</summary>
    public void PrepareSession(int levelNumber)
    {
        var level = string.Format(CultureInfo.InvariantCulture, "Level_{0}_MP", levelNumber);
        if (!Scene.Host.Scenes.Contains(level))
        {
            // A newer server's race. Waiting would keep the player on the panel until the server gives up; the
            // connection closes instead, which takes this player out of the queue, and opens again for the next Play.
            Log.Write($"The server offered {level}, which this game does not have: leaving the queue");
            UIManager_MP.instance?.OfferCameToNothing(Host.Texts.Format("This game has no race {0}: update it to fly there", level));
            Client.Disconnect();
            Client.ConnectToServer(startLocalServer: true);
            return;
        }
        players = new Dictionary<int, PlayerManager_MP>();
        LoadScene(level);
        finished = false;
        SessionOver = false;
        ClientSend.SessionPrepared();
    }

    /// <summary>Creates a plane the server announced; one for an id already known replaces the old one.</summary>
    public void SpawnPlayer(int id, string username, int planeId, Vector3 position, Quaternion rotation)
    {
        SceneObject plane;
        SpriteRenderer? picture;
        if (id == Client.myId)
        {
            plane = Instantiate(localPlayerPrefab ?? throw new InvalidOperationException("no template for the local plane"), position, rotation);
            localPlayer = plane;
            picture = plane.Find("PlanePicture")?.GetComponent<SpriteRenderer>();
        }
        else
        {
            plane = Instantiate(playerPrefab ?? throw new InvalidOperationException("no template for the other planes"), position, rotation);
            picture = plane.GetComponent<SpriteRenderer>();
        }
        // A plane number this game does not know (another player's newer game) keeps the template's picture.
        if (picture != null && PlaneSprites.instance is { } sprites && planeId >= 0 && planeId < sprites.sprites.Length)
            picture.sprite = PlaneSprites.GetSprite(planeId);

        var manager = plane.GetComponent<PlayerManager_MP>() ?? throw new InvalidOperationException($"the plane template '{plane.Name}' has no PlayerManager_MP");
        manager.id = id;
        manager.username = username;
        if (players.TryGetValue(id, out var old) && Alive(old)) Destroy(old.GameObject);
        players[id] = manager;
    }

    /// <summary>The local plane died: unless it has finished, report it and ask for a respawn where it was a moment ago.</summary>
    public static void Die()
    {
        if (finished || SessionOver) return;
        players.Remove(Client.myId);
        var self = instance;
        var respawnPosition = Alive(self?.localPlayer)
            ? self!.localPlayer!.GetComponent<PlayerManager_MP>()?.oldPosition ?? self.localPlayer.Transform.Position
            : Vector3.Zero;
        ClientSend.Die();
        if (Alive(self)) self!.StartCoroutine(DelayedRespawn(RespawnDelay, respawnPosition));
    }

    public static IEnumerator DelayedRespawn(float delay, Vector3 respawnPosition)
    {
        yield return Wait.ForSeconds(delay);
        if (!SessionOver) ClientSend.Respawn(respawnPosition);
    }

    public static void Finish()
    {
        Log.Write("Finish");
        finished = true;
        ClientSend.Finish();
    }

    public static void Win()
    {
        if (Alive(instance)) instance!.ShowEnd("Win");
    }

    public static void Lose()
    {
        if (Alive(instance)) instance!.ShowEnd("Lose");
    }

    /// <summary>Leaves the session (or the wait for one): the connection closes and the lobby opens, which connects anew.</summary>
    public static void LeaveSession()
    {
        SessionOver = true;
        Client.Disconnect();
        if (Alive(instance)) instance!.LoadScene(LobbyScene);
    }

    void ShowEnd(string outcome)
    {
        SessionOver = true;
        // One verdict a session: a connection that drops behind the result changes nothing on screen.
        if (Alive(endScreen)) return;
        if (endGameMenu == null)
        {
            Log.Write($"no end screen here to show \"{outcome}\"");
            return;
        }
        var menu = endScreen = Instantiate(endGameMenu, Vector3.Zero);
        var shown = menu.Find("Canvas/" + outcome);
        if (shown == null) Log.Write($"the end screen has no \"Canvas/{outcome}\"");
        shown?.SetActive(true);
    }
}
