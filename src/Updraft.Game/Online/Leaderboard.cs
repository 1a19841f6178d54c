using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// The leaderboard screen: connects if need be, asks for the top ten once per visit as soon as it is logged in, and
/// shows the places with the player's own line when the answer comes. An answer after the screen was left is dropped.
/// One per scene.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    public const int TopPlaces = 10;


    public SceneObject? content;
    public SceneObject? loading;
    public Place[] top = [];
    public Place? player;
    public bool dataRequested;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Start()
    {
        if (!this.Game.Client.isConnected) this.Game.Client.ConnectToServer(startLocalServer: true);
    }

    /// <summary>The notice's retry: a new attempt when the last one has failed.</summary>
    public void Retry()
    {
        if (!this.Game.Client.isConnected) this.Game.Client.ConnectToServer(startLocalServer: true);
    }

    protected override void Update()
    {
        if (dataRequested || !this.Game.Client.authentificated) return;
        ClientSend.LeaderboardTop(this.Game, TopPlaces);
        dataRequested = true;
    }

    /// <summary>Place <paramref name="place"/> of the top; a place beyond the rows fails.</summary>
    public static void SetUser(GameState game, int place, string username, int score)
    {
        var instance = game.Instance<Leaderboard>();
        if (Alive(instance)) instance!.top[place].SetUser(place, username, score);
    }

    public static void SetPlayer(GameState game, int place, string username, int score)
    {
        var instance = game.Instance<Leaderboard>();
        if (Alive(instance)) instance!.player?.SetUser(place, username, score);
    }

    public static void ReadyToShow(GameState game)
    {
        var instance = game.Instance<Leaderboard>();
        if (!Alive(instance)) return;
        instance!.loading?.SetActive(false);
        instance.content?.SetActive(true);
    }
}
