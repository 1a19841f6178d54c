using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// Chooses what the <see cref="ObjectSpawner"/> beside it places by the height it stands at: the first of
/// <see cref="kinds"/> from the start, one more joining every <see cref="joinEvery"/> units, each place drawing
/// evenly among those that have joined. Higher up the place may bring company: <see cref="company_per_1000"/>
/// more of the same kind for every 1000 units, each <see cref="company_offset"/> further on, so the climb keeps
/// growing denser past what the last level holds.
/// </summary>
public sealed class SpawnMixByHeight : Behaviour
{
    public List<Template> kinds = new();
    public float joinEvery = 400;
    public float company_per_1000;
    public int max_company = 2;
    public Vector3 company_offset = new(0, 3, 0);

    protected override void Awake()
    {
        var spawner = GetComponent<ObjectSpawner>();
        if (spawner == null)
        {
            Log.Write($"SpawnMixByHeight on '{Name}' has no ObjectSpawner beside it");
            return;
        }
        if (kinds.Count == 0) return;
        var y = Transform.Position.Y;
        spawner.objectToInstantiate = kinds[Random.Range(0, Joined(y))];
    }

    protected override void Start()
    {
        var kind = GetComponent<ObjectSpawner>()?.objectToInstantiate;
        if (kind == null) return;
        var company = Company(Transform.Position.Y);
        for (var i = 1; i <= company; i++)
            Instantiate(kind, Transform.Position + company_offset * i, 0, Transform.Parent);
    }

    /// <summary>How many of the kinds have joined at a height.</summary>
    public int Joined(float y) => Math.Clamp(1 + (int)(Math.Max(0, y) / Math.Max(1, joinEvery)), 1, Math.Max(1, kinds.Count));

    /// <summary>How many more come along at a height: the whole part for sure, the rest by chance.</summary>
    int Company(float y)
    {
        var expected = company_per_1000 * Math.Max(0, y) / 1000;
        var sure = (int)expected;
        var more = Random.Value < expected - sure ? 1 : 0;
        return Math.Min(max_company, sure + more);
    }
}
