using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A whirlwind circling an ellipse round where it was placed; the ellipse breathes and its pace
/// wobbles, and its picture pulses. Its phase comes from its name, so hurricanes of one name move
/// together, on every machine and in every run.
/// </summary>
public sealed class Hurricane : Behaviour
{
    public float local_faze_delta;
    public Transform tr = null!;
    public Vector3 start_position;
    public float omega_scale;
    public float omega_rotation;
    public float omega_magic;
    public float omega_start_degree;
    public float delta_scale;
    public float x_radius;
    public float y_radius;
    public float delta_magic;
    public float delta_start_degree;

    protected override void Start()
    {
        local_faze_delta = 360 * (float)new System.Random(NameHash(Name)).NextDouble();
        tr = Transform;
        start_position = tr.Position;
    }

    protected override void Update()
    {
        var t = Time.Time;
        var theta = local_faze_delta + delta_start_degree * MathF.Sin(omega_start_degree * t) + omega_rotation * t;
        var k = 1 + delta_magic * MathF.Sin(omega_magic * t);
        tr.LocalScale = new Vector3(0.5f - delta_scale * MathF.Sin(omega_scale * t), 0.5f - delta_scale * MathF.Cos(omega_scale * t), 1);
        tr.Position = new Vector3(
            start_position.X + k * x_radius * MathF.Cos(theta),
            start_position.Y + k * y_radius * MathF.Sin(theta),
            start_position.Z);
    }

    /// <summary>FNV-1a over the name's characters: the same number everywhere, unlike the runtime's string hash.</summary>
    public static int NameHash(string name)
    {
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }
}
