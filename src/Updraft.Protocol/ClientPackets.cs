namespace Updraft.Protocol;

/// <summary>Message ids sent by the game. <see cref="welcomeReceived"/> and <see cref="playerMovement"/> are reserved and never sent.</summary>
public enum ClientPackets
{
    welcomeReceived = 1,
    registration,
    authentification,
    play,
    updateScore,
    leaderboardTop,
    playerMovement,
    sessionPrepared,
    finish,
    die,
    respawn,
    shoot,
    playerPosition,
    playerTakeDamage,
    enemyTakeDamage,
    enemyDead,
    udpTestReceived,
    getOnline,
}
