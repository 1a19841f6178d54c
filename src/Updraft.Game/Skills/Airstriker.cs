using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>A bomber of the airstrike: flies straight on and drops a bomb at once, then one every <see cref="BombDropPeriod"/>.</summary>
public sealed class Airstriker : Behaviour
{
    public float speed = 15;
    public float BombDropPeriod = 1;
    public Template? AirstrikeMissle;
    public Vector3 direction = new(1, 0, 0);
    public float last_bomb_drop_time;

    public void SetDirection(Vector3 newDirection)
    {
        var length = newDirection.Length();
        if (length == 0) return;
        direction = newDirection / length;
        // The picture faces the way the bomber flies.
        Transform.SetUp(direction);
    }

    protected override void Start() => last_bomb_drop_time = -1000000;

    protected override void Update()
    {
        Transform.Position += direction * speed * Time.DeltaTime;
        if (Time.Time > last_bomb_drop_time + BombDropPeriod)
        {
            last_bomb_drop_time = Time.Time;
            if (AirstrikeMissle != null) Instantiate(AirstrikeMissle, Transform.Position);
        }
    }
}
