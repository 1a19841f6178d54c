/*
 * Steers a computer-flown racer by splitting decisions from motion. Timers started in Start
 * re-pick the strategy and ask the seeker for fresh paths, while each physics step moves the plane
 * and then considers a shot. SetStrategy picks the target, UpdatePath requests a route to it, and
 * OnPathComplete stores the result that Move walks waypoint by waypoint. Self-destruction is
 * final: UpdateStrategy returns early in it, so the direction drawn on entering it stays in force.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Navigation;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Game.Enemies;

/// <summary>
/// A racing plane flown by the computer: it follows paths to the level's finish, chases the nearest
/// rival flying ahead of it inside a forward cone, shoots upwards at rivals above it, and gives up for
/// good, leaving along a random upward diagonal, when it has nothing to follow or its path would lead
/// downwards. Its rivals are the other objects that carry its own tag, gathered once before its first
/// frame. It moves by setting its position in physics steps; nothing here removes it.
/// </summary>
public sealed class EnemyStrategy : Behaviour
{
    public enum Strategy { SELF_DESTRUCTION = 0, CHASE_ENEMY = 1, REACH_FINISH = 2 }

    const string SpeedRate = "speedrate";

    public float speed = 7;
    public float nextWaypointDistance = 3;
    public float updateStrategyPeriod = 1;
    public float updatePathPeriod = 0.4f;
    public List<SceneObject> enemies = new();
    public Strategy strategy = Strategy.SELF_DESTRUCTION;
    public PathRequester? seeker;
    public Transform? target;
    public Path? path;
    public int currentWaypoint;
    public Vector3 selfDestructionDirection;
    public float shotYOffset = 1;
    public float shootMistake = 2;
    public float shootPeriod = 0.4f;
    public Template? bullet;
    public Template? shotSoundObject;
    public bool want_to_shoot;
    /// <summary>
    /// Far in the past, so the first shot needs no waiting.
    /// </summary>
    public float last_shot_time = -1000000;
    public float random_shot_period_delta;
    public float max_random_shot_period_delta = 0.2f;
    public Animator? animator;

    protected override void Start()
    {
        seeker = GetComponent<PathRequester>();
        if (seeker == null) Log.Write($"'{Name}' has no PathRequester: its EnemyStrategy asks for no paths");
        FindEnemies();
        SetStrategy(Strategy.REACH_FINISH);
        InvokeRepeating(nameof(UpdateStrategy), 1, updateStrategyPeriod);
        // Must follow SetStrategy: without a live target this call would switch straight to
        // self-destruction.
        UpdatePath();
        InvokeRepeating(nameof(UpdatePath), updatePathPeriod, updatePathPeriod);
    }

    protected override void FixedUpdate()
    {
        Move();
        ShootIfNeeded();
    }

    public void FindEnemies()
    {
        enemies.Clear();
        enemies.AddRange(FindObjectsWithTag(Tag));
        // The tag search can return this plane too. Left in, it would be its own nearest target at
        // distance 0 and would count as a rival overhead, so it would keep shooting.
        var own = enemies.IndexOf(GameObject);
        if (own >= 0) enemies.RemoveAt(own);
    }

    /// <summary>The nearest live rival ahead, inside a cone rising 2 units per unit sideways; the first in the list wins a tie.</summary>
    public Transform? GetEnemyTarget()
    {
        var p = Transform.Position;
        Transform? best = null;
        var bestDistance = 0f;
        foreach (var enemy in enemies)
        {
            if (!Alive(enemy)) continue;
            var e = enemy.Transform.Position;
            if (e.Y < p.Y) continue;
            // With a rival 5 above, 2 sideways passes (5 against 4) and 3 sideways fails (5
            // against 6).
            if (e.Y - p.Y < 2 * MathF.Abs(e.X - p.X)) continue;
            var distance = Vector3.Distance(e, p);
            if (best == null || distance < bestDistance)
            {
                best = enemy.Transform;
                bestDistance = distance;
            }
        }
        return best;
    }

    public Vector3 GetDestructionDirection()
    {
        // The sideways part is always 1 or -1 and the upward part at least 0.5 before normalising,
        // so the plane never leaves straight up or level. A draw of 0.5 gives a 45 degree climb.
        var a = Random.Value;
        var x = TrueOrFalse() ? 1f : -1f;
        return Vector3.Normalize(new Vector3(x, a + 0.5f, 0));
    }

    public void SetStrategy(Strategy s)
    {
        // Stored before the switch, because a case that finds no target calls this method again
        // and that inner call's SELF_DESTRUCTION must be the value that remains.
        strategy = s;
        switch (s)
        {
            case Strategy.CHASE_ENEMY:
                target = GetEnemyTarget();
                if (target == null) SetStrategy(Strategy.SELF_DESTRUCTION);
                break;
            case Strategy.REACH_FINISH:
                var finish = FindWithTag("Finish");
                if (finish != null) target = finish.Transform;
                else SetStrategy(Strategy.SELF_DESTRUCTION);
                break;
            case Strategy.SELF_DESTRUCTION:
                selfDestructionDirection = GetDestructionDirection();
                break;
        }
    }

    public void UpdateStrategy()
    {
        if (strategy == Strategy.SELF_DESTRUCTION) return;
        SetStrategy(GetEnemyTarget() != null ? Strategy.CHASE_ENEMY : Strategy.REACH_FINISH);
    }

    public void UpdatePath()
    {
        if (!Alive(target))
        {
            if (strategy != Strategy.SELF_DESTRUCTION) SetStrategy(Strategy.SELF_DESTRUCTION);
            return;
        }
        // While an earlier search is still running the request is skipped; the next repeat tries
        // again with newer positions.
        if (seeker != null && seeker.IsDone) seeker.StartPath(Transform.Position, target!.Position, OnPathComplete);
    }

    public void OnPathComplete(Path p)
    {
        // A failed search leaves the previous path in use.
        if (p.Error) return;
        path = p;
        // The index belongs to the old waypoint list, so it restarts with the new one.
        currentWaypoint = 0;
    }

    public void Move()
    {
        var dt = Time.DeltaTime;
        if (strategy == Strategy.SELF_DESTRUCTION)
        {
            Transform.Position += selfDestructionDirection * speed * dt;
            return;
        }
        if (path == null) return;
        var waypoints = path.Waypoints;
        // Also true for an empty path. The plane holds its position and asks again each physics
        // step until a new path resets the index.
        if (currentWaypoint >= waypoints.Count)
        {
            UpdateStrategy();
            UpdatePath();
            return;
        }

        var position = Transform.Position;
        var w = waypoints[currentWaypoint];
        var d = Heading.Towards(position, w);
        // Looks one leg beyond the current waypoint; the last waypoint has none, so straight up
        // stands in and passes the check.
        var next = currentWaypoint + 1 < waypoints.Count ? waypoints[currentWaypoint + 1] - w : Vector3.UnitY;
        // A route that turns downwards leads away from the race; this step still flies the old heading.
        if (BadDirection(next)) SetStrategy(Strategy.SELF_DESTRUCTION);
        // Sideways over vertical heading, the divisor floored at 0.1 so level flight gives 10 or
        // -10 rather than a division by zero.
        animator?.SetFloat(SpeedRate, d.X / MathF.Max(0.1f, MathF.Abs(d.Y)));
        // Tested from the position before this step, and at most one waypoint is passed per step.
        if (Vector3.Distance(position, w) < nextWaypointDistance) currentWaypoint++;
        Transform.Position = position + d * speed * dt;
    }

    public void ShootIfNeeded()
    {
        // Checked first, so the random wish is drawn only in steps when the gun is ready.
        if (!CanShoot()) return;
        UpdateShootWish();
        if (want_to_shoot) Shoot();
    }

    public void UpdateShootWish()
    {
        want_to_shoot = IHaveRandomWishToShoot();
        var p = Transform.Position;
        foreach (var enemy in enemies)
        {
            if (!Alive(enemy)) continue;
            var e = enemy.Transform.Position;
            // Unlike the chase cone, this is a vertical strip: any height above counts, within
            // shootMistake to either side.
            if (e.Y >= p.Y && MathF.Abs(e.X - p.X) < shootMistake) want_to_shoot = true;
        }
    }

    public void Shoot()
    {
        last_shot_time = Time.Time;
        var p = Transform.Position;
        if (shotSoundObject != null) Instantiate(shotSoundObject, p);
        if (bullet != null)
        {
            var shot = Instantiate(bullet, new Vector3(p.X, p.Y + shotYOffset, p.Z));
            shot.GetComponent<BulletScript>()?.setOwner(Tag);
            if (shot.GetComponent<RivalBullet>() is { } rival) rival.shooter = GameObject;
        }
        // Redrawn after each shot to vary the gap: with the defaults, 0.4 seconds plus up to 0.2.
        random_shot_period_delta = RandomBetween(0, max_random_shot_period_delta);
    }

    public bool TrueOrFalse() => Random.Value > 0.5f;

    public float RandomBetween(float l, float r) => l + (r - l) * Random.Value;

    public static bool BadDirection(Vector3 d) => d.Y < 0;

    public bool IHaveRandomWishToShoot() => Random.Value < 0.01f;

    public bool CanShoot() => Time.Time > last_shot_time + shootPeriod + random_shot_period_delta;
}
