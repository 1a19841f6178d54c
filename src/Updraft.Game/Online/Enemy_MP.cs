using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// An enemy shared by the session: the same index on every game, given by the <see cref="Synchronizer"/>. Hits and
/// rams on the local game are reported so the other games' copies follow.
/// </summary>
public sealed class Enemy_MP : Behaviour
{
    public int id;

    /// <summary>A hit by the local plane's bullet; an enemy brought to 0 goes with no word of its own.</summary>
    public void TakeDamage(int damage)
    {
        GetComponent<HP_MP>()?.TakeDamage(damage);
        // A bullet still flying when the race ended for this game is not news for the others.
        if (this.Game.GameManager_MP.RaceOn) ClientSend.EnemyTakeDamage(this.Game, id, damage);
    }

    /// <summary>The enemy rammed the local plane and is gone.</summary>
    public void Die()
    {
        Destroy(GameObject);
        if (this.Game.GameManager_MP.RaceOn) ClientSend.EnemyDead(this.Game, id);
    }
}
