using System.Numerics;

namespace Updraft.Engine.Navigation;

/// <summary>An axis-aligned rectangle in world units, y pointing up.</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Max)
{
    public WorldRect(float minX, float minY, float maxX, float maxY)
        : this(new Vector2(minX, minY), new Vector2(maxX, maxY))
    {
    }

    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
}
