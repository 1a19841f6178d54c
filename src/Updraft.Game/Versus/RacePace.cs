using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;

namespace Updraft.Game.Versus;

/// <summary>
/// Keeps the computer planes racing at the player's pace: a bot ahead of the player flies slower the further ahead
/// it is, down to <see cref="slowest"/> of its own speed, so it stays within a screen of the player; a bot level
/// with or behind the player flies at its own full speed and catches up. Shooting a bot down still sends it back
/// to its checkpoint, which is how the player gets ahead.
/// </summary>
public sealed class RacePace : Behaviour
{
    public MultiplayerManager? manager;
    /// <summary>How far ahead of the player (world units) a bot has slowed to <see cref="slowest"/>.</summary>
    public float reach = 14;
    public float slowest = 0.3f;

    // The full speed each bot template flies at, read off the first bot seen (every bot is made from one template).
    float fullSpeed = -1;

    protected override void Awake() => manager ??= GetComponent<MultiplayerManager>();

    protected override void Update()
    {
        if (manager == null) return;
        var players = manager.players;
        var me = Array.IndexOf(manager.is_real_player, true);
        if (me < 0 || !Alive(players[me])) return;
        var y = players[me]!.Transform.Position.Y;
        for (var i = 0; i < players.Length; i++)
        {
            if (i == me || !Alive(players[i]) || players[i]!.GetComponent<EnemyStrategy>() is not { } pilot) continue;
            if (fullSpeed < 0) fullSpeed = pilot.speed;
            pilot.speed = fullSpeed * Factor(players[i]!.Transform.Position.Y - y, reach, slowest);
        }
    }

    /// <summary>The share of its full speed a bot <paramref name="ahead"/> units ahead of the player flies at.</summary>
    public static float Factor(float ahead, float reach, float slowest) =>
        ahead <= 0 ? 1 : Math.Max(slowest, 1 - (1 - slowest) * ahead / Math.Max(1e-3f, reach));
}
