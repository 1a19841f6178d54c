/*
 * Checks which skill each plane carries and how the skill button shows and gates it, using the
 * real Level_1 scene. Each test calls Level first, which chooses the plane, installs the game and
 * loads the scene; the properties then look up the current plane and button anew on each access.
 * The cases follow one skill from ready through cooling down, and over to a new plane.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Skills;

/// <summary>The plane's loadout and the level screen's skill button, on the shipped level content.</summary>
public sealed class LoadoutTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so the fresh install is in place before the harness starts;
    /// Dispose goes the other way and closes the harness first.
    /// </summary>
    readonly FreshInstall fresh = new();
    readonly SceneHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        fresh.Dispose();
    }

    void Level(int plane)
    {
        // The plane must be chosen before the level loads, because the plane created there gets
        // its skill from this choice. The two steps afterwards let the button catch up.
        PurchasesManager.SetCurrentItem(plane);
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("Level_1");
        h.Step(2);
    }

    /// <summary>
    /// Looked up by tag each time, so after the plane is replaced this gives the new one; it fails
    /// with a null reference if it is used to reach a member while no plane exists.
    /// </summary>
    SceneObject Player => h.Scene.FindWithTag("player")!;
    SpecialSkillButton Gauge => h.Scene.FindObjectOfType<SpecialSkillButton>()!;
    Button Button => Gauge.button!;
    string Label => Gauge.coolDownText!.text;

    // What each skill is handed from the plane's templates; the stealth skill takes none.
    static Template? TemplateOf(SpecialSkill skill) => skill switch
    {
        LaunchRockets s => s.rocket,
        TurretSkill s => s.turret,
        PredatorSkill s => s.predator,
        Airstrike s => s.airstriker,
        LaserSkill s => s.laser,
        HelpersSkill s => s.helpersCaller,
        _ => null,
    };

    [Theory]
    [InlineData(0, typeof(LaunchRockets), "skill_icon_rockets")]
    [InlineData(1, typeof(TurretSkill), "skill_icon_turrets")]
    [InlineData(2, typeof(PredatorSkill), "skill_icon_predator")]
    [InlineData(3, typeof(StealthSkill), "skill_icon_stealth")]
    [InlineData(4, typeof(Airstrike), "skill_icon_airstrike")]
    [InlineData(5, typeof(LaserSkill), "skill_icon_laser")]
    [InlineData(6, typeof(HelpersSkill), "skill_icon_escorts")]
    public void Loadout_EachPlane_GetsItsOwnSkillReadyWithItsTemplateAndIcon(int plane, Type skillType, string icon)
    {
        Level(plane);

        // Asking for the base type counts skills of any kind, so a second one left on the plane
        // would fail here.
        var skill = Assert.Single(Player.GetComponents<SpecialSkill>());
        Assert.IsType(skillType, skill);
        Assert.Equal(15, skill.coolDown);
        Assert.Equal(0, skill.GetCoolDown());
        // Checks both directions at once: plane 3 has stealth and no template, and a null template
        // on another plane is a failure.
        Assert.Equal(plane == 3, TemplateOf(skill) == null);
        Assert.True(Button.GameObject.ActiveInHierarchy);
        Assert.True(Button.interactable);
        Assert.Equal("", Label);
        Assert.Equal(icon, h.Scene.Find("Canvas/SpecialSkill/SkillButton/Icon")!.GetComponent<Image>()!.sprite);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    public void Loadout_PlaneBeyondTheTable_FliesWithoutSkillAndTheButtonIsHidden(int plane)
    {
        // Planes 0 to 6 have skills, so 7 is the first number beyond them and 12 lies well past
        // the end.
        Level(plane);

        Assert.Empty(Player.GetComponents<SpecialSkill>());
        Assert.False(Button.GameObject.ActiveSelf);
        Assert.Equal("", Label);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(14.7f, "14s", false)]
    [InlineData(14.2f, "14s", false)]
    [InlineData(0.3f, "0s", false)]
    [InlineData(-5f, "", true)]
    public void SkillButton_SecondsLeft_LabelTruncatesAndTheButtonWaitsUntilZero(float left, string label, bool interactable)
    {
        Level(3);
        var skill = Player.GetComponent<SpecialSkill>()!;
        // The label is worked out at the next frame's game time.
        skill.last_use_time = h.Host.Clock.Time + h.FrameTime - (skill.coolDown - left);
        // For 14.7 seconds left the use is placed 0.3 seconds before this frame's time, and 14.7
        // is cut to 14s, not rounded up. At 0.3 the label reads 0s while the button still waits;
        // at -5 the label is empty and the button is open.
        h.Step();

        Assert.Equal(label, Label);
        Assert.Equal(interactable, Button.interactable);
    }

    [Fact]
    public void SkillButton_PlaneDestroyedAndAnotherCreated_FollowsTheNewPlanesFreshSkill()
    {
        Level(3);
        h.Click("Canvas/SpecialSkill/SkillButton");
        h.Step();
        Assert.Equal("14s", Label);
        Assert.False(Button.interactable);

        // Kept because the tag lookup finds no plane after the destruction, while the old position
        // is still needed to place the next one.
        var old = Player;
        h.Scene.Destroy(old);
        h.Step();
        // With no plane a tap does nothing.
        h.Scene.FindObjectOfType<UseSpecialSkill>()!.UseSpeciallSkill();
        var again = h.Scene.Instantiate(h.Host.Templates.Get("PlayerPlane"), old.Transform.Position);
        h.Step(2);

        Assert.Same(again, Gauge.player);
        Assert.Same(again.GetComponent<SpecialSkill>(), Gauge.special_skill);
        Assert.Equal("", Label);
        // The old plane's skill was still cooling down, so an open button shows that the state
        // comes from the new plane's unused skill.
        Assert.True(Button.interactable);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void SkillKey_ReadyThenCoolingDown_FiresOnceThroughTheButtonsGate()
    {
        Level(0);
        var skill = Player.GetComponent<SpecialSkill>()!;

        h.Tap(SpecialSkillButton.SkillKey);
        var used = skill.last_use_time;
        // One use launches three rockets, counted before the second tap.
        Assert.Equal(3, h.Scene.FindObjectsOfType<Rocket>().Length);
        h.Step();
        h.Tap(SpecialSkillButton.SkillKey);

        // An unchanged time of use proves that the second tap was turned away; the cool-down above
        // 14 confirms that the skill was still waiting.
        Assert.Equal(used, skill.last_use_time);
        Assert.True(skill.GetCoolDown() > 14);
    }
}
