using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// Every plane of a session, the local one and the others: its player id and name, its bullet, and the place it
/// comes back to after a death, a position sampled between one and two seconds ago.
/// </summary>
public sealed class PlayerManager_MP : Behaviour
{
    const float SamplePeriod = 1;

    public int id;
    public string username = "";
    public Template? bullet;
    public float timer;
    public Vector3 oldPosition;
    public Vector3 newPosition;

    protected override void Start()
    {
        timer = 0;
        oldPosition = newPosition = Transform.Position;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < SamplePeriod) return;
        timer = 0;
        oldPosition = newPosition;
        newPosition = Transform.Position;
    }

    /// <summary>A bullet from the plane's position, straight up, owned by the plane's tag so it never hits its own kind.</summary>
    public void Shoot()
    {
        if (bullet == null) return;
        var shot = Instantiate(bullet, Transform.Position);
        var script = shot.GetComponent<Bullet_MP>();
        if (script == null) return;
        script.setOwner(Tag);
        script.setDirection(new Vector3(0, 1, 0));
    }
}
