using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>Carries a finished plane straight up out of view: 30 units, then it stops.</summary>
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
        // Removal takes effect at the end of the frame, so this frame's step still happens.
        if (tr.Position.Y > start_y + distance) Destroy(this);
        tr.Position += new Vector3(0, speed * Time.DeltaTime, 0);
    }
}
