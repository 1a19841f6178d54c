namespace Updraft.Game.Enemies;

/// <summary>A helicopter of the levels: each starts at its own random point of its figure of eight.</summary>
public sealed class Helicopter : FigureOfEight
{
    protected override float StartingPoint() => Random.Value;
}
