using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Navigation;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Game.Enemies;

/// <summary>
/// A companion plane that flies one path from where it starts to the level's "Finish" object and
/// removes itself at the end of that path or when it touches the finish, whichever comes first.
/// In a level without a finish it stays where it is.
/// </summary>
public sealed class Partner : Behaviour
{
    const string SpeedRate = "speedrate";

    public float speed = 6;
    public float nextWaypointDistance = 3;
    public Transform? target;
    public Path? path;
    public int currentWaypoint;
    public PathRequester? seeker;
    public Animator? animator;

    protected override void Start()
    {
        FindTarget();
        seeker = GetComponent<PathRequester>();
        if (seeker == null) Log.Write($"'{Name}' has no PathRequester: its Partner asks for no path");
        UpdatePath();
    }

    protected override void FixedUpdate() => MoveEnemy();

    public void FindTarget() => target = FindWithTag("Finish")?.Transform;

    public void UpdatePath()
    {
        if (target == null || seeker == null || !seeker.IsDone) return;
        seeker.StartPath(Transform.Position, target.Position, OnPathComplete);
    }

    public void OnPathComplete(Path p)
    {
        if (p.Error) return;
        path = p;
        currentWaypoint = 0;
    }

    public void MoveEnemy()
    {
        if (path == null || GameObject.IsDestroying) return;
        var waypoints = path.Waypoints;
        if (currentWaypoint >= waypoints.Count)
        {
            Destroy(GameObject);
            return;
        }
        var w = waypoints[currentWaypoint];
        var d = Heading.Towards(Transform.Position, w);
        var position = Transform.Position + d * speed * Time.DeltaTime;
        Transform.Position = position;
        animator?.SetFloat(SpeedRate, d.X);
        if (Vector3.Distance(position, w) < nextWaypointDistance) currentWaypoint++;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Finish")) Destroy(GameObject);
    }
}
