using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// A bullet of a session: flies straight for its lifetime, passes through planes of its owner's tag, bursts on
/// "BulletEater" objects and on anything with health.
/// <para>
/// Each game counts only the hits it is the judge of, so that no hit is counted twice across the session: its own
/// plane's bullets damage the enemies (and the game reports it), and another plane's bullets damage only the local
/// plane (and the game reports that). A bullet that meets anything else with health bursts without damage; the
/// game that owns the target reports the hit.
/// </para>
/// </summary>
public sealed class Bullet_MP : Behaviour
{
    public const string LocalPlaneTag = "player";

    public float speed = 10;
    public float life_time = 1;
    public int bullet_damage = 40;
    public float timer;
    public Transform bullet_transform = null!;
    public string owner_tag = "";
    public Vector3 direction = new(0, 1, 0);
    public Template? explosion;

    protected override void Awake() => bullet_transform = Transform;

    public void setOwner(string newOwnerTag) => owner_tag = newOwnerTag;

    public void setDirection(Vector3 newDirection) => direction = newDirection;

    public string getOwnerTag() => owner_tag;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= life_time) Destroy(GameObject);
        bullet_transform.Position += direction * speed * Time.DeltaTime;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var target = other.GameObject;
        if (target.CompareTag(owner_tag) || IsDestroying || GameObject.IsDestroying) return;
        if (target.CompareTag("BulletEater"))
        {
            Burst();
            return;
        }
        var hp = target.GetComponent<HP_MP>();
        if (hp == null) return;
        var enemy = target.GetComponent<Enemy_MP>();
        var ours = owner_tag == LocalPlaneTag;
        if (ours && enemy != null) enemy.TakeDamage(bullet_damage);
        else if (!ours && target.CompareTag(LocalPlaneTag)) hp.TakeDamage(bullet_damage);
        else if (explosion != null) Instantiate(explosion, bullet_transform.Position);
        Destroy(GameObject);
    }

    void Burst()
    {
        if (explosion != null) Instantiate(explosion, bullet_transform.Position);
        Destroy(GameObject);
    }
}
