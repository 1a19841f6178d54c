using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The flight of a menu's decorative plane: it climbs the screen from <see cref="from_y"/> to
/// <see cref="to_y"/> at <see cref="speed"/> canvas units a second, firing (<see cref="MenuShootingPlanes.Shoot"/>)
/// while it is between <see cref="fire_from"/> and <see cref="fire_to"/>, waits off screen for
/// <see cref="pause"/> seconds and comes round again.
/// </summary>
public sealed class MenuFlyPast : Behaviour
{
    public float speed = 160;
    public float from_y = -560;
    public float to_y = 560;
    public float fire_from = -300;
    public float fire_to = 200;
    public float pause = 2;
    /// <summary>Seconds before the first pass, so two planes need not fly side by side.</summary>
    public float delay;

    RectTransform? rect;
    MenuShootingPlanes? guns;
    float waiting;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        guns = GetComponent<MenuShootingPlanes>();
        waiting = delay;
        if (rect != null) rect.anchoredPosition = rect.anchoredPosition with { Y = from_y };
    }

    protected override void Update()
    {
        if (rect == null) return;
        if (waiting > 0)
        {
            waiting -= Time.DeltaTime;
            return;
        }
        var y = rect.anchoredPosition.Y + speed * Time.DeltaTime;
        if (y > to_y)
        {
            y = from_y;
            waiting = pause;
        }
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        if (y >= fire_from && y <= fire_to) guns?.Shoot();
    }
}
