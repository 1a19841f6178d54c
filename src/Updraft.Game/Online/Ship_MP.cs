using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// A gunboat of an online race: it sails across its river as the levels' ships do, at the speed set on it rather
/// than one taken from enemy characteristics (a race's enemies have none), reversing at each bank.
/// </summary>
public sealed class Ship_MP : Behaviour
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
