using System.Numerics;
using Updraft.Engine.Input;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Enemies;
using Updraft.Game.Skills;

namespace Updraft.Game.Flight;

/// <summary>
/// A built-in pilot for demos and smoke runs (<see cref="GameConfig.Autoplay"/>): it flies the plane
/// it sits on by writing the keys a player would press, steering for the middle of the free gap between
/// the banks ahead and tapping fire whenever it can. It sits before the plane's controller so its keys
/// count in the same frame.
/// </summary>
public sealed class Autopilot : Behaviour
{
    // How far ahead the banks are read, nearer rows weighing more.
    static readonly float[] look_ahead = { 0.5f, 1.5f, 3, 5, 7.5f };
    // The rows the plane's own body spans: it must fit them now, whatever it steers for.
    static readonly float[] alongside = { -0.5f, 0 };
    const float HalfWidth = 0.7f;
    const float DeadBand = 0.15f;
    // Room kept from a bank when only one side of the gap is known.
    const float OneSidedRoom = 2.5f;
    // The level's enemies, and the racing rivals, who fly their own race but are shot down the same way.
    static readonly string[] hostile_tags = ["enemy", "racer"];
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

    // The banks do not move, so their outlines are read now and then rather than every frame (a long
    // level has thousands of them); each frame looks only at those beside the rows it reads.
    const float GroundRefresh = 1;
    readonly List<(WorldShape shape, float low, float high)> ground = new();
    readonly List<WorldShape> ground_ahead = new();
    float ground_read_at = float.NegativeInfinity;

    /// <summary>
    /// Up to how long the pilot takes to look again after each decision (a random share of it each
    /// time); 0 looks every frame. A measured flight gives it a player's slowness.
    /// </summary>
    public float reaction_time;
    float next_look;
    /// <summary>How far to the side of its target the pilot may line up, at most: 0 lines up exactly.</summary>
    public float aim_error;
    SceneObject? aimed_at;
    float aim_offset;

    readonly List<(float from, float to)> blocked = new();
    PlayerController? controller;
    bool fire_down;
    Key? steering;

    protected override void Start()
    {
        controller = GetComponent<PlayerController>();
        if (UpdraftGame.ConfigOf(Host)?.Autoplay != true) Enabled = false;
    }

    protected override void Update()
    {
        if (!Alive(controller))
        {
            LetGo();
            return;
        }

        // A held key fires once, so fire is tapped: down one frame, up the next.
        if (fire_down) Input.Release(Key.Space); else Input.Press(Key.Space);
        fire_down = !fire_down;

        // The special skill the way a player fires it: its key, tapped whenever the skill is ready.
        Input.SetKey(SpecialSkillButton.SkillKey, !Input.GetKey(SpecialSkillButton.SkillKey) && GetComponent<SpecialSkill>()?.GetCoolDown() == 0);

        // Between two looks the pilot keeps steering as it last decided.
        if (Time.Time < next_look) return;
        if (reaction_time > 0) next_look = Time.Time + Random.Range(0, reaction_time);

        var position = Transform.Position;
        var shapes = GroundAhead(position.Y);
        // A bomb showing its warning is kept out of blast range as the plane crosses its row.
        foreach (var bomb in FindObjectsWithTag(BombTag))
        {
            if (bomb.GetComponent<BombScript>() is not { start_signal: true, exploded: false } armed) continue;
            var p = bomb.Transform.Position;
            if (p.Y - position.Y < DodgeRange + armed.explosion_radius)
                shapes.Add(new WorldShape(null, new Vector2(p.X, p.Y), armed.explosion_radius));
        }
        var deadly = shapes.Count;
        // The nearest enemy ahead is hunted from afar (lined up with, so the volleys meet it) and
        // dodged once it is too close to be shot down in time.
        SceneObject? prey = null;
        foreach (var tag in hostile_tags)
            foreach (var enemy in FindObjectsWithTag(tag))
            {
                var dy = enemy.Transform.Position.Y - position.Y;
                if (dy <= -1 || dy > HuntRange) continue;
                // What lies on the ground (a trigger) is flown over, not round.
                if (dy <= DodgeRange && enemy.GetComponent<Collider2D>() is { IsTrigger: false } body) shapes.Add(body.GetWorldShape());
                else if (dy > DodgeRange && (prey == null || dy < prey.Transform.Position.Y - position.Y)) prey = enemy;
            }

        // A shot coming at the plane is kept clear of where it will cross the plane's path.
        var climb = controller?.vertical_speed ?? 0;
        foreach (var shot in FindObjectsWithTag("bullet"))
        {
            if (shot.GetComponent<BulletScript>() is not { } flight || flight.owner_tag is "player" or "") continue;
            var p = shot.Transform.Position;
            var dy = p.Y - position.Y;
            var closing = climb - flight.speed * flight.direction.Y;
            if (dy <= -0.5f || dy > DodgeRange + 4 || closing <= 0) continue;
            var t = Math.Max(0, dy) / closing;
            if (t > ShotWarning) continue;
            // The column it crosses, from just ahead of the plane to past the meeting row: the rows the
            // pilot reads lie between.
            var x = p.X + flight.speed * flight.direction.X * t;
            float bottom = position.Y + 0.2f, top = position.Y + climb * t + 0.6f;
            shapes.Add(new WorldShape([new(x - ShotRoom, bottom), new(x + ShotRoom, bottom), new(x + ShotRoom, top), new(x - ShotRoom, top)],
                new Vector2(x, (bottom + top) / 2), 0));
        }

        // A shell's marker shows where it comes down: its blast is kept out of the way, as a player sees it.
        foreach (var shell in Scene.FindObjectsOfType<FlyingProjectile>())
        {
            var at = shell.targetPoint;
            if (at.Y - position.Y > -ShellBlast && at.Y - position.Y < DodgeRange + ShellBlast)
                shapes.Add(new WorldShape(null, new Vector2(at.X, at.Y), ShellBlast));
        }

        var (sum, weights, low, high) = Read(shapes, position);
        // Enemies that leave no way between the banks are rammed rather than the banks: that costs
        // health, the ground costs the plane.
        if (shapes.Count > deadly)
        {
            shapes.RemoveRange(deadly, shapes.Count - deadly);
            var clear = Read(shapes, position);
            if (!(low < high && low >= clear.low && high <= clear.high)) (sum, weights, low, high) = clear;
        }
        var goal = weights > 0 ? sum / weights : position.X;
        if (prey != null)
        {
            // Each new target gets its own miss, the same for as long as it is hunted.
            if (!ReferenceEquals(prey, aimed_at)) (aimed_at, aim_offset) = (prey, Random.Range(-aim_error, aim_error));
            goal = prey.Transform.Position.X + aim_offset;
        }
        // Whatever it aims for, it stays inside the room the rows beside and just ahead of it leave.
        // A pilot slow to look again keeps as far from the walls as the plane drifts meanwhile.
        var keep = DeadBand + reaction_time * (controller?.horizontal_speed ?? 0);
        if (low + 2 * keep < high) goal = Math.Clamp(goal, low + keep, high - keep);
        else if (low + 2 * DeadBand < high) goal = Math.Clamp(goal, low + DeadBand, high - DeadBand);
        else if (prey != null) goal = weights > 0 ? sum / weights : position.X;
        var error = goal - position.X;
        Steer(error > DeadBand ? Key.D : error < -DeadBand ? Key.A : null);
    }

    protected override void OnDisable() => LetGo();

    // The weighted middle of the gaps ahead, and the room the near rows leave.
    (float sum, float weights, float low, float high) Read(List<WorldShape> shapes, Vector3 position)
    {
        float sum = 0, weights = 0;
        float low = float.NegativeInfinity, high = float.PositiveInfinity;
        foreach (var ahead in look_ahead)
        {
            if (!GapCentre(shapes, position.Y + ahead, position.X, out var centre, out var from, out var to)) continue;
            var weight = 1 / ahead;
            sum += centre * weight;
            weights += weight;
            if (ahead > NearRows) continue;
            low = Math.Max(low, from);
            high = Math.Min(high, to);
        }
        foreach (var row in alongside)
        {
            if (!GapCentre(shapes, position.Y + row, position.X, out _, out var from, out var to)) continue;
            low = Math.Max(low, from);
            high = Math.Min(high, to);
        }
        return (sum, weights, low, high);
    }

    List<WorldShape> GroundAhead(float y)
    {
        if (Time.UnscaledTime - ground_read_at >= GroundRefresh)
        {
            ground_read_at = Time.UnscaledTime;
            ground.Clear();
            foreach (var shape in Scene.Physics.ShapesWithTags("ground"))
            {
                float low, high;
                if (shape.Polygon is { Length: > 0 } points)
                {
                    low = points.Min(p => p.Y);
                    high = points.Max(p => p.Y);
                }
                else
                {
                    low = shape.Centre.Y - shape.Radius;
                    high = shape.Centre.Y + shape.Radius;
                }
                ground.Add((shape, low, high));
            }
        }
        ground_ahead.Clear();
        var top = y + look_ahead[^1];
        var bottom = y + alongside[0];
        foreach (var (shape, low, high) in ground)
            if (high >= bottom && low <= top) ground_ahead.Add(shape);
        return ground_ahead;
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
        if (fire_down) Input.Release(Key.Space);
        fire_down = false;
    }

    /// <summary>The middle of the free stretch of the row at <paramref name="y"/> nearest to <paramref name="x"/>.</summary>
    bool GapCentre(List<WorldShape> shapes, float y, float x, out float centre, out float gap_from, out float gap_to)
    {
        blocked.Clear();
        foreach (var shape in shapes)
            if (Extent(shape, y, out var from, out var to)) blocked.Add((from - HalfWidth, to + HalfWidth));
        centre = x;
        gap_from = float.NegativeInfinity;
        gap_to = float.PositiveInfinity;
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
        var best_distance = float.MaxValue;
        var free_from = float.NegativeInfinity;
        for (var i = 0; i <= merged; i++)
        {
            Consider(free_from, blocked[i].from, x, ref best_distance, ref centre, ref gap_from, ref gap_to);
            free_from = blocked[i].to;
        }
        Consider(free_from, float.PositiveInfinity, x, ref best_distance, ref centre, ref gap_from, ref gap_to);
        return true;
    }

    static void Consider(float from, float to, float x, ref float best_distance, ref float centre, ref float gap_from, ref float gap_to)
    {
        if (to <= from) return;
        var distance = x < from ? from - x : x > to ? x - to : 0;
        if (distance >= best_distance) return;
        best_distance = distance;
        gap_from = from;
        gap_to = to;
        centre = float.IsNegativeInfinity(from) && float.IsPositiveInfinity(to) ? x
            : float.IsNegativeInfinity(from) ? Math.Min(x, to - OneSidedRoom)
            : float.IsPositiveInfinity(to) ? Math.Max(x, from + OneSidedRoom)
            : (from + to) / 2;
    }

    /// <summary>Where a shape crosses the row at <paramref name="y"/>, as a span of x.</summary>
    static bool Extent(WorldShape shape, float y, out float from, out float to)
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
        var points = shape.Polygon!;
        for (var i = 0; i < points.Length; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % points.Length];
            if ((a.Y > y) == (b.Y > y)) continue;
            var t = (y - a.Y) / (b.Y - a.Y);
            var cx = a.X + (b.X - a.X) * t;
            from = Math.Min(from, cx);
            to = Math.Max(to, cx);
        }
        return from <= to;
    }
}
