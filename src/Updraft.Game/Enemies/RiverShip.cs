using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A ship sailing across a river: it waits <see cref="activation_time"/>, then sails sideways at
/// <see cref="speed"/>, and turns about (its hull picture mirrored) each time it runs into the "ground" of a
/// bank. The levels' ships and an online race's differ only in where their speed comes from.
/// </summary>
public abstract class RiverShip : Behaviour
{
#pragma warning disable CS8981 // content knows the enum by this lower-case name
    public enum direction { LEFT = 0, RIGHT = 1 }
#pragma warning restore CS8981

    public Transform? corpus_transform;
    public Transform ship_transform = null!;
    public direction current_direction = direction.LEFT;
    public float start_time;
    public float speed;
    public float activation_time;

    protected override void Start()
    {
        start_time = Time.Time;
        ship_transform = Transform;
    }

    protected override void Update()
    {
        if (Time.Time - start_time <= activation_time) return;
        var sign = current_direction == direction.RIGHT ? 1 : -1;
        ship_transform.Position += new Vector3(sign * speed * Time.DeltaTime, 0, 0);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag("ground")) changeDirection();
    }

    public void changeDirection()
    {
        if (corpus_transform != null)
        {
            var s = corpus_transform.LocalScale;
            corpus_transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
        }
        current_direction = current_direction == direction.LEFT ? direction.RIGHT : direction.LEFT;
    }
}
