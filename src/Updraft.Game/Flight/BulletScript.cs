/*
 * Moves its object along a direction and destroys it once its timer reaches its lifetime, while
 * Destroyable reads the stored owner tag to let a side's own bullets pass.
 */
using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>A bullet's straight flight for a limited time, and the side that fired it.</summary>
public sealed class BulletScript : Behaviour
{
    public float life_time;
    public float speed;
    public float timer;
    public Transform bullet_transform = null!;
    public string owner_tag = "";
    public Vector3 direction = new(0, 1, 0);

    public void setOwner(string owner) => owner_tag = owner;

    public string getOwnerTag() => owner_tag;

    public void setDirection(Vector3 newDirection) => direction = newDirection;

    public Vector3 getDirection() => direction;

    protected override void Start()
    {
        bullet_transform = Transform;
        // Read once, so lifetime added later does not count.
        life_time = GetComponent<BulletCharacteristics>()?.lifetime ?? life_time;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        timer += dt;
        if (life_time <= timer) Destroy(GameObject);
        // The direction is not normalised: (0, 2, 0) at speed 5 covers 10 units a second.
        bullet_transform.Position += direction * speed * dt;
    }
}
