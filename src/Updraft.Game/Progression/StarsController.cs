using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>
/// The three collectable stars of a level, its first three children. Until the stars themselves can
/// be taken, every flag reads as not taken.
/// </summary>
public sealed class StarsController : Behaviour
{
    public const int stars_count = 3;

    public bool[] getStarsInfo() => new bool[stars_count];
}
