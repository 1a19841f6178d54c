using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Keeps its object at scale 1 whatever else changes it (a label moved onto a scaled canvas).</summary>
public sealed class SetConstantscale : Behaviour
{
    protected override void Update() => Transform.LocalScale = Vector3.One;
}
