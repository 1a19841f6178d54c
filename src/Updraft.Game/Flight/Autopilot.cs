using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Online;
using Updraft.Game.Skills;

namespace Updraft.Game.Flight;

/// <summary>
/// A built-in pilot for demos and smoke runs (<see cref="GameConfig.Autoplay"/>): it flies the plane
/// it sits on by writing the keys a player would press, steering for the middle of the free gap between
/// the banks ahead and tapping fire whenever it can. It runs before the plane's controller so its keys
/// count in the same frame.
/// </summary>
[RunsBefore(typeof(PlayerController), typeof(PlayerController_MP), typeof(Versus.MultiplayerPlayerController))]
public sealed class Autopilot : Behaviour
{
    // How far ahead the banks are read, nearer rows weighing more.
    static readonly float[] lookAhead = { 0.5f, 1.5f, 3, 5, 7.5f };
    // The rows the plane's own body spans: it must fit them now, whatever it steers for.
    static readonly float[] alongside = { -0.5f, 0 };
    const float HalfWidth = 0.7f;
    const float DeadBand = 0.15f;
    // Room kept from a bank when only one side of the gap is known.
    const float OneSidedRoom = 2.5f;
    const float HuntRange = 18;
    // How far ahead in time shots are dodged, and the room kept round each.
    const float ShotWarning = 0.8f;
    const float ShotRoom = 0.3f;
    // A little more than what a landing shell hurts.
    const float ShellBlast = 1.3f;
    const float DodgeRange = 6;
    // Rows close enough that the plane must already fit their gap.
    const float NearRows = 3;
    const string BombTag = "bomb";
    const string ShellMarkTag = "shell_marker";

    // The ground beside the rows it reads comes from the physics' broadphase each frame, so a long level
    // (thousands of bank blocks) costs no more than a short one, and nothing is made while flying: the
    // outlines go into lists kept from frame to frame.
    const float FarSideways = 10_000;
    readonly List<Collider2D> nearby = new(256);
    readonly List<Vector2> outline = new(256);
    readonly List<Outline> shapes = new(64);

    /// <summary>One shape ahead: a polygon's corners in <see cref="outline"/>, or a circle.</summary>
    internal readonly record struct Outline(int First, int Count, Vector2 Centre, float Radius)
    {
        public bool IsCircle => Count == 0;
    }

    // The level's enemies, and the racing rivals, who fly their own race but are shot down the same way.
    static readonly string[] levelQuarry = { "enemy", "racer" };
    static readonly string[] raceQuarry = { "enemy", "TargetToChase" };
    static readonly string[] versusQuarry = { Versus.MultiplayerManager.CompetitorTag };

    readonly List<(float from, float to)> blocked = new(64);
    // The plane's controller: a level's, or an online race's.
    Behaviour? controller;

    /// <summary>
    /// Up to how long the pilot takes to look again after each decision (a random share of it each
    /// time); 0 looks every frame. A measured flight gives it a player's slowness.
    /// </summary>
    public float reaction_time;
    float nextLook;
    /// <summary>How far to the side of its target the pilot may line up, at most: 0 lines up exactly.</summary>
    public float aim_error;
    SceneObject? aimedAt;
    float aimOffset;
    bool fireDown;
    Key? steering;

    protected override void Start()
    {
        controller = (Behaviour?)GetComponent<PlayerController>() ?? (Behaviour?)GetComponent<PlayerController_MP>() ?? GetComponent<Versus.MultiplayerPlayerController>();
        if (UpdraftGame.ConfigOf(Host)?.Autoplay != true) Enabled = false;
    }

    protected override void Update()
    {
        if (!Alive(controller))
        {
            LetGo();
            return;
        }
        TapFire();
        TapSkillWhenReady();

        // Between two looks the pilot keeps steering as it last decided.
        if (Time.Time < nextLook) return;
        if (reaction_time > 0) nextLook = Time.Time + Random.Range(0, reaction_time);

        var position = Transform.Position;
        GroundAhead(position.Y);
        AvoidArmedBombs(position);
        var deadly = shapes.Count;
        var deadlyOutline = outline.Count;
        var prey = HuntOrDodgeEnemies(position);
        AvoidShots(position);
        AvoidShellLandings(position);
        var gaps = ReadGaps(position, deadly, deadlyOutline);
        var error = Goal(position, gaps, prey) - position.X;
        Steer(error > DeadBand ? Key.D : error < -DeadBand ? Key.A : null);
    }

    // A held key fires once, so fire is tapped: down one frame, up the next.
    void TapFire()
    {
        if (fireDown) Input.Release(Key.Space); else Input.Press(Key.Space);
        fireDown = !fireDown;
    }

    // The special skill the way a player fires it: its key, tapped whenever the skill is ready.
    void TapSkillWhenReady() =>
        Input.SetKey(SpecialSkillButton.SkillKey, !Input.GetKey(SpecialSkillButton.SkillKey) && GetComponent<SpecialSkill>()?.GetCoolDown() == 0);

    // A bomb showing its warning is kept out of blast range as the plane crosses its row.
    void AvoidArmedBombs(Vector3 position)
    {
        var bombs = Scene.TaggedIncludingInactive(BombTag);
        for (int i = 0; i < bombs.Count; i++)
        {
            var bomb = bombs[i];
            if (!bomb.ActiveInHierarchy) continue;
            if (bomb.GetComponent<BombScript>() is not { start_signal: true, exploded: false } armed) continue;
            var p = bomb.Transform.Position;
            if (p.Y - position.Y < DodgeRange + armed.explosion_radius)
                shapes.Add(new Outline(outline.Count, 0, new Vector2(p.X, p.Y), armed.explosion_radius));
        }
    }

    // The nearest enemy ahead is hunted from afar (lined up with, so the volleys meet it) and
    // dodged once it is too close to be shot down in time: the one hunted, if any.
    SceneObject? HuntOrDodgeEnemies(Vector3 position)
    {
        SceneObject? prey = null;
        foreach (var tag in Quarry())
        {
            var enemies = Scene.TaggedIncludingInactive(tag);
            for (int i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i];
                // In the local race the plane carries its rivals' tag.
                if (!enemy.ActiveInHierarchy || enemy == GameObject) continue;
                var dy = enemy.Transform.Position.Y - position.Y;
                if (dy <= -1 || dy > HuntRange) continue;
                // What lies on the ground (a trigger) is flown over, not round.
                if (dy <= DodgeRange && enemy.GetComponent<Collider2D>() is { IsTrigger: false } body) AddShape(body);
                else if (dy > DodgeRange && (prey == null || dy < prey.Transform.Position.Y - position.Y)) prey = enemy;
            }
        }
        return prey;
    }

    // A shot coming at the plane is kept clear of where it will cross the plane's path.
    void AvoidShots(Vector3 position)
    {
        var climb = Climb();
        var shots = Scene.TaggedIncludingInactive("bullet");
        var fromBehind = controller is Versus.MultiplayerPlayerController;
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].GetComponent<BulletScript>() is not { } flight || flight.owner_tag is "player" or "") continue;
            var p = shots[i].Transform.Position;
            var dy = p.Y - position.Y;
            var closing = climb - flight.speed * flight.direction.Y;
            float t;
            if (dy > -0.5f && dy <= DodgeRange + 4 && closing > 0) t = Math.Max(0, dy) / closing;
            // In the local race the rivals behind shoot up at the plane: those shots close from below.
            else if (fromBehind && dy <= -0.5f && dy > -(DodgeRange + 4) && closing < 0) t = dy / closing;
            else continue;
            if (t > ShotWarning) continue;
            // The column it crosses, from just ahead of the plane to past the meeting row: the rows the
            // pilot reads lie between.
            var x = p.X + flight.speed * flight.direction.X * t;
            float bottom = position.Y + 0.2f, top = position.Y + climb * t + 0.6f;
            var first = outline.Count;
            outline.Add(new Vector2(x - ShotRoom, bottom));
            outline.Add(new Vector2(x + ShotRoom, bottom));
            outline.Add(new Vector2(x + ShotRoom, top));
            outline.Add(new Vector2(x - ShotRoom, top));
            shapes.Add(new Outline(first, 4, new Vector2(x, (bottom + top) / 2), 0));
        }
    }

    // A shell's marker shows where it comes down: its blast is kept out of the way, as a player sees it.
    void AvoidShellLandings(Vector3 position)
    {
        var marks = Scene.TaggedIncludingInactive(ShellMarkTag);
        for (int i = 0; i < marks.Count; i++)
        {
            var at = marks[i].Transform.Position;
            if (marks[i].ActiveInHierarchy && at.Y - position.Y > -ShellBlast && at.Y - position.Y < DodgeRange + ShellBlast)
                shapes.Add(new Outline(outline.Count, 0, new Vector2(at.X, at.Y), ShellBlast));
        }
    }

    // The gaps ahead with everything to keep clear of; the shapes past the first deadly ones (the ground, the
    // bombs) are the ones that may be given up.
    (float sum, float weights, float low, float high) ReadGaps(Vector3 position, int deadly, int deadlyOutline)
    {
        var gaps = Read(position);
        // Enemies that leave no way between the banks are rammed rather than the banks: that costs
        // health, the ground costs the plane.
        if (shapes.Count > deadly)
        {
            shapes.RemoveRange(deadly, shapes.Count - deadly);
            outline.RemoveRange(deadlyOutline, outline.Count - deadlyOutline);
            var clear = Read(position);
            if (!(gaps.low < gaps.high && gaps.low >= clear.low && gaps.high <= clear.high)) gaps = clear;
        }
        return gaps;
    }

    // Where to steer for: the middle of the gaps ahead, or the hunted enemy, kept inside the room the rows
    // beside and just ahead of the plane leave.
    float Goal(Vector3 position, (float sum, float weights, float low, float high) gaps, SceneObject? prey)
    {
        var (sum, weights, low, high) = gaps;
        var goal = weights > 0 ? sum / weights : position.X;
        if (prey != null)
        {
            // Each new target gets its own miss, the same for as long as it is hunted.
            if (!ReferenceEquals(prey, aimedAt)) (aimedAt, aimOffset) = (prey, Random.Range(-aim_error, aim_error));
            goal = prey.Transform.Position.X + aimOffset;
        }
        // A pilot slow to look again keeps as far from the walls as the plane drifts meanwhile.
        var keep = DeadBand + reaction_time * Sideways();
        if (low + 2 * keep < high) goal = Math.Clamp(goal, low + keep, high - keep);
        else if (low + 2 * DeadBand < high) goal = Math.Clamp(goal, low + DeadBand, high - DeadBand);
        else if (prey != null) goal = weights > 0 ? sum / weights : position.X;
        return goal;
    }

    float Climb() => controller switch
    {
        PlayerController p => p.vertical_speed,
        PlayerController_MP p => p.vertical_speed,
        Versus.MultiplayerPlayerController p => p.vertical_speed * p.GetVerticalRate(),
        _ => 0,
    };

    float Sideways() => controller switch
    {
        PlayerController p => p.horizontal_speed,
        PlayerController_MP p => p.horizontal_speed,
        Versus.MultiplayerPlayerController p => p.horizontal_speed,
        _ => 0,
    };

    protected override void OnDisable() => LetGo();

    // The tags of what is hunted: the enemies, and in an online race the other players' planes too.
    string[] Quarry() => controller switch
    {
        PlayerController_MP => raceQuarry,
        Versus.MultiplayerPlayerController => versusQuarry,
        _ => levelQuarry,
    };

    // The weighted middle of the gaps ahead, and the room the near rows leave.
    (float sum, float weights, float low, float high) Read(Vector3 position)
    {
        float sum = 0, weights = 0;
        float low = float.NegativeInfinity, high = float.PositiveInfinity;
        foreach (var ahead in lookAhead)
        {
            if (!GapCentre(position.Y + ahead, position.X, out var centre, out var from, out var to)) continue;
            var weight = 1 / ahead;
            sum += centre * weight;
            weights += weight;
            if (ahead > NearRows) continue;
            low = Math.Max(low, from);
            high = Math.Min(high, to);
        }
        foreach (var row in alongside)
        {
            if (!GapCentre(position.Y + row, position.X, out _, out var from, out var to)) continue;
            low = Math.Max(low, from);
            high = Math.Min(high, to);
        }
        return (sum, weights, low, high);
    }

    /// <summary>Puts the solid ground that reaches the rows from just behind <paramref name="y"/> to the farthest look ahead into <see cref="shapes"/>.</summary>
    void GroundAhead(float y)
    {
        shapes.Clear();
        outline.Clear();
        nearby.Clear();
        var top = y + lookAhead[^1];
        var bottom = y + alongside[0];
        Scene.Physics.OverlapArea(new Vector2(-FarSideways, bottom), new Vector2(FarSideways, top), nearby);
        foreach (var c in nearby)
        {
            if (c.IsTrigger || !c.CompareTag("ground") || !c.IsActiveAndEnabled) continue;
            var first = outline.Count;
            AddShape(c);
            float low, high;
            var shape = shapes[^1];
            if (!shape.IsCircle)
            {
                low = float.PositiveInfinity;
                high = float.NegativeInfinity;
                for (int i = first; i < outline.Count; i++)
                {
                    low = Math.Min(low, outline[i].Y);
                    high = Math.Max(high, outline[i].Y);
                }
            }
            else
            {
                low = shape.Centre.Y - shape.Radius;
                high = shape.Centre.Y + shape.Radius;
            }
            if (high >= bottom && low <= top) continue;
            // Its bounds reached the rows but the shape itself does not: drop it again.
            shapes.RemoveAt(shapes.Count - 1);
            outline.RemoveRange(first, outline.Count - first);
        }
    }

    void AddShape(Collider2D c)
    {
        var first = outline.Count;
        var count = c.GetWorldShape(outline, out var centre, out var radius);
        shapes.Add(new Outline(first, count, centre, radius));
    }

    void Steer(Key? key)
    {
        if (steering != null && steering != key) Input.Release(steering.Value);
        if (key != null) Input.Press(key.Value);
        steering = key;
    }

    void LetGo()
    {
        if (GameObject.Scene == null) return;
        Steer(null);
        if (fireDown) Input.Release(Key.Space);
        fireDown = false;
    }

    /// <summary>The middle of the free stretch of the row at <paramref name="y"/> nearest to <paramref name="x"/>.</summary>
    bool GapCentre(float y, float x, out float centre, out float gapFrom, out float gapTo)
    {
        blocked.Clear();
        foreach (var shape in shapes)
            if (Extent(shape, y, out var from, out var to)) blocked.Add((from - HalfWidth, to + HalfWidth));
        centre = x;
        gapFrom = float.NegativeInfinity;
        gapTo = float.PositiveInfinity;
        if (blocked.Count == 0) return false;
        blocked.Sort((a, b) => a.from.CompareTo(b.from));

        // Merge overlapping spans; the free stretches lie between them, open at both ends.
        var merged = 0;
        for (var i = 1; i < blocked.Count; i++)
        {
            if (blocked[i].from <= blocked[merged].to)
                blocked[merged] = (blocked[merged].from, Math.Max(blocked[merged].to, blocked[i].to));
            else blocked[++merged] = blocked[i];
        }
        var bestDistance = float.MaxValue;
        var freeFrom = float.NegativeInfinity;
        for (var i = 0; i <= merged; i++)
        {
            Consider(freeFrom, blocked[i].from, x, ref bestDistance, ref centre, ref gapFrom, ref gapTo);
            freeFrom = blocked[i].to;
        }
        Consider(freeFrom, float.PositiveInfinity, x, ref bestDistance, ref centre, ref gapFrom, ref gapTo);
        return true;
    }

    static void Consider(float from, float to, float x, ref float bestDistance, ref float centre, ref float gapFrom, ref float gapTo)
    {
        if (to <= from) return;
        var distance = x < from ? from - x : x > to ? x - to : 0;
        if (distance >= bestDistance) return;
        bestDistance = distance;
        gapFrom = from;
        gapTo = to;
        centre = float.IsNegativeInfinity(from) && float.IsPositiveInfinity(to) ? x
            : float.IsNegativeInfinity(from) ? Math.Min(x, to - OneSidedRoom)
            : float.IsPositiveInfinity(to) ? Math.Max(x, from + OneSidedRoom)
            : (from + to) / 2;
    }

    /// <summary>Where a shape crosses the row at <paramref name="y"/>, as a span of x.</summary>
    bool Extent(in Outline shape, float y, out float from, out float to)
    {
        from = float.PositiveInfinity;
        to = float.NegativeInfinity;
        if (shape.IsCircle)
        {
            var dy = y - shape.Centre.Y;
            if (Math.Abs(dy) > shape.Radius) return false;
            var half = MathF.Sqrt(shape.Radius * shape.Radius - dy * dy);
            from = shape.Centre.X - half;
            to = shape.Centre.X + half;
            return true;
        }
        for (var i = 0; i < shape.Count; i++)
        {
            Vector2 a = outline[shape.First + i], b = outline[shape.First + (i + 1) % shape.Count];
            if ((a.Y > y) == (b.Y > y)) continue;
            var t = (y - a.Y) / (b.Y - a.Y);
            var cx = a.X + (b.X - a.X) * t;
            from = Math.Min(from, cx);
            to = Math.Max(to, cx);
        }
        return from <= to;
    }
}
