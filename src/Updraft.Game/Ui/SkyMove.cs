using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// Drifts the menu's sky sideways at <see cref="speed"/> and jumps it back once it is
/// <see cref="halfDistance"/> from where it began; a sky that repeats at that distance never shows the jump.
/// </summary>
public sealed class SkyMove : Behaviour
{
    public float speed = 2;
    public float halfDistance = 22;
    public float start_x;

    protected override void Start() => start_x = Transform.LocalPosition.X;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        if (p.X > start_x + halfDistance) p.X = start_x;
        else p.X += speed * Time.DeltaTime;
        Transform.LocalPosition = p;
    }
}
