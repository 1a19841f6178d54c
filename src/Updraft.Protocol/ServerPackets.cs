/*
 * The wire ids count up by one from 1, so a member inserted or moved in between renumbers those
 * after it.
 */
namespace Updraft.Protocol;

/// <summary>Message ids sent by the game server.</summary>
public enum ServerPackets
{
    welcome = 1,
    registrationComplite,
    authentificationComplite,
    leaderboardTop,
    spawnPlayer,
    playerPosition,
    playerRotation,
    prepareSession,
    win,
    lose,
    playerDied,
    playerShot,
    getReady,
    playerTakeDamage,
    enemyTakeDamage,
    enemyDead,
    udpTest,
    online,
}
