using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Enemies;

/// <summary>
/// The round radar of the heads-up display. Once per <see cref="updatePeriod"/> it clears its marks and
/// draws the enemies within <see cref="realRadius"/> of the plane as red dots, the stars in that range
/// as yellow dots and the stars beyond it as yellow arrows on its rim; a star already taken shows
/// nothing. <see cref="realRadius"/> world units span <see cref="radarRadius"/> display units.
/// </summary>
public sealed class Radar : Behaviour
{
    public float radarRadius = 140;
    public float realRadius = 20;
    public float updatePeriod = 1;
    public Transform? player_transform;
    public Template? radarPoint;
    public Template? radarArrow;
    public List<SceneObject> radar_points = new();
    public Color enemy_color = new(1, 0, 0, 1);
    public SceneObject[] enemies = Array.Empty<SceneObject>();
    public Color star_color = new(1, 1, 0, 1);
    public SceneObject[] stars = Array.Empty<SceneObject>();
    public float lastUpdateTime;

    protected override void Start()
    {
        lastUpdateTime = Time.Time - updatePeriod;
        player_transform = Aim.FindPlane(this);
        stars = FindObjectsWithTag("star");
        enemies = FindObjectsWithTag(Aim.EnemyTag);
    }

    protected override void Update()
    {
        var now = Time.Time;
        if (now < lastUpdateTime + updatePeriod) return;
        enemies = FindObjectsWithTag(Aim.EnemyTag);
        lastUpdateTime = now;
        clearRadar();
        if (!Alive(player_transform))
        {
            player_transform = Aim.FindPlane(this);
            return;
        }

        var p = player_transform!.Position;
        foreach (var enemy in enemies)
        {
            if (!Alive(enemy)) continue;
            var d = enemy.Transform.Position - p;
            if (d.Length() < realRadius) DrawPoint(d, enemy_color);
        }
        foreach (var star in stars)
        {
            if (!Alive(star) || !CheckStar(star)) continue;
            var d = star.Transform.Position - p;
            if (d.Length() < realRadius) DrawPoint(d, star_color);
            else DrawArrow(d, star_color);
        }
    }

    public void clearRadar()
    {
        foreach (var mark in radar_points)
            if (Alive(mark)) Destroy(mark);
        radar_points.Clear();
    }

    public void DrawPoint(Vector3 offset, Color color)
    {
        if (radarPoint == null) return;
        Place(Instantiate(radarPoint, Transform), offset / realRadius * radarRadius, color);
    }

    public void DrawArrow(Vector3 offset, Color color)
    {
        if (radarArrow == null) return;
        var arrow = Instantiate(radarArrow, Transform);
        arrow.Transform.SetUp(offset);
        Place(arrow, Vector3.Normalize(offset) * radarRadius, color);
    }

    /// <summary>A star still drawn is one not yet taken.</summary>
    public static bool CheckStar(SceneObject star) => star.GetComponent<SpriteRenderer>() is { Enabled: true };

    void Place(SceneObject mark, Vector3 offset, Color color)
    {
        // A mark sits at an offset from the radar's centre, in display units.
        var rect = mark.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Vector2(offset.X, offset.Y);
        }
        else mark.Transform.LocalPosition = offset;
        var image = mark.GetComponent<Image>();
        if (image != null) image.color = color;
        radar_points.Add(mark);
    }
}
