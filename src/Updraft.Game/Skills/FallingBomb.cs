using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// A bomb dropped from above: seen from overhead it shrinks as it falls away for <see cref="fall_time"/>
/// seconds, then leaves its <see cref="blast"/> where it lands.
/// </summary>
public sealed class FallingBomb : Behaviour
{
    public float fall_time = 0.6f;
    /// <summary>Its size on landing, as a share of its size when dropped.</summary>
    public float landing_scale = 0.4f;
    public Template? blast;

    float droppedAt;
    Vector3 start_scale;

    protected override void Start()
    {
        droppedAt = Time.Time;
        start_scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        var t = fall_time > 0 ? Math.Clamp((Time.Time - droppedAt) / fall_time, 0, 1) : 1;
        Transform.LocalScale = start_scale * (1 - (1 - landing_scale) * t);
        if (t < 1) return;
        if (blast != null) Instantiate(blast, Transform.Position);
        Destroy(GameObject);
    }
}
