using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// A bird waiting in the air. Once a plane comes within <see cref="range"/> below it, it dives
/// straight down for good; once a plane is <see cref="delta"/> above it, it is gone.
/// </summary>
public sealed class Bird : Behaviour
{
    public List<Transform> player_transforms = new();
    public Transform tr = null!;
    public float range;
    public float speed;
    public float delta;
    public bool Moving;

    protected override void Start()
    {
        tr = Transform;
        InvokeRepeating(nameof(FindPlayer), 0, 0.25f);
    }

    public void FindPlayer()
    {
        player_transforms.Clear();
        foreach (var plane in FindObjectsWithTag(Aim.PlayerTag)) player_transforms.Add(plane.Transform);
    }

    protected override void Update()
    {
        if (Moving) Move();
        if (NeedToMove()) Moving = true;
        if (NeedToDestroy()) Destroy(GameObject);
    }

    public void Move()
    {
        var p = tr.Position;
        p.Y -= speed * Time.DeltaTime;
        tr.Position = p;
    }

    public bool NeedToMove()
    {
        foreach (var plane in player_transforms)
            if (Alive(plane) && plane.Position.Y + range > tr.Position.Y) return true;
        return false;
    }

    public bool NeedToDestroy()
    {
        foreach (var plane in player_transforms)
            if (Alive(plane) && plane.Position.Y > tr.Position.Y + delta) return true;
        return false;
    }
}
