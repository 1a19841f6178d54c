using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// A place in a section where an object (an enemy, coins, a pick-up) appears with a chance, once,
/// before the first frame; the spawner then removes itself. What it spawns joins the spawner's parent,
/// so it leaves with its section rather than piling up behind the plane.
/// </summary>
public sealed class ObjectSpawner : Behaviour
{
    public float spawnChance = 0.33f;
    public Template? objectToInstantiate;

    protected override void Start()
    {
        // The uniform draw can come out at exactly 1: a chance of 1 still means every time.
        if (objectToInstantiate != null && (spawnChance >= 1 || Random.Value < spawnChance))
            Instantiate(objectToInstantiate, Transform.Position, 0, Transform.Parent);
        Destroy(GameObject);
    }
}
