using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>Turns the object nose first along the way it moved since the last frame; a still object keeps its heading.</summary>
public sealed class LookForward : Behaviour
{
    public Vector3 previous_position;

    protected override void Update()
    {
        if (Time.TimeScale == 0) return;
        var position = Transform.Position;
        Transform.SetUp(position - previous_position);
        previous_position = position;
    }
}
