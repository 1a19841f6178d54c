using Updraft.Engine.Input;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>
/// The local plane of a session: climbs, steers by A/D and the joystick, climbs faster with W (slower with S) or the
/// stick pushed up, fires with a cooldown, and reports its position and speeds every physics step. A plane behind the
/// leading plane of the session flies up to about 16 % faster, so no one is left hopelessly behind.
/// <para>It holds still until the countdown is over, and stops for good once it has finished or the session ended;
/// it tells the server nothing (no position, no shot) while it holds still.</para>
/// </summary>
public sealed class PlayerController_MP : Behaviour
{
    const float ClimbControl = 2.5f;
    const float TargetsPeriod = 0.5f;
    const float NoTarget = -1000000;

    public static PlayerController_MP? instance { get => SingleInstance.Of<PlayerController_MP>(); set => SingleInstance.Set(value); }

    public float horizontal_speed = 6;
    public float vertical_speed = 4;
    public float vertical_addition;
    public Template? bullet;
    public Joystick? joystick;
    public float shotCoolDown = 0.5f;
    public float shotAvailableTimer;
    public float initial_vertical_speed;
    public float initial_horizontal_speed;
    public SceneObject[] targets_to_chase = [];
    /// <summary>The blast shown where the plane hits the ground.</summary>
    public Template? explosion;

    protected override void Awake() => GameState.Of(Host).SetSingle(this);

    protected override void Start()
    {
        joystick = Find("MainCanvas")?.Find("Floating Joystick")?.GetComponent<Joystick>();
        initial_vertical_speed = vertical_speed;
        initial_horizontal_speed = horizontal_speed;
        InvokeRepeating(FindTargetsToChase, 0, TargetsPeriod, nameof(FindTargetsToChase));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Shoot();
        vertical_addition = Input.GetKey(Key.W) ? ClimbControl : Input.GetKey(Key.S) ? -ClimbControl : 0;
        if (joystick != null) vertical_addition += ClimbControl * joystick.Vertical;
        if (shotAvailableTimer > 0) shotAvailableTimer = Math.Max(0, shotAvailableTimer - Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        // The server hears only a plane that races: not in the countdown, not once it finished or the verdict came.
        if (!GameManager_MP.RaceOn)
        {
            climbSpeed = sideSpeed = 0;
            return;
        }
        UpdateSpeed();
        Move(GetXRate());
        if (GameManager_MP.Racing) SendPositionToServer();
    }

    public void Shoot()
    {
        if (shotAvailableTimer != 0 || !GameManager_MP.Racing) return;
        ClientSend.Shoot();
        GetComponent<PlayerManager_MP>()?.Shoot();
        shotAvailableTimer = shotCoolDown;
    }

    /// <summary>The keyboard's sideways axis (the keys bound to A and D) plus the joystick's.</summary>
    public float GetXRate() => (Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0) + (joystick?.Horizontal ?? 0);

    public void Move(float xRate)
    {
        var t = Time.DeltaTime;
        var p = Transform.Position;
        sideSpeed = horizontal_speed * xRate;
        climbSpeed = vertical_speed + vertical_addition;
        p.X += sideSpeed * t;
        p.Y += climbSpeed * t;
        Transform.Position = p;
    }

    // The speeds of the last move: a plane held still reports 0, not the speed it would fly at.
    float sideSpeed, climbSpeed;

    public float GetHorizontalSpeed() => sideSpeed;

    public float GetVerticalSpeed() => climbSpeed;

    /// <summary>0 for a plane level with or ahead of the leader; grows, ever more slowly, with the distance behind it.</summary>
    public static float GetSpeedDelta(float deltaY) => deltaY <= 0 ? 0 : MathF.Atan(deltaY * 0.125f) * 0.1f;

    public void UpdateSpeed()
    {
        var highest = NoTarget;
        foreach (var target in targets_to_chase)
            if (Alive(target)) highest = Math.Max(highest, target.Transform.Position.Y);
        var factor = 1 + GetSpeedDelta(highest - Transform.Position.Y);
        horizontal_speed = initial_horizontal_speed * factor;
        vertical_speed = initial_vertical_speed * factor;
    }

    public void FindTargetsToChase() => targets_to_chase = FindObjectsWithTag("TargetToChase");

    public void SendPositionToServer() => ClientSend.PlayerPosition(Transform.Position, GetVerticalSpeed(), GetHorizontalSpeed());

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag("ground") || IsDestroying || GameObject.IsDestroying) return;
        if (explosion != null) Instantiate(explosion, Transform.Position);
        GameManager_MP.Die();
        Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Finish") && !GameManager_MP.finished && !GameManager_MP.SessionOver) GameManager_MP.Finish();
    }
}
