namespace Updraft.Server;

/// <summary>
/// Puts waiting players together: a full session starts at once; otherwise the waiting players start together once the
/// second of them has waited <see cref="ServerOptions.GroupWait"/>, and a lone player races alone after
/// <see cref="ServerOptions.SoloWait"/>. Game thread only.
/// </summary>
public sealed class Matchmaking
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Races races;
    readonly List<Connection> waiting = new();

    public Matchmaking(ServerOptions options, ServerLog log, Races races)
    {
        this.options = options;
        this.log = log;
        this.races = races;
    }

    /// <summary>Set when the server is stopping: no new races.</summary>
    public bool Closed { get; set; }

    public void OnPlay(Connection client, int planeIndex, TimeSpan now)
    {
        if (Closed)
            throw new RefusedMessageException("stopping", "the server is stopping");
        if (client.Session is not null || client.WaitingSince is not null)
            throw new RefusedMessageException("playing", "already waiting or in a session");
        client.PlaneIndex = planeIndex;
        client.WaitingSince = now;
        waiting.Add(client);
        log.Chatter("waiting", $"client {client.Id}: waiting for a session ({waiting.Count} waiting)");
        Tick(now);
    }

    public void Leave(Connection client)
    {
        waiting.Remove(client);
        client.WaitingSince = null;
    }

    public void Tick(TimeSpan now)
    {
        if (Closed)
            return;
        var size = Math.Max(1, options.SessionSize);
        while (waiting.Count >= size)
            Start(waiting.GetRange(0, size), now);
        if (waiting.Count >= 2 && now - waiting[1].WaitingSince >= options.GroupWait)
            Start(waiting.ToList(), now);
        else if (waiting.Count == 1 && now - waiting[0].WaitingSince >= options.SoloWait)
            Start(waiting.ToList(), now);
    }

    void Start(List<Connection> players, TimeSpan now)
    {
        foreach (var player in players)
            Leave(player);
        races.Start(players, now);
    }
}
