/*
 * Takes each session from Preparing through Countdown and Racing to Over. Start creates it,
 * OnSessionPrepared or the timeout in Tick begins the countdown, Tick counts down to the race, and
 * OnFinish, the race limit or the last player's leaving ends it. In between, the On methods check
 * a client's event against the flight rules and send it to the others; an event that breaks a rule
 * throws RefusedMessageException before anything is sent. Handlers find their session through the
 * connection's Session, so each way out of a session sets that to null.
 */
using System.Numerics;

namespace Updraft.Server;

/// <summary>
/// Session running: waits for every player to load the session scene, spawns the planes, counts down, relays what
/// happens in the race and sends the verdict. Game thread only; the relay threads read <see cref="Session"/>.
/// </summary>
public sealed class Races
{
    readonly ServerOptions options;
    readonly ServerLog log;
    readonly Connections connections;
    readonly IReadOnlyDictionary<int, Course> courses;
    readonly FlightRules rules;
    /// <summary>
    /// The sessions not yet over, which Tick and DropSilent walk; Start adds to it and End removes.
    /// </summary>
    readonly List<Session> sessions = new();
    /// <summary>
    /// Raised before use, so the first session is number 1.
    /// </summary>
    int nextSessionId;
    int nextLevel;

    public Races(ServerOptions options, ServerLog log, Connections connections, IReadOnlyDictionary<int, Course> courses)
    {
        this.options = options;
        this.log = log;
        this.connections = connections;
        this.courses = courses;
        rules = options.Flight;
    }

    public void Start(List<Connection> players, TimeSpan now)
    {
        // Levels are taken in turn across all sessions: with three configured, successive sessions
        // get the first, second, third and then the first again.
        var level = options.Levels[nextLevel++ % options.Levels.Count];
        var session = new Session(++nextSessionId, courses[level], players, now);
        // Shots allowed per second, with some slack: a ShotPeriod of 0.5 s and a Margin of 1.5
        // would give 1 / 0.5 * 1.5 = 3.
        var perShot = 1 / rules.ShotPeriod.TotalSeconds * rules.Margin;
        // Clears what an earlier race left on the connection. The allowances must be made here,
        // since the shot, hit and ram handlers use them without a null check.
        foreach (var player in players)
        {
            player.Prepared = false;
            player.Alive = false;
            player.Session = session;
            player.Track.Forget();
            player.Shots = new Allowance(perShot, 2, now);
            player.Hits = new Allowance(perShot, rules.ShotBurst, now);
            player.Rams = new Allowance(rules.RamsPerSecond * rules.Margin, rules.ShotBurst, now);
        }
        sessions.Add(session);
        log.Write($"session {session.Id}: level {level}, clients {string.Join(", ", players.Select(p => p.Id))}");
        // Sent last, when each player's Session is set, so that a reply of "prepared" finds the
        // session it belongs to.
        connections.SendToAll(session.Members, ServerMessages.PrepareSession(level));
    }

    public void OnSessionPrepared(Connection client, TimeSpan now)
    {
        // Also refuses a player who loaded too late: LeaveOutLate has cleared his Session by then,
        // or the stage has moved on.
        var session = client.Session;
        if (session is null || session.State != Session.Stage.Preparing)
            throw new RefusedMessageException("not_preparing", "no session is being prepared");
        client.Prepared = true;
        // The last player to report starts the countdown; a repeated report from the same player
        // just sets the flag again.
        if (session.Members.All(member => member.Prepared))
            BeginCountdown(session, now);
    }

    /// <summary>Every player learns every plane, its own included, then the countdown starts.</summary>
    void BeginCountdown(Session session, TimeSpan now)
    {
        var members = session.Members;
        var spawns = new List<byte[]>(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            members[i].Alive = true;
            // Lines the planes up 2 units apart, centred on x = 0: four players start at -3, -1, 1
            // and 3, three at -2, 0 and 2.
            var start = new Vector3((i - (members.Length - 1) / 2f) * 2f, 0, 0);
            members[i].Track.Reset(start);
            spawns.Add(SpawnMessage(members[i], start));
        }
        // The spawn messages are built once and sent in full to each member, so four players cause
        // 16 sends.
        foreach (var member in members)
            foreach (var spawn in spawns)
                connections.Send(member, spawn);
        // The stage changes only after all planes are alive and placed, because the relay threads
        // look at the session too.
        session.MoveTo(Session.Stage.Countdown);
        // A negative setting counts as 0, which starts the race at once.
        session.NextCountdown = Math.Max(0, options.CountdownFrom);
        SendCountdown(session, now);
    }

    /// <summary>
    /// Sends one number and plans the next. From 3, the first goes out at once and 2, 1 and 0
    /// follow from Tick, so the race starts three steps later; 0 itself is the start signal.
    /// </summary>
    void SendCountdown(Session session, TimeSpan now)
    {
        var value = session.NextCountdown;
        connections.SendToAll(session.Members, ServerMessages.GetReady(value));
        if (value == 0)
        {
            session.MoveTo(Session.Stage.Racing);
            // OnFinish and the race limit in Tick both measure from this moment, not from the
            // session's creation.
            session.RacingSince = now;
            log.Write($"session {session.Id}: racing");
            return;
        }
        session.NextCountdown = value - 1;
        session.NextCountdownAt = now + options.CountdownStep;
    }

    static byte[] SpawnMessage(Connection player, Vector3 position) =>
        ServerMessages.SpawnPlayer(player.Id, player.ShownName, position, Quaternion.Identity, player.PlaneIndex);

    /// <summary>Passes an event of the race on to the player's session mates; nothing of a dead plane is passed on.</summary>
    public void Relay(Connection client, byte[] frame)
    {
        var session = client.Session;
        // An event that arrives when there is no open race is dropped without a refusal, as it may
        // just have crossed the end of the race on its way.
        if (session is null || !session.RelayOpen)
            return;
        if (!client.Alive)
            throw new RefusedMessageException("dead", "an event of a plane that is dead until its respawn");
        connections.SendToOthers(session.Members, client, frame);
    }

    /// <summary>A shot goes on at most as often as the plane's gun fires.</summary>
    public void OnShoot(Connection client, TimeSpan now)
    {
        // Checked before the allowance, so that a shot outside a race or from a dead plane does
        // not use any of it up.
        if (LiveSession(client) is null)
            return;
        if (!client.Shots!.Take(now))
            throw new RefusedMessageException("shot_rate", $"shots faster than one every {rules.ShotPeriod.TotalSeconds:0.##} s");
        Relay(client, ServerMessages.PlayerShot(client.Id));
    }

    public void OnPlayerTakeDamage(Connection client, int damage)
    {
        // Only the range is checked here; Relay then decides whether the player is in a race and
        // alive.
        if (!Plausible.Damage(damage))
            throw new RefusedMessageException("implausible_damage", $"a damage of {damage}");
        Relay(client, ServerMessages.PlayerTakeDamage(client.Id, damage));
    }

    /// <summary>A hit is one bullet's damage, on an enemy still alive, no more often than bullets can hit.</summary>
    public void OnEnemyTakeDamage(Connection client, int enemy, int damage, TimeSpan now)
    {
        if (LiveSession(client) is not { } session)
            return;
        // The index must be checked before EnemyHealth and EnemyDamage are read with it below.
        CheckEnemy(session, enemy);
        if (damage < 0 || damage > rules.BulletDamage)
            throw new RefusedMessageException("implausible_damage", $"a damage of {damage}, where a bullet does {rules.BulletDamage}");
        // Taken after the other checks, so a hit refused for its enemy or its damage costs no
        // allowance.
        if (!client.Hits!.Take(now))
            throw new RefusedMessageException("hit_rate", "hits faster than its bullets can land");
        // Damage from all players adds up on the session. With a health of 30, hits of 10, 10 and
        // 10 reach 30 and mark the enemy dead, and a fourth is refused by CheckEnemy. A health of
        // 0 or less means that hits never mark it dead.
        var health = session.Course.EnemyHealth[enemy];
        session.EnemyDamage[enemy] += damage;
        if (health > 0 && session.EnemyDamage[enemy] >= health)
            session.EnemyDead[enemy] = true;
        connections.SendToOthers(session.Members, client, ServerMessages.EnemyTakeDamage(enemy, damage));
    }

    /// <summary>An enemy dies once, and a plane rams no more enemies a second than its health allows.</summary>
    public void OnEnemyDead(Connection client, int enemy, TimeSpan now)
    {
        if (LiveSession(client) is not { } session)
            return;
        CheckEnemy(session, enemy);
        // Rams have an allowance of their own, apart from hits, and it is taken only once the
        // enemy is known to exist and be alive.
        if (!client.Rams!.Take(now))
            throw new RefusedMessageException("ram_rate", "enemies rammed faster than a plane can");
        session.EnemyDead[enemy] = true;
        connections.SendToOthers(session.Members, client, ServerMessages.EnemyDead(enemy));
    }

    /// <summary>
    /// Valid indexes run from 0 to Enemies - 1. The range test comes first because EnemyDead is
    /// indexed right after it.
    /// </summary>
    static void CheckEnemy(Session session, int enemy)
    {
        if (enemy < 0 || enemy >= session.Course.Enemies)
            throw new RefusedMessageException("enemy_index", $"enemy {enemy} of a level with {session.Course.Enemies}");
        if (session.EnemyDead[enemy])
            throw new RefusedMessageException("enemy_dead", $"enemy {enemy}, which is dead already");
    }

    /// <summary>The session whose relay is open, or null; an event of a dead plane is refused.</summary>
    static Session? LiveSession(Connection client)
    {
        // Null tells the caller to drop the event quietly, while a dead plane in an open race is
        // an exception that the sender answers for.
        if (client.Session is not { RelayOpen: true } session)
            return null;
        if (!client.Alive)
            throw new RefusedMessageException("dead", "an event of a plane that is dead until its respawn");
        return session;
    }

    public void OnDie(Connection client)
    {
        var session = client.Session;
        // A second death before a respawn is ignored, so the others hear of each death once.
        if (session is null || !session.RelayOpen || !client.Alive)
            return;
        client.Alive = false;
        connections.SendToOthers(session.Members, client, ServerMessages.PlayerDied(client.Id));
    }

    public void OnRespawn(Connection client, Vector3 position)
    {
        // Checked even when no race is open, and ahead of the distance test, so that NaN or
        // infinity never reaches that arithmetic.
        if (!Plausible.Position(position.X, position.Y, position.Z))
            throw new RefusedMessageException("implausible_position", $"a respawn at {position}");
        var session = client.Session;
        // Only a dead plane can respawn; otherwise a living one could use this to jump to another
        // place.
        if (session is null || !session.RelayOpen || client.Alive)
            return;
        // The game comes back where it was a second or two before it died, so near where it was last seen.
        if (client.Track.Last is { } last && !rules.CanMove(position.X - last.Position.X, position.Y - last.Position.Y, rules.RespawnLookBack))
            throw new RefusedMessageException("respawn_far", $"a respawn at {position}, {Vector3.Distance(position, last.Position):0.#} units from where the plane was last");
        client.Alive = true;
        // Restarts the track at the new place, so that it does not go on from where the plane
        // died.
        client.Track.Reset(position);
        // Goes to the player as well, unlike the other events here, since he too gets his plane
        // from a spawn message.
        connections.SendToAll(session.Members, SpawnMessage(client, position));
    }

    public void OnFinish(Connection client, TimeSpan now)
    {
        var session = client.Session;
        // Only the first finish counts: it ends the session, so a second player's finish finds no
        // session and is refused here.
        if (session is null || session.State != Session.Stage.Racing)
            throw new RefusedMessageException("not_racing", "not racing");
        // The least time the course can be flown in under the flight rules; a finish before it is
        // refused whatever the position says.
        var shortest = rules.ShortestFlight(session.Course);
        if (now - session.RacingSince < shortest)
            throw new RefusedMessageException("finish_too_early",
                $"a finish {(now - session.RacingSince).TotalSeconds:0.#} s into the race, where Level_{session.Level}_MP takes at least {shortest.TotalSeconds:0.#} s");
        // The finish is where the plane crossed the line: its last positions were right below it, and lately.
        if (client.Track.Last is not { } last || last.Position.Y < session.Course.Length - rules.FinishReach || last.Age > TimeSpan.FromSeconds(1) + rules.Jitter)
            throw new RefusedMessageException("finish_far",
                $"a finish with the plane last seen at {client.Track.Last?.Position.Y ?? float.NaN:0.#}, where the line is at {session.Course.Length:0.#}");
        // The verdicts go out before End, which detaches the members from the session.
        connections.Send(client, ServerMessages.Win());
        connections.SendToOthers(session.Members, client, ServerMessages.Lose());
        log.Write($"session {session.Id}: won by client {client.Id}");
        End(session);
    }

    /// <summary>A player who left is dead to the others; a session waiting only for him goes on without him.</summary>
    public void Leave(Connection client, TimeSpan now)
    {
        var session = client.Session;
        if (session is null)
            return;
        // Removed first, so the checks and sends below concern only those who stay.
        session.Remove(client);
        client.Session = null;
        // With nobody left the session is closed at once; otherwise it would stay in the list
        // until a timeout.
        if (session.Members.Length == 0)
        {
            End(session);
            return;
        }
        if (session.RelayOpen)
            connections.SendToAll(session.Members, ServerMessages.PlayerDied(client.Id));
        else if (session.State == Session.Stage.Preparing && session.Members.All(member => member.Prepared))
            BeginCountdown(session, now);
    }

    /// <summary>
    /// Marks the session over and frees its members for another one. It sends nothing, so callers
    /// give the verdict first.
    /// </summary>
    void End(Session session)
    {
        session.MoveTo(Session.Stage.Over);
        foreach (var member in session.Members)
        {
            member.Session = null;
            member.Prepared = false;
            member.Alive = false;
        }
        sessions.Remove(session);
    }

    public void Tick(TimeSpan now)
    {
        // Walks a copy because End, called here or through LeaveOutLate, removes from the list.
        // Each session takes at most one step per tick, so a late tick sends one countdown number,
        // not several.
        foreach (var session in sessions.ToList())
            if (session.State == Session.Stage.Preparing && now - session.StartedAt >= options.PrepareTimeout)
                LeaveOutLate(session, now);
            else if (session.State == Session.Stage.Countdown && now >= session.NextCountdownAt)
                SendCountdown(session, now);
            else if (session.State == Session.Stage.Racing && now - session.RacingSince >= options.MaxRace)
            {
                log.Write($"session {session.Id}: nobody finished within {options.MaxRace.TotalMinutes:0.#} min");
                connections.SendToAll(session.Members, ServerMessages.Lose());
                End(session);
            }
    }

    /// <summary>A racing player heard neither on TCP nor on UDP for a while has gone, as if the connection had closed.</summary>
    public void DropSilent()
    {
        // Members still loading the scene are not judged here; PrepareTimeout deals with them.
        foreach (var session in sessions.ToList())
            if (session.RelayOpen)
                foreach (var member in session.Members)
                    if (member.SilentSeconds >= options.SilenceTimeout.TotalSeconds)
                        connections.Drop(member, $"closing: nothing heard for {options.SilenceTimeout.TotalSeconds:0.###} s in a race");
    }

    /// <summary>The players that did not load the scene in time are told they lost; the others race without them.</summary>
    void LeaveOutLate(Session session, TimeSpan now)
    {
        // The late players are listed before the loop starts, since removing them changes the
        // membership being filtered.
        foreach (var late in session.Members.Where(member => !member.Prepared).ToList())
        {
            log.Write($"client {late.Id}: left out of session {session.Id}: the session scene did not load in time");
            session.Remove(late);
            // Cleared before the message goes out, so he is free of this session, and a late
            // "prepared" from him is refused.
            late.Session = null;
            connections.Send(late, ServerMessages.Lose());
        }
        // Nobody may have been ready, and then there is no race to start; otherwise all who remain
        // are prepared.
        if (session.Members.Length == 0)
            End(session);
        else
            BeginCountdown(session, now);
    }

    public int Count => sessions.Count;
}
