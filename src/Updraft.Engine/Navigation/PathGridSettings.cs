using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Navigation;

/// <summary>
/// Placed on one object of a level to tune that level's navigation grid: extra obstacle tags (besides
/// the ones the game installed the service with), a cell size, fixed bounds. Read once, when the level's grid is built. A
/// level that holds one has its grid built as it loads even when its planes are only spawned later, so
/// the first of them does not pay for the build in a frame.
/// </summary>
public sealed class PathGridSettings : Behaviour
{
    /// <summary>Tags whose objects' solid colliders block cells in this level, on top of the game's.</summary>
    public string[] obstacleTags = [];

    /// <summary>Cell side in world units (0.5 to 1); 0 keeps the game's setting.</summary>
    public float cellSize;

    /// <summary>
    /// Lower-left and upper-right corners of the area the grid covers. Left at (0, 0), or any pair that
    /// encloses no area, the grid covers what the level holds.
    /// </summary>
    public Vector2 boundsMin;

    public Vector2 boundsMax;

    internal bool HasBounds => boundsMax.X > boundsMin.X && boundsMax.Y > boundsMin.Y;
}
