/*
 * Tests firing from trigger to damage: which volley a weapon spawns, how often it may fire, how
 * far a bullet flies and whom it hurts. Each test builds its own FlightWorld, presses keys or the
 * on-screen button through the harness, steps frames and reads the scene. A Spotter reports the
 * bullets that are new since it last looked, so it has to exist before the shot. The damage tests
 * mostly skip the plane's weapon and put a projectile below a target, with its owner set by hand.
 */
using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Flight;

public sealed class WeaponTests
{
    /// <summary>
    /// BulletCount selects a weapon and is not the number of bullets: 0 gives one bullet, 2 gives
    /// three, and 3 leaves the plane with no weapon, so the tap must spawn nothing.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(StandartWeapon), new[] { 0f })]
    [InlineData(1, typeof(DoubleBullet), new[] { -0.5f, 0.5f })]
    [InlineData(2, typeof(TripleBullet), new[] { -0.7f, 0f, 0.7f })]
    [InlineData(3, null, new float[0])]
    public void Shoot_ByBulletCount_SpawnsTheVolleyAtItsOffsets(int bulletCount, Type? weapon, float[] offsets)
    {
        using var w = new FlightWorld(new PlaneSetup { BulletCount = bulletCount });
        w.Harness.Step();
        Assert.Equal(weapon, w.Controller.weapon_?.GetType());
        var bullets = new FlightWorld.Spotter(w.Scene, "bullet");

        w.Harness.Tap(Key.Space);

        var x = w.Plane!.Transform.Position.X;
        // Offsets are taken from the plane and sorted, so the order in which a volley spawns its
        // bullets does not matter.
        var fired = bullets.Fresh().Select(b => b.Transform.Position.X - x).Order().ToArray();
        Assert.Equal(offsets, fired, (a, b) => MathF.Abs(a - b) < 1e-4f);
        // One sound belongs to the whole volley, however many bullets it has, and none is made
        // without a weapon.
        Assert.Equal(offsets.Length > 0 ? 1 : 0, w.CountNamed("ShotSound"));
        Assert.All(w.Scene.FindObjectsWithTag("bullet"), b => Assert.Equal("player", b.GetComponent<BulletScript>()!.owner_tag));
    }

    /// <summary>
    /// The bonus is subtracted from a base reload of 0.5 s, so 0.2 leaves 0.3 s between volleys.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.2f, 0.3f)]
    public void Shoot_PressedEveryOtherFrame_FiresOneVolleyPerReload(float bonusReload, float period)
    {
        using var w = new FlightWorld(new PlaneSetup { Bonus = new PlayerCharacteristics { reload_time = bonusReload } });
        var bullets = new FlightWorld.Spotter(w.Scene, "bullet");
        var shots = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            if (frame % 2 == 0) w.Harness.Tap(Key.Space); else w.Harness.Step();
            if (bullets.Fresh().Count > 0) shots.Add(w.Harness.Host.Clock.Time);
        }
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToArray();
        // The 180 frames last 3 s; 2.9 / 0.5 asks for at least 5 volleys and 2.9 / 0.3 for at
        // least 9. Without this floor, a weapon that never fired would pass the gap check on an
        // empty list.
        Assert.True(shots.Count >= (int)(2.9f / period), $"only {shots.Count} volleys in 3 s");
        // Presses land on every other frame, so a gap may run up to two frames past the reload.
        Assert.All(gaps, g => Assert.InRange(g, period - 1e-3f, period + 2.01f / 60));
    }

    [Fact]
    public void Shoot_KeyHeldDown_FiresOnce()
    {
        using var w = new FlightWorld();
        w.Harness.Hold(Key.Space);
        // Two seconds cover four reloads, so a second bullet would mean that holding the key
        // counts as pressing it again.
        Assert.Equal(1, w.StepCounting("bullet", 120));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldToFire_KeyOrFireButtonHeld_FiresOncePerReloadNeverFasterThanTaps(bool onTheButton)
    {
        using var w = new FlightWorld();
        w.Harness.Host.Services.Set(new Preferences { HoldToFire = true });
        w.Harness.Step();
        var bullets = new FlightWorld.Spotter(w.Scene, "bullet");
        if (onTheButton)
        {
            var button = w.Scene.Find("Canvas/FireButton")!;
            var canvas = button.Parent!.GetComponent<Canvas>()!;
            // RectOf gives the button's place in canvas units while the pointer works in screen
            // units, hence the conversion. The pointer is not lifted during the run.
            w.Harness.Input.PointerDown(w.Harness.Host.Ui.ToScreen(canvas, w.Harness.Host.Ui.RectOf(button).Centre));
        }
        else
        {
            w.Harness.Hold(Key.Space);
        }
        var shots = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            w.Harness.Step();
            if (bullets.Fresh().Count > 0) shots.Add(w.Harness.Host.Clock.Time);
        }
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToArray();
        // A shot at the start and one every 30 or 31 frames make six in 180 frames.
        Assert.Equal(6, shots.Count);
        // A tap at the frame the weapon is ready fires then; holding does the same, never before.
        Assert.All(gaps, g => Assert.InRange(g, 0.5f - 1e-3f, 0.5f + 1.01f / 60));
    }

    [Fact]
    public void ShotController_PointerDownOnFireButton_FiresOneVolley()
    {
        using var w = new FlightWorld();
        w.Harness.Step();
        var button = w.Scene.Find("Canvas/FireButton")!;
        var canvas = button.Parent!.GetComponent<Canvas>()!;
        var at = w.Harness.Host.Ui.ToScreen(canvas, w.Harness.Host.Ui.RectOf(button).Centre);

        w.Harness.Input.PointerDown(at);
        // The pointer stays down for a second, two reloads long, and still fires once; letting go
        // must not fire either.
        Assert.Equal(1, w.StepCounting("bullet", 60));
        w.Harness.Input.PointerUp(at);
        Assert.Equal(0, w.StepCounting("bullet", 60));
    }

    /// <summary>
    /// Half a second more carries the bullet 10 units further, which means 20 units a second and a
    /// base lifetime of 1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(0.5f, 30f)]
    public void Bullet_FromThePlane_FliesItsLifetimeWithTheBonusAndIsRemoved(float bonusLifetime, float distance)
    {
        using var w = new FlightWorld(new PlaneSetup { Bonus = new PlayerCharacteristics { bullet_lifetime = bonusLifetime } });
        w.Harness.Step();
        w.Harness.Tap(Key.Space);
        var bullet = Assert.Single(w.Scene.FindObjectsWithTag("bullet"));
        var from = bullet.Transform.Position;
        var last = from;
        Assert.True(w.Harness.StepUntil(() =>
        {
            // The position is kept only while the bullet lives, so last is where it was seen on
            // its final frame. The 0.4 tolerance below is a little over one frame of flight, 20 /
            // 60.
            if (!bullet.IsDestroyed) last = bullet.Transform.Position;
            return bullet.IsDestroyed;
        }, 200));
        Assert.Equal(from.X, last.X);
        Assert.InRange(last.Y - from.Y, distance - 0.4f, distance + 0.4f);
    }

    /// <summary>
    /// A player's bullet spares the plane's parts as well as the plane, while a turret's bullet
    /// does hurt an enemy: the owner tag decides, not a common hostility to the player.
    /// </summary>
    [Theory]
    [InlineData("player", "player", false)]
    [InlineData("player", "player_part", false)]
    [InlineData("enemy", "enemy", false)]
    [InlineData("player", "enemy", true)]
    [InlineData("enemy", "player_part", true)]
    [InlineData("turret", "enemy", true)]
    public void Destroyable_BulletOfAnOwner_HurtsOnlyOtherSides(string owner, string targetTag, bool hurts)
    {
        using var w = new FlightWorld(extra: (scene, _) => FlightWorld.Target(scene, targetTag, new Vector3(6, 3, 0)));
        var target = w.Scene.Find("Target")!;
        w.Harness.Step();
        var bullet = w.Scene.Instantiate(w.Bullet, new Vector3(6, 0, 0));
        bullet.GetComponent<BulletScript>()!.setOwner(owner);

        w.Harness.StepSeconds(0.5f);

        // A hit takes 40 of the 100 health and uses up the bullet; a spared target leaves the
        // bullet flying.
        Assert.Equal(hurts ? 60 : 100, target.GetComponent<CharacteristicsManager>()!.health);
        Assert.Equal(hurts, bullet.IsDestroyed);
    }

    [Fact]
    public void Destroyable_PlayerBulletWithDamageBonus_DealsTemplatePlusBonus()
    {
        using var w = new FlightWorld(new PlaneSetup { Bonus = new PlayerCharacteristics { damage = 10 } },
            (scene, _) => FlightWorld.Target(scene, "enemy", new Vector3(0, 6, 0), maxHealth: 200));
        var target = w.Scene.Find("Target")!.GetComponent<CharacteristicsManager>()!;
        w.Harness.Step();
        w.Harness.Tap(Key.Space);
        w.Harness.StepSeconds(0.4f);
        // 200 less the template's 40 and the bonus 10. The higher maximum leaves the target well
        // alive after the hit.
        Assert.Equal(150, target.health);
    }

    [Theory]
    [InlineData("enemy", false)]
    [InlineData("player", true)]
    public void DamageMaker_OnEnter_HurtsAnyoneButItsOwner(string owner, bool hurts)
    {
        using var w = new FlightWorld(extra: (scene, _) => FlightWorld.Target(scene, "enemy", new Vector3(6, 3, 0)));
        var target = w.Scene.Find("Target")!;
        w.Harness.Step();
        // Speed 20, damage 25, lifetime 1: in half a second the rocket covers 10 units, enough to
        // meet the target 3 above, and its lifetime has not run out, so only a hit can remove it.
        var rocket = w.Scene.Instantiate(FlightWorld.BulletTemplate("Rocket", 20, 25, 1, o => o.Tag = "Untagged"), new Vector3(6, 0, 0));
        // The owner is set before any step, so it is known by the first contact.
        rocket.AddComponent<DamageMaker>().SetOwner(owner);

        w.Harness.StepSeconds(0.5f);

        Assert.Equal(hurts ? 75 : 100, target.GetComponent<CharacteristicsManager>()!.health);
        Assert.Equal(hurts, rocket.IsDestroying || rocket.IsDestroyed);
    }
}
