/*
 * Places shipped pick-up templates above a climbing plane, steps the level, and reads the result
 * from the pick-up, the plane's controller and health, the camera or the scene. The constructor
 * installs the game into the world's host, and Place then looks templates up there by name. Bought
 * counts go through SaveBoostSystem before the pick-up's first step, because its strength is read
 * from them by the end of that step. The timing tests turn distance into time: at 10 units a
 * second, a gap of 4 units is 0.4 seconds.
 */
using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Quests;
using Updraft.Game.Skills;
using Updraft.Game.Tests.Flight;

namespace Updraft.Game.Tests.Skills;

/// <summary>The shipped pick-up templates, flown through by a plane that climbs 10 units a second.</summary>
public sealed class PickupTests : IDisposable
{
    readonly FlightWorld w = new();

    public PickupTests() => UpdraftGame.Install(w.Harness.Host, new GameConfig(), w.Analytics);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Height decides when the plane meets the pick-up: at y 30 it is about three seconds away, so
    /// a test that steps once reads it uncollected.
    /// </summary>
    SceneObject Place(string template, float y) =>
        w.Scene.Instantiate(w.Harness.Host.Templates.Get(template), new Vector3(0, y, 0));

    /// <summary>
    /// Fills a hundred slots with one count, so a pick-up gives the same strength whichever slot it
    /// reads. Telling the slots apart is left to the test that upgrades each boost differently.
    /// </summary>
    static void AllBought(int bought) => SaveBoostSystem.SaveBoostsInfo(Enumerable.Repeat(bought, 100).ToArray());

    /// <summary>Steps until the plane's nose has passed <paramref name="y"/>.</summary>
    void FlyPast(float y) => Assert.True(w.Harness.StepUntil(() => w.Plane!.Transform.Position.Y > y + 0.5f, 600));

    /// <summary>
    /// The rows take the two ends of the upgrade scale: a kit heals 20 with nothing bought and 100
    /// with five, and the timed boosts rise from 4 seconds to 9.
    /// </summary>
    [Theory]
    [InlineData("FirstAidKit", 0, 20)]
    [InlineData("FirstAidKit", 5, 100)]
    [InlineData("SpeedUp", 0, 4)]
    [InlineData("SpeedUp", 5, 9)]
    [InlineData("SlowDown", 5, 9)]
    [InlineData("WideView", 0, 4)]
    [InlineData("WideView", 5, 9)]
    [InlineData("Blaster", 5, 9)]
    [InlineData("DoubleScore", 0, 4)]
    [InlineData("DoubleScore", 5, 9)]
    public void Pickup_BeforeItsFirstFrame_ReadsItsStrengthFromTheUpgradesBought(string template, int bought, float expected)
    {
        AllBought(bought);
        var pickup = Place(template, 30);
        w.Harness.Step();
        Assert.Equal(expected, Strength(pickup));
    }

    // Each boost with a count of its own, every count giving a value no other boost's count gives: a
    // pick-up that read another boost's upgrades would show that boost's value.
    [Theory]
    [InlineData("FirstAidKit", 40)]
    [InlineData("SpeedUp", 4.5f)]
    [InlineData("SlowDown", 6)]
    [InlineData("WideView", 6)]
    [InlineData("Blaster", 9)]
    [InlineData("DoubleScore", 7)]
    public void Pickup_EachBoostUpgradedDifferently_ReadsItsOwnBoostsCount(string template, float expected)
    {
        // Slots not set below stay at 0. No slot is set under WideView's name, yet it expects 6,
        // the value SlowDown gets from its count of 3, where a count of 0 would give 4.
        var bought = new int[100];
        bought[BoostsNumberData.FirstAidKit] = 2;
        bought[BoostsNumberData.SpeedUp] = 1;
        bought[BoostsNumberData.SlowDown] = 3;
        bought[BoostsNumberData.Blaster] = 5;
        bought[BoostsNumberData.DoubleScore] = 4;
        SaveBoostSystem.SaveBoostsInfo(bought);
        var pickup = Place(template, 30);
        w.Harness.Step();

        Assert.Equal(expected, Strength(pickup));
    }

    /// <summary>
    /// SpeedUp and SlowDown both match the SpeedChange arm. A missing Collectable comes back as
    /// null, matches no typed arm and reaches the throwing one, so a wrong template fails loudly
    /// rather than reading as 0.
    /// </summary>
    static float Strength(SceneObject pickup) => pickup.GetComponent<Collectable>() switch
    {
        FirstAidKit k => k.healthAmount,
        SpeedChange s => s.effectTime,
        CameraMoveAwayBoost c => c.effectTime,
        BlasterWeapon b => b.effectTime,
        DoubleScore d => d.effectTime,
        var other => throw new InvalidOperationException($"{other} is not a pick-up"),
    };

    [Fact]
    public void FirstAidKit_Collected_HealsLeavesItsEffectAdvancesItsQuestsAndGoes()
    {
        AllBought(1);
        QuestSaveSystem.SetActiveQuest(8, true);
        QuestSaveSystem.SetActiveQuest(16, true);
        w.Harness.Step();
        // The damage comes before the kit, since healing could not be seen on a plane at full
        // health.
        w.Health.GetDamage(50);
        Place("FirstAidKit", 2);
        FlyPast(2);

        Assert.Equal(80, w.Health.health);
        Assert.Equal(0, w.CountNamed("FirstAidKit"));
        // The effect is a separate object that outlives the kit, and it carries the kit's own
        // sprite.
        Assert.Contains(w.Scene.Objects, o => o.Name == "PickupCollectEffect" && o.GetComponent<SpriteRenderer>()!.sprite == "pickup_first_aid");
        Assert.Equal(1, QuestSaveSystem.GetQuestProgress(8));
        Assert.Equal(1, QuestSaveSystem.GetQuestProgress(16));
        // Quest 9 was not made active here, and it stays at 0 while 8 and 16 each advance by one.
        Assert.Equal(0, QuestSaveSystem.GetQuestProgress(9));
    }

    [Fact]
    public void SpeedUp_DuringASlowDown_MultipliesForTheSlowDownsTimeFromTheSecondAndThenRestoresExactly()
    {
        Place("SlowDown", 1.5f);
        Place("SpeedUp", 4);
        FlyPast(1.5f);
        // The slow-down's factor is 0.66, so 10 becomes 6.6. The speed-up then multiplies by 1.7
        // on top of that, giving 11.22 up and, from 5, 5.61 sideways.
        Assert.Equal(6.6f, w.Controller.vertical_speed, 0.001f);
        // Waiting on the speed rather than a height catches the step in which the second pick-up
        // acts, so the time taken next is its start. The threshold of 7 lies between 6.6 and
        // 11.22.
        Assert.True(w.Harness.StepUntil(() => w.Controller.vertical_speed > 7, 120));
        var second = w.Harness.Host.Clock.Time;
        Assert.Equal(10 * 0.66f * 1.7f, w.Controller.vertical_speed, 0.001f);
        Assert.Equal(5 * 0.66f * 1.7f, w.Controller.horizontal_speed, 0.001f);

        // 3.9 seconds after the second pick-up both factors still hold, and 0.2 seconds later, at
        // about 4.1, both are gone.
        w.Harness.StepUntil(() => w.Harness.Host.Clock.Time > second + 3.9f);
        Assert.Equal(10 * 0.66f * 1.7f, w.Controller.vertical_speed, 0.001f);
        w.Harness.StepSeconds(0.2f);
        // Compared without a tolerance: dividing 0.66 and 1.7 back out could leave a rounding
        // error, which would fail here.
        Assert.Equal(10f, w.Controller.vertical_speed);
        Assert.Equal(5f, w.Controller.horizontal_speed);
        Assert.Null(w.Plane!.GetComponent<SpeedUpComponent>());
    }

    [Fact]
    public void DoubleScore_TwoInARow_RaiseTheMultiplierTo4ThenItFallsTo2And1AsTheyEnd()
    {
        Place("DoubleScore", 1.5f);
        var second = Place("DoubleScore", 5.5f);
        FlyPast(1.5f);
        var firstAt = w.Harness.Host.Clock.Time;
        Assert.Equal(2, w.Controller.score_multiplier);
        FlyPast(5.5f);
        Assert.Equal(4, w.Controller.score_multiplier);

        // The pick-ups are 4 units apart, so they end about 0.4 seconds apart. 4.05 seconds falls
        // after the first end and before the second, and half a second more is past both.
        w.Harness.StepUntil(() => w.Harness.Host.Clock.Time > firstAt + 4.05f);
        Assert.Equal(2, w.Controller.score_multiplier);
        w.Harness.StepSeconds(0.5f);
        Assert.Equal(1, w.Controller.score_multiplier);
        // Spent, but still there for its scheduled end: nothing left to see or to touch.
        Assert.False(second.IsDestroyed);
        Assert.Null(second.GetComponent<Collider2D>());
        Assert.Null(second.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void Blaster_TwoOverlapping_KeepTheBlasterUntilTheLaterEndsThenTheOwnGunReturns()
    {
        w.Harness.Step();
        // Kept as references, because the last checks ask for the very same objects back and not
        // for equal ones.
        var ownBullet = w.Controller.bullet;
        var ownSound = w.Controller.shot_sound_object;
        Place("Blaster", 1.5f);
        Place("Blaster", 11.5f);
        FlyPast(1.5f);
        Assert.Equal("BlasterBullet", w.Controller.bullet!.Name);
        Assert.Equal("BlasterShotSound", w.Controller.shot_sound_object!.Name);
        FlyPast(11.5f);

        // The two are 10 units, about a second, apart. Now the first has run for some 4.5 seconds
        // and the second for 3.5, so it is the second that keeps the blaster. One more second
        // outlasts it too.
        w.Harness.StepSeconds(3.5f);
        Assert.Equal("BlasterBullet", w.Controller.bullet!.Name);
        w.Harness.StepSeconds(1);
        Assert.Same(ownBullet, w.Controller.bullet);
        Assert.Same(ownSound, w.Controller.shot_sound_object);
    }

    [Fact]
    public void WideView_TwoCollected_AddTheirTimesAndTheCameraEasesBackAfterTheSum()
    {
        var camera = w.Scene.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var start = camera.orthographicSize;
        Place("WideView", 1.5f);
        Place("WideView", 2.5f);
        FlyPast(2.5f);
        var away = w.Scene.FindWithTag("MainCamera")!.GetComponent<CameraMoveAway>()!;
        Assert.Single(w.Scene.FindWithTag("MainCamera")!.GetComponents<CameraMoveAway>());
        // Two effects of 4 seconds add up to 8 on a single component, and the lower bound allows
        // for the time flown since the first was collected.
        Assert.InRange(away.effect_time_left, 7.7f, 8);

        w.Harness.StepSeconds(7);
        // The view is 3 wider, not 6, so a second pick-up lengthens the effect without widening it
        // again. After 7 seconds some of the 8 remain, and after 9 the ease back is finished too.
        Assert.Equal(start + 3, camera.orthographicSize, 0.01f);
        w.Harness.StepSeconds(2);
        Assert.Equal(start, camera.orthographicSize, 0.01f);
    }

    [Fact]
    public void Pickup_OnlyThePlanesTriggerCollects()
    {
        var kit = Place("SpeedUp", 40);
        var bullet = w.Scene.CreateObject("Bullet", tag: "bullet");
        // The bullet has a trigger and a body and sits exactly on the pick-up, so it is the
        // plane's absence that keeps the pick-up uncollected. The plane is still some four seconds
        // of climb below.
        bullet.AddComponent<CircleCollider2D>().IsTrigger = true;
        bullet.AddComponent<Rigidbody2D>();
        bullet.Transform.Position = new Vector3(0, 40, 0);
        w.Harness.Step(10);

        Assert.False(kit.IsDestroyed);
        Assert.Null(w.Plane!.GetComponent<SpeedUpComponent>());
    }

    [Fact]
    public void RandomBonus_AsTheLevelStarts_BecomesOneOfFiveKindsButNeverASlowDown()
    {
        // If the five kinds are equally likely, the chance that 200 draws miss one is about 5 ×
        // 0.8^200, which is practically nil. Starting at y 100 keeps them out of the plane's
        // reach.
        var bonuses = Enumerable.Range(0, 200).Select(i => Place("RandomBonus", 100 + i)).ToList();
        w.Harness.Step();

        var kinds = bonuses.Select(b => b.GetComponent<Collectable>()!).ToList();
        Assert.DoesNotContain(kinds, k => k is SlowDown);
        Assert.Equal(5, kinds.Select(k => k.GetType()).Distinct().Count());
        Assert.All(kinds, k => Assert.Equal("PickupCollectEffect", k.onCollectObject!.Name));
        Assert.All(kinds.OfType<FirstAidKit>(), k => Assert.Equal("pickup_first_aid", k.sprite));
        Assert.All(kinds.OfType<BlasterWeapon>(), k => Assert.Equal("BlasterBullet", k.newBullet!.Name));
        // The object goes on showing the random picture whatever it has become, while a kit's own
        // sprite field already names the first-aid picture.
        Assert.All(bonuses, b => Assert.Equal("pickup_random", b.GetComponent<SpriteRenderer>()!.sprite));
    }
}
