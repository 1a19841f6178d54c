using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Game.Enemies;

/// <summary>
/// A hunter pushed by forces on its physics body: it homes on the nearest object tagged "enemy" along
/// the level's paths and weaves from side to side on the way. Its prey are the objects tagged "enemy"
/// before its first frame; when its prey is gone it takes the nearest one left at its next path update.
/// Content gives the body some drag, or the hunter gathers speed without end.
/// </summary>
public sealed class EnemyAI : Behaviour
{
    public float speed = 2000;
    public float nextWaypointDistance = 3;
    public float random_force_multiplier = 200;
    public float random_force_omega = 10;
    public Transform? target;
    public Path? path;
    public int currentWaypoint;
    public PathRequester? seeker;
    public Rigidbody2D? rb;
    public float update_path_period = 0.25f;
    public SceneObject[] enemies = [];

    protected override void Start()
    {
        enemies = FindObjectsWithTag("enemy");
        target = ClosestTarget();
        seeker = GetComponent<PathRequester>();
        rb = GetComponent<Rigidbody2D>();
        if (seeker == null) Log.Write($"'{Name}' has no PathRequester: its EnemyAI asks for no paths");
        if (rb == null) Log.Write($"'{Name}' has no Rigidbody2D: its EnemyAI cannot push it");
        InvokeRepeating(nameof(UpdatePath), 0, update_path_period);
    }

    protected override void FixedUpdate() => MoveEnemy();

    /// <summary>The live prey nearest to this object; the first in the array wins a tie.</summary>
    public Transform? ClosestTarget()
    {
        var p = Transform.Position;
        Transform? best = null;
        var bestDistance = 0f;
        foreach (var enemy in enemies)
        {
            if (!Alive(enemy)) continue;
            var distance = Vector3.Distance(enemy.Transform.Position, p);
            if (best == null || distance < bestDistance)
            {
                best = enemy.Transform;
                bestDistance = distance;
            }
        }
        return best;
    }

    public void UpdatePath()
    {
        if (!Alive(target)) target = ClosestTarget();
        if (target == null || seeker == null || !seeker.IsDone) return;
        seeker.StartPath(new Vector3(BodyPosition(), 0), target.Position, OnPathComplete);
    }

    public void OnPathComplete(Path p)
    {
        if (p.Error) return;
        path = p;
        currentWaypoint = 0;
    }

    /// <summary>Rotates counter-clockwise; at 90 degrees the result is the perpendicular (−y, x).</summary>
    public static Vector2 RotateByDegrees(Vector2 v, float degrees)
    {
        var theta = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(theta);
        return new Vector2(v.X * cos - v.Y * sin, v.Y * cos + v.X * sin);
    }

    public Vector2 RandomForce(Vector2 direction) =>
        RotateByDegrees(direction, 90) * random_force_multiplier * MathF.Sin(random_force_omega * Time.Time) * Time.DeltaTime;

    public void MoveEnemy()
    {
        // Past its last waypoint the hunter coasts until the next path arrives.
        if (path == null || rb == null || currentWaypoint >= path.Waypoints.Count) return;
        var waypoint = path.Waypoints[currentWaypoint];
        var w = new Vector2(waypoint.X, waypoint.Y);
        var position = rb.Position;
        var d = Heading.Towards(position, w);
        rb.AddForce(d * speed * Time.DeltaTime + RandomForce(d));
        if (Vector2.Distance(position, w) < nextWaypointDistance) currentWaypoint++;
    }

    Vector2 BodyPosition() => rb != null ? rb.Position : new Vector2(Transform.Position.X, Transform.Position.Y);
}
