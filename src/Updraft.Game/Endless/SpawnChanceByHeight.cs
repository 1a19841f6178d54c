using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// Raises the chance of the <see cref="ObjectSpawner"/> beside it with the height it stands at, so the
/// endless climb fills up with more enemies the higher it goes: <see cref="chance_per_1000"/> more for
/// every 1000 units above the start, up to <see cref="max_chance"/>.
/// </summary>
public sealed class SpawnChanceByHeight : Behaviour
{
    public float chance_per_1000 = 0.1f;
    public float max_chance = 0.9f;

    protected override void Awake()
    {
        var spawner = GetComponent<ObjectSpawner>();
        if (spawner == null)
        {
            Log.Write($"SpawnChanceByHeight on '{Name}' has no ObjectSpawner beside it");
            return;
        }
        spawner.spawnChance = ChanceAt(spawner.spawnChance, Transform.Position.Y);
    }

    /// <summary>The chance at a height: never below the spawner's own, never above the cap unless the spawner's own is.</summary>
    public float ChanceAt(float baseChance, float height)
    {
        var raised = baseChance + chance_per_1000 * Math.Max(0, height) / 1000;
        return Math.Max(baseChance, Math.Min(max_chance, raised));
    }
}
