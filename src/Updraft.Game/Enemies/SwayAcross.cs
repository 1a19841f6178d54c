using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Sways its object from side to side about where it was put, <see cref="amplitude"/> each way, one
/// swing every <see cref="period"/> seconds: an enemy that crosses the plane's line now and then, so
/// passing it is a matter of timing. Still while the game is paused.
/// </summary>
public sealed class SwayAcross : Behaviour
{
    public float amplitude = 2;
    public float period = 3;

    Vector3 start;
    float phase;

    protected override void Start()
    {
        start = Transform.Position;
        phase = Random.Value * MathF.Tau;
    }

    protected override void Update()
    {
        if (!(period > 0)) return;
        var x = start.X + amplitude * MathF.Sin(MathF.Tau * Time.Time / period + phase);
        Transform.Position = Transform.Position with { X = x };
    }
}
