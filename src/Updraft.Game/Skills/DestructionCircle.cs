using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>
/// A ring growing from <see cref="start_radius"/> to <see cref="finish_radius"/> over
/// <see cref="expansion_time"/> seconds, its trigger and its particles together; every enemy it reaches
/// takes <see cref="damage"/> once. Then it is gone.
/// </summary>
public sealed class DestructionCircle : Behaviour
{
    public const string EffectName = "Skill1Expl";

    public float start_radius;
    public float finish_radius;
    public float expansion_time;
    public float damage;
    public CircleCollider2D? circle_col;
    public ParticleEmitter? effect_shape;
    public float start_time;

    protected override void Start()
    {
        circle_col = GetComponent<CircleCollider2D>();
        effect_shape = GameObject.Find(EffectName)?.GetComponent<ParticleEmitter>();
        start_time = Time.Time;
        SetRadius(start_radius);
    }

    protected override void Update()
    {
        // Not clamped: the last frame may reach a little past the finish radius.
        SetRadius(start_radius + (finish_radius - start_radius) * (Time.Time - start_time) / expansion_time);
        if (Time.Time > start_time + expansion_time) Destroy(GameObject);
    }

    void SetRadius(float r)
    {
        if (circle_col != null) circle_col.Radius = r;
        if (effect_shape != null) effect_shape.shapeRadius = r;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // An "enemy" without health (a decoy, a shell) is passed over rather than failing the contact.
        if (other.CompareTag("enemy")) other.GetComponent<EnemyCharacteristicsManager>()?.GetDamage(damage);
    }
}
