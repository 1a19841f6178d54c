using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Enemies;

/// <summary>
/// The blast of a landed shell: a plane inside its circle during its first <see cref="wait_time"/>
/// seconds takes <see cref="damage"/>; after that the circle is gone. Something else removes the object.
/// </summary>
public sealed class HitChecker : Behaviour
{
    public float damage = 60;
    public float wait_time;
    public float start_time;

    public void SetDamage(float newDamage) => damage = newDamage;

    protected override void Start() => start_time = Time.Time;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Aim.PlayerTag)) other.GetComponent<CharacteristicsManager>()?.GetDamage(damage);
    }

    protected override void Update()
    {
        if (Time.Time <= start_time + wait_time) return;
        var area = GetComponent<CircleCollider2D>();
        if (area != null) Destroy(area);
    }
}
