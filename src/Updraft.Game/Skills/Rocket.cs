using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>
/// A rocket of the salvo: it picks the nearest enemy inside its search cone once, as it starts, and
/// flies for it weaving from side to side; with no target, or once the target is gone, it flies on along
/// its launch direction.
/// </summary>
public sealed class Rocket : Behaviour
{
    /// <summary>Full width of the search cone, degrees.</summary>
    public float angleOfTargetSearch;
    public Vector3 start_direction = new(0, 1, 0);
    public Transform? target;
    public float directSpeed;
    /// <summary>Angular frequency of the weave, radians per second.</summary>
    public float normalOmega;
    public float normalAmplitude;
    public float launch_time;
    /// <summary>Where the rocket would be without its weave.</summary>
    public Vector3 direct_position;
    public Template? destroyEffect;

    public void SetDirection(Vector3 newDirection)
    {
        var length = newDirection.Length();
        if (length > 0) start_direction = newDirection / length;
    }

    public void SetAngleOfTargetSearch(float newAngle) => angleOfTargetSearch = newAngle;

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/> about the screen's normal.</summary>
    public static Vector3 Turn(Vector3 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    static float CrossZ(Vector3 a, Vector3 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Strictly inside the cone around <see cref="start_direction"/>: an enemy on its edge is not.</summary>
    public bool InCone(Vector3 from, Vector3 candidate)
    {
        var mid = candidate - from;
        var left = Turn(start_direction, angleOfTargetSearch / 2);
        var right = Turn(start_direction, -angleOfTargetSearch / 2);
        return CrossZ(right, mid) > 0 && CrossZ(mid, left) > 0;
    }

    protected override void Start()
    {
        var here = Transform.Position;
        var best = float.PositiveInfinity;
        foreach (var enemy in FindObjectsWithTag("enemy"))
        {
            var at = enemy.Transform.Position;
            if (!InCone(here, at)) continue;
            var d = Vector3.Distance(here, at);
            if (d >= best) continue;
            best = d;
            target = enemy.Transform;
        }
        launch_time = Random.Value * 1000;
        direct_position = here;
        Transform.SetUp(start_direction);
    }

    protected override void Update()
    {
        var h = start_direction;
        if (Alive(target))
        {
            var to = target!.Position - Transform.Position;
            to.Z = 0;
            var length = to.Length();
            if (length > 1e-5f) h = to / length;
        }
        direct_position += h * directSpeed * Time.DeltaTime;
        var p = new Vector3(-h.Y, h.X, 0);
        Transform.Position = direct_position + p * MathF.Sin(normalOmega * (Time.Time - launch_time)) * normalAmplitude;
        // The picture points where the rocket is heading.
        Transform.SetUp(h);
    }

    protected override void OnDestroy()
    {
        if (destroyEffect != null && !Scene.IsUnloading) Instantiate(destroyEffect, Transform.Position);
    }
}
