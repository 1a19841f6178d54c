using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;
using Updraft.Game.Quests;

namespace Updraft.Game.Flight;

/// <summary>
/// The health of anything that can be destroyed: takes damage, heals, keeps its health bar filled
/// and tinted, and runs the death step once when health reaches 0. Health stays 0 until a subclass
/// starts it, so an object hit before its start step takes no damage.
/// </summary>
public class CharacteristicsManager : Behaviour
{
    public Image? health_bar;
    public Template? dieEffect;
    public Color start_health_bar_color = new(0.2f, 1, 0.2f, 1);
    public Color end_health_bar_color = new(1, 0.2f, 0.2f, 1);
    public float max_health;
    public float health;

    public void GetDamage(float damage)
    {
        // Exactly 0 means dead already (or not started): a second hit in the death frame does nothing.
        if (health == 0) return;
        health = Math.Max(health - damage, 0);
        UpdateHealthBar();
        if (health <= 0) Die();
    }

    public void Heal(float healthAmount)
    {
        health = Math.Min(max_health, health + healthAmount);
        UpdateHealthBar();
    }

    public void IncreaseMaxHealth(float delta) => max_health += delta;

    public virtual void Die()
    {
        GetComponent<ScoreAward>()?.getAward();
        GetComponent<QuestTarget>()?.UpdateQuestProgress();
        GetComponent<QuestAmount>()?.UpdateQuestProgress((int)max_health);
        if (dieEffect != null) Instantiate(dieEffect, Transform.Position);
        Destroy(GameObject);
    }

    void UpdateHealthBar()
    {
        if (health_bar == null) return;
        var part = max_health != 0 ? health / max_health : 0;
        health_bar.fillAmount = part;
        var s = start_health_bar_color;
        var e = end_health_bar_color;
        health_bar.color = new Color(
            s.R * part + e.R * (1 - part),
            s.G * part + e.G * (1 - part),
            s.B * part + e.B * (1 - part),
            s.A * part + e.A * (1 - part));
    }
}
