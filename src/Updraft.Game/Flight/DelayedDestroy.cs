using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Removes its object a fixed time (game time) after its first frame.</summary>
public sealed class DelayedDestroy : Behaviour
{
    public float wait_time;

    protected override void Start() => Destroy(GameObject, wait_time);
}
