/*
 * Runs the plane from its first frame to its end. Start takes speeds and weapon from the plane's
 * characteristics and looks up the joystick, camera and score text, logging what is missing and
 * flying on without it. Each Update moves the plane first, then derives banking, shots and score
 * from the new position. Collisions only pass damage on; PlayerCharacteristicsManager calls back
 * into lose when health runs out. Both endings hide the pause button, save the score and open a
 * menu.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Input;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Flight;

/// <summary>
/// The player's plane: climbs without pause, steers by the joystick and the A and D keys, turns the
/// height climbed into score, fires its weapon, and ends the run by death (<see cref="lose"/>) or at
/// the finish line (<see cref="RunFinishCode"/>).
/// </summary>
public sealed class PlayerController : Behaviour
{
#pragma warning disable CS8981 // other behaviours and content know the enum by this lower-case name
    public enum direction { LEFT = 0, RIGHT = 1, NONE = 2 }
#pragma warning restore CS8981

    public enum State { ALIVE = 0, DEATH = 1 }

    // Far beyond any plane's health: the ground always kills.
    const float GroundDamage = 1000000000;
    const float ShieldSeconds = 2;

    public Template? bullet;
    public Transform player_transform = null!;
    public float vertical_speed = 10;
    public float horizontal_speed = 5;
    public Template? explosion;
    public Template? endgame_menu;
    public Template? finish_menu;
    public SceneObject? instance_endgame_menu;
    public Joystick? joystick;
    public Text? score_text;
    /// <summary>
    /// Starts below any score shown at the outset, so a score of 0 is still written on the first
    /// frame.
    /// </summary>
    int shownScore = -1;
    public float score;
    public float score_per_second;
    public float previous_y;
    public float score_per_unit;
    public Template? shot_sound_object;
    public bool reborned;
    public Animator? animator;
    public Weapon? weapon_;
    public float score_multiplier = 1;
    /// <summary>
    /// Follows the keys only: it stays NONE while the joystick alone steers.
    /// </summary>
    public direction current_direction = direction.NONE;
    public State current_state = State.ALIVE;

    public float GetScoreMultiplier() => score_multiplier;

    public void SetScoreMultiplier(float newScoreMultiplier) => score_multiplier = newScoreMultiplier;

    public void AddScore(int add) => score += add;

    protected override void Start()
    {
        var characteristics = GetComponent<PlayerCharacteristicsManager>()?.characteristics;
        if (characteristics == null) Log.Write($"'{Name}' has no PlayerCharacteristicsManager: it flies at its own speeds");
        else
        {
            vertical_speed = characteristics.vertical_speed;
            horizontal_speed = characteristics.horizontal_speed;
        }
        current_state = State.ALIVE;
        player_transform = Transform;

        joystick = Find("CanvasWithJoystick")?.Find("Floating Joystick")?.GetComponent<Joystick>();
        if (joystick == null) Log.Write("no \"Floating Joystick\" under \"CanvasWithJoystick\": the plane steers by keys only");

        var follower = Find("Main Camera")?.GetComponent<AttachToObject>();
        if (follower != null) follower.SetTarget(Transform);
        else Log.Write("no \"Main Camera\" with AttachToObject: the camera does not follow the plane");

        score_text = FindWithTag("canvas")?.Find("ScoreText")?.GetComponent<Text>();
        if (score_text == null) Log.Write("no \"ScoreText\" under the \"canvas\" object: the score is not shown");

        // A plane without characteristics counts as 0 and gets StandartWeapon. A count outside 0
        // to 2 leaves the weapon null, and MakeShot then does nothing.
        weapon_ = (characteristics?.bullet_count ?? 0) switch
        {
            0 => GameObject.AddComponent<StandartWeapon>(),
            1 => GameObject.AddComponent<DoubleBullet>(),
            2 => GameObject.AddComponent<TripleBullet>(),
            _ => null,
        };
        // Taken from the starting position, so the first frame scores only the height climbed
        // since then and not the plane's height in the level.
        previous_y = Transform.Position.Y;
    }

    protected override void Update()
    {
        if (current_state != State.ALIVE) return;

        // The position is sampled on both sides of CheckMoving, so the rate covers keys and
        // joystick together. With horizontal speed 5 and dt 0.02, holding D alone moves 0.1 units,
        // and 0.1 / 0.02 / 5 = 1; a joystick at -0.5 alone gives -0.5.
        var before = player_transform.Position.X;
        CheckMoving();
        var after = player_transform.Position.X;
        var dt = Time.DeltaTime;
        // A paused frame has no elapsed time to divide by: the plane is simply not banking.
        var speedrate = dt > 0 && horizontal_speed != 0 ? (after - before) / dt / horizontal_speed : 0;
        animator?.SetFloat("speedrate", speedrate);

        // Held, the key asks every frame; the weapon fires only once it has reloaded, as a tap then would.
        if (Input.GetKeyDown(Key.Space) || (Input.GetKey(Key.Space) && Preferences.Of(Host).HoldToFire)) MakeShot();

        var y = player_transform.Position.Y;
        // Score follows distance, not time: with score_per_unit 3, a climb of 2 units adds 6
        // however many frames it takes.
        score += score_per_unit * (y - previous_y);
        previous_y = y;
        // Written out only when the whole number changes: the line is made in the player's language each time.
        if (score_text != null && (int)score != shownScore)
        {
            shownScore = (int)score;
            score_text.text = Host.Texts.Format("Score: {0}", shownScore);
        }
    }

    void CheckMoving()
    {
        var dt = Time.DeltaTime;
        var jx = joystick?.Horizontal ?? 0;
        var jy = joystick?.Vertical ?? 0;
        var p = player_transform.Position;

        // The joystick changes the climb by up to half for values between -1 and 1: a
        // vertical_speed of 10 becomes 15 at jy = 1 and 5 at jy = -1.
        p.Y += (vertical_speed + vertical_speed * 0.5f * jy) * dt;

        // A is tested first, so it wins when both keys are held.
        current_direction = Input.GetKey(Key.A) ? direction.LEFT
            : Input.GetKey(Key.D) ? direction.RIGHT
            : direction.NONE;

        // Joystick and key add up: jx = 1 together with D moves at twice the horizontal speed.
        p.X += jx * horizontal_speed * dt;
        if (current_direction == direction.RIGHT) p.X += horizontal_speed * dt;
        else if (current_direction == direction.LEFT) p.X -= horizontal_speed * dt;

        player_transform.Position = p;
    }

    /// <summary>
    /// Checks the state itself because it is public and can be called from outside Update, which
    /// has its own check.
    /// </summary>
    public void MakeShot()
    {
        if (current_state == State.ALIVE) weapon_?.Shoot(bullet, shot_sound_object);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("ground"))
        {
            Explode();
            GetComponent<CharacteristicsManager>()?.GetDamage(GroundDamage);
        }
        else if (other.CompareTag("enemy"))
        {
            Explode();
            var enemy = other.GetComponent<EnemyCharacteristicsManager>();
            if (enemy != null) GetComponent<CharacteristicsManager>()?.GetDamage(enemy.characteristics.collision_damage);
            // The rammed enemy is destroyed directly, without its Die, so the award and quest
            // progress granted there are not given.
            Destroy(other);
        }
    }

    void Explode()
    {
        if (explosion != null) Instantiate(explosion, Transform.Position);
    }

    /// <summary>
    /// Expects the collider to be enabled, because changeColliderState toggles rather than sets:
    /// the first call switches it off and the delayed one switches it on again after ShieldSeconds.
    /// </summary>
    public void SetShieldAfterReborn()
    {
        current_state = State.ALIVE;
        changeColliderState();
        var blinking = GetComponent<Blinking>();
        if (blinking != null) blinking.Enabled = true;
        Invoke(nameof(changeColliderState), ShieldSeconds);
        Invoke(nameof(DisableBlinking), ShieldSeconds);
        reborned = true;
    }

    /// <summary>
    /// The disabled collider is itself the record of the shield; a plane without a collider counts
    /// as vulnerable.
    /// </summary>
    public bool IsInvulnerable()
    {
        var shape = GetComponent<PolygonCollider2D>();
        return shape != null && !shape.Enabled;
    }

    void changeColliderState()
    {
        var shape = GetComponent<PolygonCollider2D>();
        if (shape != null) shape.Enabled = !shape.Enabled;
    }

    void DisableBlinking()
    {
        var blinking = GetComponent<Blinking>();
        if (blinking != null) blinking.Enabled = false;
    }

    void DisablePauseButton() => FindWithTag("canvas")?.Find("PauseButton")?.SetActive(false);

    public void RunFinishCode()
    {
        DisablePauseButton();
        // With its collider gone the finished plane can no longer hit ground or enemies on the way
        // out. The camera loses its follower next, so the plane leaves the view instead of
        // carrying it along.
        Destroy(GetComponent<PolygonCollider2D>());
        var camera = FindWithTag("MainCamera");
        if (camera != null) Destroy(camera.GetComponent<AttachToObject>());
        // Setting speed right after adding the component is enough, since MoveForward's Start sets
        // its distance but leaves speed alone.
        GameObject.AddComponent<MoveForward>().speed = vertical_speed;
        // The plane climbs out and the finish menu comes whatever the disk does with the scores.
        SaveFailures.Contain(() => ScoresController.updateLevelScore(Scene.Name, (int)score, true));
        var stars = Find("StarsController")?.GetComponent<StarsController>();
        if (stars != null) SaveFailures.Contain(() => ScoresController.updateStars(Scene.Name, stars.getStarsInfo(), true));
        // Ends steering, shooting and scoring while the object itself flies on under MoveForward.
        // The rest of this method still runs.
        Destroy(this);
        if (finish_menu != null) Instantiate(finish_menu, Transform.Position);
    }

    /// <summary>
    /// Called from PlayerCharacteristicsManager.Die before it destroys the plane's object, so the
    /// position and score can still be read here.
    /// </summary>
    public void lose()
    {
        // A death in a physics step comes before this frame's update: the score must not climb on after the
        // death menu has taken it, or the revival would come back below what the menu showed.
        current_state = State.DEATH;
        DisablePauseButton();
        SaveFailures.Contain(() => ScoresController.updateLevelScore(Scene.Name, (int)score, false));
        if (endgame_menu != null) instance_endgame_menu = Instantiate(endgame_menu, Transform.Position);
        var ads = Find("CanvasWithJoystick")?.Find("AdsController")?.GetComponent<AdsController>();
        if (ads == null)
        {
            Log.Write("no \"AdsController\" under \"CanvasWithJoystick\": this death cannot be undone");
            return;
        }
        var p = Transform.Position;
        ads.player_position = new Vector2(p.X, p.Y);
        // Hands over the unrounded score, while the saved one is cut to a whole number: 120.7 is
        // saved as 120 but passed on as 120.7.
        ads.score_ = score;
    }
}
