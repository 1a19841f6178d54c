/*
 * Runs skills in shipped scenes rather than on a bare stage. One test flies Level_1 with each
 * plane and waits for its skill to be used, and the other presses the practice range's buttons and
 * counts what appears. Both finish by checking that the log holds no exception.
 */
using Updraft.Engine.Hosting;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Skills;

/// <summary>The shipped level flown by the built-in pilot, which fires the plane's skill whenever it is ready.</summary>
public sealed class SkillsInLevelTests
{
    [Theory]
    [InlineData(0, typeof(Rocket))]
    [InlineData(1, typeof(Turret))]
    [InlineData(2, typeof(Predator))]
    [InlineData(3, typeof(StealthMode))]
    [InlineData(4, typeof(Airstriker))]
    [InlineData(5, typeof(Laser))]
    [InlineData(6, typeof(Helper))]
    public void Autoplay_EachPlaneInLevel1_FiresItsSkillWhenReady(int plane, Type effect)
    {
        using var fresh = new FreshInstall();
        using var h = fresh.Harness();
        // The plane is chosen before the level loads, so that the level starts with it.
        fresh.Game.PurchasesManager.SetCurrentItem(plane);
        UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true });
        h.Load("Level_1");
        var skill = h.Scene.FindWithTag("player")!.GetComponent<SpecialSkill>()!;

        var seen = false;
        // The drone's strike takes longer: its cooldown starts when the strike is over.
        Assert.True(h.StepUntil(() =>
        {
            // Sightings add up over the steps, because an effect may be gone by the time the use
            // is recorded. The drone is such a case: it has finished when its cooldown starts.
            seen |= Shows(h, effect);
            return skill.last_use_time > 0;
        }, 600), "the skill was never used");
        // What the skill spawns starts with the next frame.
        h.Step();
        seen |= Shows(h, effect);

        Assert.True(seen, $"no {effect.Name} appeared");
        Assert.True(skill.GetCoolDown() > 14);
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// A turret's presence proves nothing, so it counts when active. The other effects are searched
    /// for as plain objects and filtered, since the type is known here only at run time.
    /// </summary>
    static bool Shows(SceneHarness h, Type effect) => effect == typeof(Turret)
        ? h.Scene.FindObjectsOfType<Turret>().Any(t => t.is_active)
        : h.Scene.FindObjectsOfType<object>().Any(effect.IsInstanceOfType);

    [Fact]
    public void PracticeRange_Buttons_FireTheSkillsNoPlaneCarries()
    {
        using var fresh = new FreshInstall();
        using var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("Skills_Test");
        h.Step(2);
        Assert.True(h.LogContains("Example special skill executed!"));

        h.Click("RangeButtons/RingButton");
        h.Click("RangeButtons/SampleButton");
        h.Click("RangeButtons/NuclearButton");
        h.Step(2);
        var rings = h.Scene.FindObjectsOfType<DestructionCircle>();
        // Sorted, so the order in which the rings are found does not matter.
        Assert.Equal([5f, 10f], rings.Select(r => r.finish_radius).Order());
        Assert.Single(h.Scene.FindObjectsOfType<NuclearBomb>());
        // The plane's own skill is still ready: the buttons did not spend it.
        Assert.Equal(0, h.Scene.FindWithTag("player")!.GetComponent<SpecialSkill>()!.GetCoolDown());

        // Keeps the highest number of bombs in the air at once, because bombs can be gone again
        // before the 300 steps are over.
        var bombs = 0;
        for (var i = 0; i < 300; i++)
        {
            h.Step();
            bombs = Math.Max(bombs, h.Scene.FindObjectsOfType<FallingBomb>().Length);
        }
        Assert.Equal(10, bombs);
        Assert.DoesNotContain(h.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
