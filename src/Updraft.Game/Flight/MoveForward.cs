using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Carries a finished plane straight up out of view, then lets it stop.</summary>
public sealed class MoveForward : Behaviour
{
    public float speed;
    public float distance;
    Transform tr = null!;
    float start_y;

    protected override void Start()
    {
        tr = Transform;
        distance = 30;
        start_y = tr.Position.Y;
    }

    protected override void Update()
    {
        if (tr.Position.Y > start_y + distance) Destroy(this);
        tr.Position += new Vector3(0, speed * Time.DeltaTime, 0);
    }
}
