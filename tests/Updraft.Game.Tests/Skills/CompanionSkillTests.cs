/*
 * Checks the skills that put something beside or around the plane: turrets, escorts, laser,
 * stealth and the destruction ring. A test builds a small template in code, gives the skill to the
 * plane on a SkillStage, calls UseSkill directly and then steps game time to compare the state
 * just before and just after a change is due. Time moves only through the harness, so the order of
 * steps and uses is part of what is checked. Each test owns its stage and disposes it.
 */
using System.Numerics;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Skills;

public sealed class CompanionSkillTests
{
    static Template TurretTemplate(float smoothness = 0.5f, float recharge = 0.5f) => Template.Build("Turret", o =>
    {
        var t = o.AddComponent<Turret>();
        t.bullet = SkillStage.Bullet();
        t.smoothness = smoothness;
        t.rechargeTime = recharge;
    });

    /// <summary>
    /// Steps once after giving the skill, since the turrets must be mounted before their components
    /// can be fetched. The caller takes over the stage and has to dispose it.
    /// </summary>
    static (SkillStage stage, TurretSkill skill, Turret left, Turret right) Turrets(float smoothness = 0.5f, float recharge = 0.5f)
    {
        var s = new SkillStage();
        var skill = s.Give<TurretSkill>(k => k.turret = TurretTemplate(smoothness, recharge));
        s.Harness.Step();
        return (s, skill, skill.turret1!.GetComponent<Turret>()!, skill.turret2!.GetComponent<Turret>()!);
    }

    [Fact]
    public void Turrets_Mounted_SitBesideThePlaneOnePerSidePointingUp()
    {
        var (s, _, left, right) = Turrets();
        // A deconstructed tuple cannot be declared with using, so a second variable takes on
        // disposing the stage.
        using var owned = s;

        Assert.True(left.is_left);
        Assert.False(right.is_left);
        Assert.Equal(new Vector3(-2.5f, -1.8f, 0), left.Transform.LocalPosition);
        Assert.Equal(new Vector3(2.5f, -1.8f, 0), right.Transform.LocalPosition);
        Assert.Same(s.Plane.Transform, left.Transform.Parent);
        // Mounted turrets stay idle until the skill is used.
        Assert.False(left.is_active || right.is_active);
        Assert.Equal(0, left.Transform.Rotation, 3);
    }

    // The left turret stands at x = -2.5, the right one at 2.5; either looks 1.8 past itself.
    [Theory]
    [InlineData(-0.8f, true, false)]
    [InlineData(-0.6f, false, false)]
    [InlineData(0.6f, false, false)]
    [InlineData(0.8f, false, true)]
    [InlineData(4f, false, true)]
    public void Turret_EnemyAcrossThePlane_IsChosenOnlyWithinItsReachPastItsOwnX(float x, bool leftChooses, bool rightChooses)
    {
        // The left turret reaches to -2.5 + 1.8 = -0.7, so an enemy at -0.8 is chosen and one at
        // -0.6 is not; the right one mirrors this at 0.7. Between the two limits neither turret
        // takes the enemy.
        var (s, skill, left, right) = Turrets();
        using var owned = s;
        var enemy = s.Enemy(new Vector3(x, 6, 0));
        skill.UseSkill();
        s.Harness.StepSeconds(0.55f);

        Assert.Equal(leftChooses, left.target == enemy.Transform);
        Assert.Equal(rightChooses, right.target == enemy.Transform);
    }

    [Fact]
    public void Turret_StillTurning_HoldsFireUntilAimedWithinTheTolerance()
    {
        // With no recharge time, only the aim can hold back a shot, and the low smoothness makes
        // the turn last long enough to observe.
        var (s, skill, left, _) = Turrets(smoothness: 0.05f, recharge: 0);
        using var owned = s;
        // The enemy is at the turret's mounting height, far to the left, so the barrel must turn
        // about a quarter circle from pointing up.
        s.Enemy(new Vector3(-12, -1.8f, 0));
        skill.UseSkill();

        var aims = new List<(float cross, int bullets)>();
        for (var i = 0; i < 180; i++)
        {
            var before = s.Count<BulletScript>();
            s.Harness.Step();
            // For unit vectors this length is the sine of the angle between them, so the 0.02
            // tolerance is about 1.1 degrees.
            var cross = Vector3.Cross(left.desired_direction, left.Transform.Up).Length();
            aims.Add((cross, s.Count<BulletScript>() - before));
        }

        // Makes sure some frames really were off target; otherwise the check that follows would
        // pass on an empty list.
        Assert.Contains(aims, a => a.cross >= 0.02f);
        Assert.All(aims.Where(a => a.cross >= 0.02f), a => Assert.Equal(0, a.bullets));
        Assert.Contains(aims, a => a.bullets > 0);
        var shot = s.Scene.FindObjectsOfType<BulletScript>()[0];
        Assert.Equal("player", shot.getOwnerTag());
        Assert.True(shot.getDirection().X < -0.99f, $"fired along {shot.getDirection()}");
    }

    [Fact]
    public void Turret_EnemyAppearingAfterTheUse_IsIgnoredUntilTheNextUse()
    {
        var (s, skill, left, _) = Turrets(recharge: 0);
        using var owned = s;
        skill.UseSkill();
        // Created after the use, so it is missing from what the turrets consider until UseSkill
        // runs again.
        var late = s.Enemy(new Vector3(-4, 5, 0));
        s.Harness.StepSeconds(1.5f);
        Assert.Null(left.target);
        Assert.Equal(0, s.Count<BulletScript>());

        // Called directly only 1.5 seconds after the first use, and it still takes effect: the
        // turrets pick up the enemy that was passed over before.
        skill.UseSkill();
        s.Harness.StepSeconds(1.5f);
        Assert.Same(late.Transform, left.target);
        Assert.True(s.Count<BulletScript>() > 0);

        // By now 5.5 seconds have gone since the second use, so the turret must have switched off
        // and want to point straight up or down again, with no sideways part.
        s.Harness.StepSeconds(4);
        Assert.False(left.is_active);
        Assert.Equal(0, left.desired_direction.X);
    }

    [Fact]
    public void Escorts_Called_FirstShotsAfterTheReloadThenSpacedByItGiveOrTakeAFifth()
    {
        using var s = new SkillStage();
        var bullet = SkillStage.Bullet();
        var caller = Template.Build("Caller", o =>
        {
            var c = o.AddComponent<HelpersCaller>();
            c.offsets = [new Vector3(-2, -1, 0), new Vector3(2, -1, 0)];
            c.helper = Template.Build("Escort", e =>
            {
                e.AddComponent<Animator>();
                e.AddComponent<Helper>().bullet = bullet;
            });
        });
        var skill = s.Give<HelpersSkill>(k => k.helpersCaller = caller);
        s.Harness.Step();
        skill.UseSkill();
        s.Harness.Step();
        // Taken after the step that follows the use, so the reload is measured from when the
        // escorts are there.
        var appeared = s.Time;

        var shots = new List<float>();
        for (var i = 0; i < 240; i++)
        {
            var before = s.Count<BulletScript>();
            s.Harness.Step();
            // Adds one entry for each new bullet, so two escorts firing in the same frame give two
            // equal times.
            for (var k = before; k < s.Count<BulletScript>(); k++) shots.Add(s.Time);
        }

        var escorts = s.Scene.FindObjectsOfType<Helper>();
        Assert.Equal(2, escorts.Length);
        // Shots are noticed only once a frame is over, hence a tolerance of two frames above the
        // half second of reload.
        var frame = s.Harness.FrameTime;
        // Both escorts start together, so the first two shots are their first ones.
        Assert.All(shots.Take(2), t => Assert.InRange(t - appeared, 0.5f, 0.5f + 2 * frame));
        Assert.All(s.Scene.FindObjectsOfType<BulletScript>(), b => Assert.Equal("player", b.getOwnerTag()));
        // The limits stand for six to twelve shots from each of the two escorts.
        Assert.InRange(shots.Count, 2 * 6, 2 * 12);
        Assert.Equal(new Vector3(-2, -1, 0), escorts[0].offset);
    }

    [Fact]
    public void Escorts_EffectOver_FlyAwayThenLeaveWithTheirCaller()
    {
        using var s = new SkillStage();
        var caller = Template.Build("Caller", o =>
        {
            var c = o.AddComponent<HelpersCaller>();
            c.offsets = [new Vector3(-2, -1, 0)];
            c.helper = Template.Build("Escort", e => e.AddComponent<Helper>());
        });
        s.Give<HelpersSkill>(k => k.helpersCaller = caller).UseSkill();
        // Stops just short of the five seconds the effect lasts, while the escort still holds its
        // place; the next 0.2 seconds cross that limit.
        s.Harness.StepSeconds(4.9f);
        var escort = s.Scene.FindObjectOfType<Helper>()!;
        Assert.Equal(new Vector3(-2, -1, 0), escort.offset);
        Assert.InRange(escort.Transform.LocalPosition.X, -2.01f, -1.9f);

        s.Harness.StepSeconds(0.2f);
        // The offset grows tenfold, from (-2, -1) to (-20, -10), which sends the escort off to the
        // side, and the smoothness drops to a sixth.
        Assert.Equal(new Vector3(-20, -10, 0), escort.offset);
        Assert.Equal(0.05f / 6, escort.smoothness, 5);
        // This comes to 10.8 seconds after the use, with the caller still present; at 11.1 seconds
        // it and the escort must both be gone. Neither count can be negative, so a sum of zero
        // proves both.
        s.Harness.StepSeconds(5.7f);
        Assert.Equal(1, s.Count<HelpersCaller>());
        s.Harness.StepSeconds(0.3f);
        Assert.Equal(0, s.Count<HelpersCaller>() + s.Count<Helper>());
    }

    /// <summary>
    /// Builds a laser with the parts its component refers to: two sound objects and a beam that
    /// carries the trigger collider. They are parented without keeping world placement, so they sit
    /// at the laser's own origin.
    /// </summary>
    static Template LaserTemplate(float chargeTime) => Template.Build("Laser", o =>
    {
        var laser = o.AddComponent<Laser>();
        laser.charge_time = chargeTime;
        SceneObject Child(string name)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(o.Transform, keepWorld: false);
            return c;
        }
        laser.charge_sound = Child("ChargeSound");
        laser.shoot_sound = Child("ShootSound");
        var beam = Child("Beam");
        var box = beam.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.6f, 24);
        // Half the height of 24, so the beam starts at the laser and runs forward from it. At x =
        // -0.15 with a width of 0.6 it covers -0.45 to 0.15, which takes in the enemy at 0 and
        // misses the one at 3.
        box.Offset = new Vector2(0, 12);
        box.IsTrigger = true;
        beam.AddComponent<LaserCollider>();
        laser.sprite_and_collider = beam;
    });

    [Fact]
    public void Laser_WhileCharging_HarmsNothingThenDestroysWhatTheBeamTouches()
    {
        using var s = new SkillStage();
        // Such a large health shows that the beam destroys what it touches outright instead of
        // wearing it down within a few frames.
        var ahead = s.Enemy(new Vector3(0, 8, 0), health: 500000);
        var aside = s.Enemy(new Vector3(3, 8, 0));
        var skill = s.Give<LaserSkill>(k => k.laser = LaserTemplate(chargeTime: 0.5f));
        s.Harness.Step();
        skill.UseSkill();
        var laser = s.Scene.FindObjectOfType<Laser>()!;
        Assert.Equal(new Vector3(-0.15f, 1, 0), laser.Transform.Position);
        Assert.Same(s.Plane.Transform, laser.Transform.Parent);

        // At 0.45 of the 0.5 seconds of charging the beam must still be off; the later 0.15
        // seconds bring it to 0.6, just past the change.
        s.Harness.StepSeconds(0.45f);
        Assert.Equal(500000, SkillStage.HealthOf(ahead));
        Assert.True(laser.charge_sound!.ActiveSelf);
        Assert.False(laser.sprite_and_collider!.ActiveSelf);

        s.Harness.StepSeconds(0.15f);
        Assert.False(laser.charge_sound.ActiveSelf);
        Assert.True(laser.shoot_sound!.ActiveSelf);
        Assert.True(ahead.IsDestroyed);
        Assert.False(aside.IsDestroyed);
        Assert.Equal(100, SkillStage.HealthOf(aside));
    }

    [Fact]
    public void Stealth_OnATintedPlane_OnlyTheAlphaChangesAndTheTintComesBack()
    {
        using var s = new SkillStage();
        var sprite = s.Plane.GetComponent<SpriteRenderer>()!;
        var tint = new Color(1, 0.5f, 0.25f, 1);
        sprite.color = tint;
        // Something else (a revival's blinking, say) sets the colour every frame as well.
        s.Plane.AddComponent<Repaint>().color = tint;
        var skill = s.Give<StealthSkill>();
        s.Harness.Step();
        skill.UseSkill();

        s.Harness.StepSeconds(5);
        Assert.NotNull(s.Plane.GetComponent<StealthMode>());
        // Repaint writes an alpha of 1 every frame, so 0.25 is seen here only if stealth applies
        // its own alpha after that.
        Assert.Equal(tint with { A = 0.25f }, sprite.color);

        s.Harness.StepSeconds(5.1f);
        Assert.Null(s.Plane.GetComponent<StealthMode>());
        Assert.Equal(tint, sprite.color);
        // The cool-down counts from the use, not from the end of the effect: of 15 seconds, about
        // 4.9 are left after 10.1.
        Assert.InRange(skill.GetCoolDown(), 4.7f, 5);
    }

    [Fact]
    public void Stealth_Removed_GivesBackTheColourTheSpriteHadBefore()
    {
        using var s = new SkillStage();
        var sprite = s.Plane.GetComponent<SpriteRenderer>()!;
        // An alpha of 0.9 tells giving back the earlier colour apart from simply making the sprite
        // opaque. Nothing repaints it here, so the skill itself has to restore it.
        sprite.color = new Color(0.2f, 0.8f, 0.4f, 0.9f);
        var skill = s.Give<StealthSkill>();
        s.Harness.Step();
        skill.UseSkill();
        s.Harness.StepSeconds(1);
        Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 0.25f), sprite.color);

        s.Harness.StepSeconds(9.1f);
        Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 0.9f), sprite.color);
    }

    /// <summary>
    /// Overwrites the sprite's colour each frame, competing with the stealth effect for it.
    /// </summary>
    sealed class Repaint : Engine.Scenes.Behaviour
    {
        public Color color;

        protected override void Update() => GetComponent<SpriteRenderer>()!.color = color;
    }

    [Fact]
    public void DestructionRing_Growing_HurtsTheEnemiesItReachesOnceAndThenGoes()
    {
        using var s = new SkillStage();
        // At three units away this enemy is inside the ring well before half a second, when the
        // radius is already above 5; the one at 12 is never reached.
        var near = s.Enemy(new Vector3(3, 0, 0), health: 500);
        var far = s.Enemy(new Vector3(0, 12, 0), health: 500);
        // Has the enemy tag and a collider but nothing else added, so the ring meets something
        // tagged as an enemy that lacks the usual parts. The log check at the end would show an
        // exception from that.
        var decoy = s.Scene.CreateObject("Decoy", tag: "enemy");
        decoy.Transform.Position = new Vector3(-2, 0, 0);
        decoy.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var ring = Template.Build("Ring", o =>
        {
            o.AddComponent<CircleCollider2D>().IsTrigger = true;
            o.AddComponent<DestructionCircle>();
            var effect = new SceneObject(DestructionCircle.EffectName);
            effect.Transform.SetParent(o.Transform, keepWorld: false);
            effect.AddComponent<ParticleEmitter>();
        });
        var skill = s.Give<DestroyCircle>(k => k.destruction_circle = ring);
        s.Harness.Step();
        skill.UseSkill();
        s.Harness.StepSeconds(0.5f);

        var circle = s.Scene.FindObjectOfType<DestructionCircle>()!;
        Assert.InRange(circle.circle_col!.Radius, 5, 5.6f);
        // The visible effect must follow the collider, so that what the player sees is what hurts.
        Assert.Equal(circle.circle_col.Radius, circle.effect_shape!.shapeRadius);
        Assert.Same(s.Plane.Transform, circle.Transform.Parent);
        s.Harness.StepSeconds(0.6f);

        // One hit takes 200 from 500. A ring that struck again while it grew over the enemy would
        // leave less than 300.
        Assert.Equal(300, SkillStage.HealthOf(near));
        Assert.Equal(500, SkillStage.HealthOf(far));
        Assert.Equal(0, s.Count<DestructionCircle>());
        Assert.DoesNotContain(s.Harness.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
