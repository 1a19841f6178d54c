using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Ui;

/// <summary>
/// A decorative plane of a menu that fires from its two guns, at most once per <see cref="reload_time"/>,
/// whenever its flight calls <see cref="Shoot"/>. The bullets are its children, so they fly with it.
/// </summary>
public sealed class MenuShootingPlanes : Behaviour
{
    public Template? bullet;
    public SceneObject? pos1;
    public SceneObject? pos2;
    public float reload_time = 0.5f;
    public float last_shot_time = -1000000;

    public bool CanShoot() => Time.Time > last_shot_time + reload_time;

    public void Shoot()
    {
        if (!CanShoot()) return;
        last_shot_time = Time.Time;
        if (pos1 != null) InstantiateBullet(pos1);
        if (pos2 != null) InstantiateBullet(pos2);
    }

    public void InstantiateBullet(SceneObject pos)
    {
        if (bullet == null) return;
        var shot = Instantiate(bullet, Vector3.Zero);
        shot.Transform.SetParent(Transform, keepWorld: false);
        shot.Transform.LocalPosition = pos.Transform.LocalPosition;
        var image = shot.Find("Canvas/Image");
        if (image == null) return;
        image.Transform.SetUp(-Transform.Right);
        var script = image.GetComponent<BulletScript>();
        if (script != null) script.direction = Transform.Up;
    }
}
