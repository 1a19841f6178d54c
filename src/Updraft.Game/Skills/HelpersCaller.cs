using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// Gathers the escorts: one <see cref="helper"/> for each of <see cref="offsets"/>, flying in to its place
/// around the caller; after <see cref="effectTime"/> they fly away, and 6 s later they and the caller are gone.
/// </summary>
public sealed class HelpersCaller : Behaviour
{
    const float FlyAwayTime = 6;

    /// <summary>Each escort's place relative to the caller.</summary>
    public System.Numerics.Vector3[] offsets = [];
    public Template? helper;
    public float effectTime = 5;
    public Helper?[] helpers = [];

    protected override void Start()
    {
        helpers = new Helper?[offsets.Length];
        GameObject.AddComponent<DelayedDestroy>().wait_time = effectTime + FlyAwayTime;
        for (var i = 0; i < offsets.Length && helper != null; i++)
        {
            var escort = Instantiate(helper, Transform.Position, 0, Transform).GetComponent<Helper>();
            helpers[i] = escort;
            if (escort != null) escort.offset = offsets[i];
        }
        Invoke(nameof(RemoveHelpers), effectTime);
    }

    void RemoveHelpers()
    {
        foreach (var escort in helpers)
        {
            if (!Alive(escort)) continue;
            escort!.offset *= 10;
            escort.smoothness /= 6;
        }
    }
}
