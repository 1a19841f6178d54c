using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// The nuclear strike: the alarm sounds at once, the bomb is heard falling after 3.8 s, and after 4.3 s
/// <see cref="bombsNumber"/> bombs fall around the plane, most of them ahead of it. If the plane is gone
/// before then, the strike is called off with its alarm and sound.
/// </summary>
public sealed class NuclearBomb : Behaviour
{
    const float BombDropSoundDelay = 3.8f;
    const float BombsDelay = 4.3f;

    public Template? actualBomb;
    public int bombsNumber = 10;
    public float maxRadius = 15;
    public Template? alarmObject;
    public Template? bombDropObject;
    public SceneObject? alarmObjectInstance;
    public SceneObject? bobmDropObjectInstance;
    public Transform? player_transform;

    protected override void Start()
    {
        player_transform = FindWithTag("player")?.Transform;
        if (alarmObject != null) alarmObjectInstance = Instantiate(alarmObject, Vector3.Zero);
        Invoke(nameof(SpawnBombDropSound), BombDropSoundDelay);
        Invoke(nameof(SpawnBombs), BombsDelay);
    }

    void SpawnBombDropSound()
    {
        if (bombDropObject != null) bobmDropObjectInstance = Instantiate(bombDropObject, Vector3.Zero);
    }

    void SpawnBombs()
    {
        // The plane may have gone earlier in this very frame.
        if (!Alive(player_transform)) return;
        for (var i = 0; i < bombsNumber; i++)
        {
            var offset = GetRandomPosition();
            if (actualBomb != null) Instantiate(actualBomb, player_transform!.Position + offset);
        }
        Destroy(GameObject);
    }

    /// <summary>A point within <see cref="maxRadius"/> across and from −½ to 1½ of it along the climb.</summary>
    public Vector3 GetRandomPosition()
    {
        var x = maxRadius * (2 * Random.Value - 1);
        var y = maxRadius * (2 * Random.Value - 0.5f);
        return new Vector3(x, y, 0);
    }

    protected override void Update()
    {
        if (Alive(player_transform)) return;
        CancelInvoke();
        Destroy(alarmObjectInstance);
        Destroy(bobmDropObjectInstance);
        Destroy(GameObject);
    }
}
