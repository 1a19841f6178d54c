namespace Updraft.Server;

/// <summary>
/// One race: the players the matchmaking put together, the level, and where the race stands.
/// Changed only on the game thread; the relay threads read <see cref="Members"/> and <see cref="RelayOpen"/>.
/// </summary>
public sealed class Session
{
    public enum Stage
    {
        /// <summary>Waiting for every player's sessionPrepared.</summary>
        Preparing,
        /// <summary>Planes spawned, getReady values going out.</summary>
        Countdown,
        Racing,
        /// <summary>Verdict sent, or everybody left.</summary>
        Over,
    }

    volatile Connection[] members;
    volatile bool relayOpen;

    public Session(int id, Course course, IEnumerable<Connection> players, TimeSpan startedAt)
    {
        Id = id;
        Course = course;
        Level = course.Level;
        EnemyDead = new bool[course.Enemies];
        EnemyDamage = new int[course.Enemies];
        members = players.ToArray();
        StartedAt = startedAt;
    }

    public int Id { get; }

    public int Level { get; }

    public Course Course { get; }

    /// <summary>Per enemy index: destroyed, by an enemyDead or by the hits that took its health.</summary>
    public bool[] EnemyDead { get; }

    public int[] EnemyDamage { get; }

    public TimeSpan StartedAt { get; }

    public Stage State { get; private set; } = Stage.Preparing;

    /// <summary>When the countdown reached 0.</summary>
    public TimeSpan RacingSince { get; set; }

    /// <summary>The value the countdown sends next.</summary>
    public int NextCountdown { get; set; }

    public TimeSpan NextCountdownAt { get; set; }

    /// <summary>A snapshot: a new array replaces it whenever a player leaves, so readers never see it change.</summary>
    public Connection[] Members => members;

    /// <summary>Positions are relayed once the planes exist on every client.</summary>
    public bool RelayOpen => relayOpen;

    public void MoveTo(Stage state)
    {
        State = state;
        relayOpen = state is Stage.Countdown or Stage.Racing;
    }

    public void Remove(Connection player)
    {
        members = members.Where(member => member != player).ToArray();
    }
}
