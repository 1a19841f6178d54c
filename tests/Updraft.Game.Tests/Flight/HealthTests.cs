using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Flight;

/// <summary>
/// Covers how characters lose and regain health, what the health bar shows, and what a death leaves
/// behind. Most cases use a lone enemy in a bare scene from the Enemy helper; the score award needs
/// a FlightWorld, because it pays into the plane's controller and shows its label on the canvas. A
/// character has to be stepped once before damage counts, so the tests step first unless that rule
/// is what they check.
/// </summary>
public sealed class HealthTests
{
    /// <summary>
    /// Returns the harness undisposed, so the caller has to take it into a using variable.
    /// </summary>
    static (SceneHarness harness, EnemyCharacteristicsManager enemy, Image bar) Enemy(float maxHealth = 100)
    {
        var harness = new SceneHarness();
        EnemyCharacteristicsManager enemy = null!;
        Image bar = null!;
        harness.Build(scene =>
        {
            var o = scene.CreateObject("Enemy", tag: "enemy");
            enemy = o.AddComponent<EnemyCharacteristicsManager>();
            enemy.characteristics.max_health = maxHealth;
            enemy.dieEffect = FlightWorld.Marker("Wreck");
            bar = scene.CreateObject("HealthBar", o.Transform).AddComponent<Image>();
            // Neither full nor empty, so a test can tell a bar nobody has touched from one that
            // was updated.
            bar.fillAmount = 0.3f;
            enemy.health_bar = bar;
        });
        return (harness, enemy, bar);
    }

    /// <summary>
    /// The expected tint runs in a straight line from green when full to red when empty: red is 1 -
    /// 0.8 × fill and green is 0.2 + 0.8 × fill, so half health gives 0.6 for both. Damage of 250
    /// stops at zero health and does not go below.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 0.5f, 0.6f, 0.6f, 0.2f)]
    [InlineData(0f, 100f, 1f, 0.2f, 1f, 0.2f)]
    [InlineData(250f, 0f, 0f, 1f, 0.2f, 0.2f)]
    public void GetDamage_OnAStartedEnemy_FillsAndTintsTheBar(float damage, float health, float fill, float r, float g, float b)
    {
        var (harness, enemy, bar) = Enemy();
        using var _ = harness;
        harness.Step();
        // Starting alone leaves the bar as it was; only a change of health redraws it.
        Assert.Equal(0.3f, bar.fillAmount);

        enemy.GetDamage(damage);

        Assert.Equal(health, enemy.health);
        Assert.Equal(fill, bar.fillAmount, 1e-5f);
        Assert.Equal(r, bar.color.R, 1e-5f);
        Assert.Equal(g, bar.color.G, 1e-5f);
        Assert.Equal(b, bar.color.B, 1e-5f);
        Assert.Equal(1, bar.color.A, 1e-5f);
    }

    [Fact]
    public void GetDamage_BeforeTheEnemyStarts_DoesNothing()
    {
        var (harness, enemy, bar) = Enemy();
        using var _ = harness;
        // Far more than the enemy's 100 health, sent before the first step. The hit is dropped,
        // not stored up: after starting, the enemy has full health and an untouched bar.
        enemy.GetDamage(500);
        harness.Step();
        Assert.Equal(100, enemy.health);
        Assert.Equal(0.3f, bar.fillAmount);
        Assert.False(enemy.GameObject.IsDestroyed);
    }

    [Fact]
    public void GetDamage_KillingTwiceInOneFrame_DiesOnceWithOneEffect()
    {
        var (harness, enemy, _) = Enemy();
        using var __ = harness;
        harness.Step();
        // Moved away from the origin so that the wreck's position proves it appears where the
        // enemy died.
        enemy.Transform.Position = new Vector3(3, 4, 0);
        enemy.GetDamage(150);
        // Arrives before the step that removes the enemy, so the object is still there to take a
        // second killing hit. Only one wreck may result.
        enemy.GetDamage(150);
        harness.Step();
        Assert.Equal(0, enemy.health);
        Assert.True(enemy.GameObject.IsDestroyed);
        var wreck = Assert.Single(harness.Scene.Objects, o => o.Name == "Wreck");
        Assert.Equal(new Vector3(3, 4, 0), wreck.Transform.Position);
    }

    [Fact]
    public void Heal_PastTheMaximum_StopsThere()
    {
        var (harness, enemy, bar) = Enemy();
        using var _ = harness;
        harness.Step();
        enemy.GetDamage(10);
        // 90 + 50 would be 140, so health stops at the maximum of 100. Raising the maximum
        // afterwards moves only the limit, to 120, and does not heal.
        enemy.Heal(50);
        Assert.Equal(100, enemy.health);
        Assert.Equal(1, bar.fillAmount);
        enemy.IncreaseMaxHealth(20);
        Assert.Equal(120, enemy.max_health);
        Assert.Equal(100, enemy.health);
    }

    [Fact]
    public void Die_OnKill_AwardsTheMultipliedScoreAndFloatsALabel()
    {
        using var w = new FlightWorld(extra: (scene, _) => FlightWorld.Target(scene, "enemy", new Vector3(4, 6, 0)));
        var label = Template.Build("KillLabel", o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<Text>();
            o.AddComponent<KillScoreText>().lifetime = 1;
        });
        var target = w.Scene.Find("Target")!;
        // Added after the scene is built but before the first step, so it starts together with the
        // target.
        var award = target.AddComponent<ScoreAward>();
        award.score_award = 15;
        award.score_text = label;
        w.Harness.Step();
        // With no points for climbing, the score afterwards holds the award and nothing else.
        w.Controller.score_per_unit = 0;
        w.Controller.score = 0;
        w.Controller.SetScoreMultiplier(1.5f);

        target.GetComponent<CharacteristicsManager>()!.GetDamage(1000);
        w.Harness.Step();

        // 15 × 1.5 is 22.5, and the fraction is dropped before the award is added, so the score
        // and the label agree on 22.
        Assert.Equal(22, w.Controller.score);
        var shown = Assert.Single(w.Scene.Objects, o => o.Name == "KillLabel");
        Assert.Equal("canvas", shown.Parent!.Tag);
        Assert.Equal("+22", shown.GetComponent<Text>()!.text);
        // Just past the label's lifetime of 1 second.
        w.Harness.StepSeconds(1.05f);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void DieNicely_DestroyedOrLeftBehind_LeavesAnEffectOnlyOnDestruction()
    {
        using var harness = new SceneHarness();
        var bang = Template.Build("Bang", o => o.AddComponent<Engine.Audio.SoundObject>().clip = "explosion");
        harness.Build(scene =>
        {
            for (var i = 0; i < 2; i++)
                scene.CreateObject("Crate" + i).AddComponent<DieNicely>().dieEffect = bang;
        });
        harness.Step();
        harness.Scene.Destroy(harness.Find("Crate0"));
        harness.Step();
        Assert.Single(harness.Scene.Objects, o => o.Name == "Bang");
        Assert.Equal(1, harness.Host.Audio.PlayedCount);

        // Building another scene takes Crate1 away without a destruction in play, so no second
        // bang may sound. The count stays at the one from Crate0.
        harness.Build(_ => { }, "Elsewhere");
        Assert.Equal(1, harness.Host.Audio.PlayedCount);
    }
}
