using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Ui;

namespace Updraft.Game.Replays;

/// <summary>
/// With the ghost setting on, a level that has a best run gets a see-through plane flying that run's path
/// beside the player's. It is a picture only: no collider, no weapon, no score, and nothing the game reads.
/// </summary>
public static class GhostFlight
{
    public const string ObjectName = "Ghost";
    /// <summary>Enough to see where the best run went, little enough never to be taken for the plane.</summary>
    public const float Alpha = 0.4f;

    public static void Install(GameHost host) => host.Scenes.Loaded += scene => Spawn(host, scene);

    static void Spawn(GameHost host, Scene scene)
    {
        if (!Preferences.Of(host).Ghost || !RunRecorder.IsSinglePlayerLevel(scene.Name)) return;
        var library = ReplayLibrary.Of(host);
        if (!library.HasBest(scene.Name)) return;
        var best = library.Best(scene.Name);
        if (best is not { Track.Points.Count: > 1 }) return;
        var plane = scene.FindWithTag("player");
        var look = plane?.GetComponent<SpriteRenderer>();
        var ghost = scene.CreateObject(ObjectName);
        if (plane != null) ghost.Transform.LocalScale = plane.Transform.LocalScale;
        var p = best.Track.Points[0];
        ghost.Transform.Position = new Vector3(p.X, p.Y, 0);
        var sprite = ghost.AddComponent<SpriteRenderer>();
        sprite.sprite = best.Track.Sprite ?? look?.sprite;
        sprite.size = look?.size ?? default;
        sprite.sortingOrder = (look?.sortingOrder ?? 0) - 1;
        sprite.color = new Color(1, 1, 1, Alpha);
        ghost.AddComponent<Ghost>().Track = best.Track;
    }
}

/// <summary>Moves its object along a recorded path by game time since the level's first frame; gone at the path's end.</summary>
public sealed class Ghost : Behaviour
{
    public GhostTrack Track { get; set; } = new();
    float start = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(start)) start = Time.Time - Time.DeltaTime;
        var points = Track.Points;
        var at = (Time.Time - start) / Track.Interval;
        var i = (int)MathF.Floor(at);
        if (i >= points.Count - 1)
        {
            GameObject.SetActive(false);
            return;
        }
        var p = Vector2.Lerp(points[Math.Max(0, i)], points[i + 1], Math.Clamp(at - i, 0, 1));
        Transform.Position = new Vector3(p.X, p.Y, 0);
    }
}
