using System.Numerics;

namespace Updraft.Game.Enemies;

/// <summary>Unit headings for the path followers.</summary>
static class Heading
{
    // A plane standing on its waypoint (the first waypoint of a fresh path is where it asked from)
    // has no heading; normalising the zero vector would fill its position with NaN for good.
    const float Still = 1e-5f;

    public static Vector3 Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > Still ? d / length : Vector3.Zero;
    }

    public static Vector2 Towards(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > Still ? d / length : Vector2.Zero;
    }
}
