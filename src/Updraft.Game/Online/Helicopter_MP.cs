using Updraft.Game.Enemies;

namespace Updraft.Game.Online;

/// <summary>
/// A helicopter of an online race: it hovers on the same figure of eight as the levels' helicopters, but every one
/// starts at the same point of its loop, so that it moves alike on every game of the session.
/// </summary>
public sealed class Helicopter_MP : FigureOfEight
{
    protected override float StartingPoint() => 0;
}
