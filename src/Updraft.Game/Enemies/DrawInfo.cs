/*
 * Update first finds the plane and copies its scanner's ranges, then from the next frame tests
 * CanDraw until Draw sets have_drawn. Losing the plane starts the search again, with ranges copied
 * afresh.
 */
using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Enemies;

/// <summary>
/// Shows an enemy's <see cref="EnemyInformation"/> on a panel above it, once, when the plane's
/// <see cref="Scanner"/> first takes it in. A plane without a scanner leaves it off for good.
/// </summary>
public sealed class DrawInfo : Behaviour
{
    public float scan_distance;
    public float scan_angle;
    public float small_scan_radius;
    public Template? informationObject;
    public bool have_drawn;
    public SceneObject? player;

    protected override void Update()
    {
        if (!Alive(player))
        {
            player = FindWithTag(Aim.PlayerTag);
            if (player == null) return;
            var scanner = player.GetComponent<Scanner>();
            if (scanner == null)
            {
                // Removes just this behaviour; the enemy itself stays.
                Destroy(this);
                return;
            }
            scan_distance = scanner.scan_distance;
            scan_angle = scanner.scan_angle;
            small_scan_radius = scanner.small_scan_radius;
            return;
        }
        if (!have_drawn && CanDraw()) Draw();
    }

    public bool CanDraw()
    {
        var d = Transform.Position - player!.Transform.Position;
        var distance = d.Length();
        if (distance < small_scan_radius) return true;
        if (distance > scan_distance) return false;
        // Angle between straight up and the line from plane to enemy; the clamp keeps rounding
        // from giving Acos a NaN. With scan_angle 60, an offset of (3, 4) gives acos(0.8), about
        // 37°, beyond the 30° half-angle, so false.
        var offVertical = MathF.Acos(Math.Clamp(d.Y / distance, -1, 1)) * 180 / MathF.PI;
        return offVertical < scan_angle * 0.5f;
    }

    public void Draw()
    {
        var info = GetComponent<EnemyInformation>();
        if (info == null) return;
        // Set before the template check, so a missing template also ends the attempts, while
        // missing information leaves them running.
        have_drawn = true;
        if (informationObject == null) return;
        var panel = Instantiate(informationObject, Transform.Position, 0, Transform);
        var text = panel.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = info.information;
    }
}
