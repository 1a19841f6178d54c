using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Keeps its children asleep until the player's plane comes within <see cref="distance"/> below it, then
/// wakes them all at once. Planes that race or hunt start where the player is about to see them, instead
/// of leaving before the player gets near; woken together, they gather one another as rivals.
/// </summary>
public sealed class WakeOnApproach : Behaviour
{
    /// <summary>How far below this object the plane is when its children wake; below 0, how far the plane has passed it.</summary>
    public float distance = 13;
    Transform? plane;

    protected override void Awake()
    {
        foreach (var child in Transform.Children) child.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Alive(plane)) plane = FindWithTag("player")?.Transform;
        if (plane == null || plane.Position.Y < Transform.Position.Y - distance) return;
        foreach (var child in Transform.Children) child.GameObject.SetActive(true);
        Destroy(this);
    }
}
