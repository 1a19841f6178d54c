using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Levels;

namespace Updraft.Game.Endless;

/// <summary>
/// A rock or an island in the corridor, made as the banks are: one piece of land whose outline (a rectangle of
/// <see cref="size"/> with its corners rounded off) it fills with the ground's picture and collides with as
/// drawn, and a ribbon of shore all round it. It takes the look of the landscape band it lies in.
/// </summary>
public sealed class IslandShore : Behaviour
{
    public Vector2 size = new(1.6f, 1.6f);
    /// <summary>How round the corners are: 2 an ellipse, larger squarer.</summary>
    public float squareness = 4;
    public Template? ground;
    public Template? edge;

    protected override void Awake()
    {
        if (ground == null)
        {
            Log.Write($"IslandShore on '{Name}' has no ground template: the rock is not laid");
            return;
        }
        var outline = Outline(size, squareness);
        var look = Scene.FindObjectOfType<EndlessBands>()?.LookAt(Transform.Position.Y) ?? default;
        var land = Instantiate(ground, Transform.Position, 0, Transform);
        if (land.GetComponent<PolygonCollider2D>() is { } collider) collider.Points = outline;
        if (land.GetComponent<SpriteRenderer>() is { } fill)
        {
            fill.outline = outline;
            if (look.Ground != null) fill.sprite = look.Ground;
        }
        if (edge == null) return;
        var strip = Instantiate(edge, Transform.Position, 0, land.Transform);
        if (strip.GetComponent<SpriteRenderer>() is not { } ribbon) return;
        // Round and back to the start, anticlockwise, so the shore's art lies on the land's side as a bank's does.
        var path = new Vector2[outline.Length + 1];
        outline.CopyTo(path, 0);
        path[^1] = outline[0];
        ribbon.path = path;
        ribbon.pathOverhang = Shore.EdgeOverhang;
        if (look.Edge != null) ribbon.sprite = look.Edge;
    }

    /// <summary>The outline anticlockwise round the centre: a superellipse, denser where it turns.</summary>
    public static Vector2[] Outline(Vector2 size, float squareness)
    {
        var steps = Math.Clamp((int)MathF.Ceiling((size.X + size.Y) * 2 / Shore.PointSpacing), 12, 64);
        var points = new Vector2[steps];
        var e = 2 / Math.Max(2, squareness);
        for (var i = 0; i < steps; i++)
        {
            var a = 2 * MathF.PI * i / steps;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            points[i] = new Vector2(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * size.X / 2, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e) * size.Y / 2);
        }
        return points;
    }
}
