using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>
/// Health of a session's planes and enemies, with its bar: full green at full health, red at none. The local plane
/// reports the damage it takes; at 0 it dies (reported by <see cref="GameManager_MP.Die"/>) and is removed.
/// </summary>
public sealed class HP_MP : Behaviour
{
    public int max_hp = 100;
    public int hp;
    public Template? explosion;
    public Image? health_bar;
    public Color start_health_bar_color = new(0.2f, 1, 0.2f, 1);
    public Color end_health_bar_color = new(1, 0.2f, 0.2f, 1);

    // Full health from creation, so a hit reported in the plane's first frame is not undone.
    protected override void Awake() => hp = max_hp;

    public void TakeDamage(int damage)
    {
        hp -= damage;
        var local = CompareTag(Bullet_MP.LocalPlaneTag);
        if (hp <= 0)
        {
            if (local) GameManager_MP.Die();
            Destroy(GameObject);
        }
        else if (local && GameManager_MP.Racing) ClientSend.PlayerTakeDamage(damage);
        UpdateHealthBar();
        if (explosion != null) Instantiate(explosion, Transform.Position);
    }

    public void UpdateHealthBar()
    {
        if (health_bar == null) return;
        var share = max_hp > 0 ? (float)hp / max_hp : 0;
        health_bar.fillAmount = share;
        health_bar.color = new Color(
            start_health_bar_color.R * share + end_health_bar_color.R * (1 - share),
            start_health_bar_color.G * share + end_health_bar_color.G * (1 - share),
            start_health_bar_color.B * share + end_health_bar_color.B * (1 - share),
            start_health_bar_color.A * share + end_health_bar_color.A * (1 - share));
    }
}
