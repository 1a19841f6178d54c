using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Makes an object breathe: both sides swing together by <see cref="delta"/> around its size, <see cref="omega"/> radians a second.</summary>
public sealed class Pulsator : Behaviour
{
    public float delta;
    public float omega;
    public Transform tr = null!;
    public Vector2 starting_scale;

    protected override void Start()
    {
        tr = Transform;
        starting_scale = new Vector2(tr.LocalScale.X, tr.LocalScale.Y);
    }

    protected override void Update()
    {
        var swing = delta * MathF.Sin(omega * Time.Time);
        tr.LocalScale = new Vector3(starting_scale.X + swing, starting_scale.Y + swing, 0);
    }
}
