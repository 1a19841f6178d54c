namespace Updraft.Engine.Physics;

/// <summary>How far a collider moved in the step against its smallest extent: a fast mover is tested along its path.</summary>
readonly record struct Travel(float Distance, float Size)
{
    public static Travel Of(Collider2D c, System.Numerics.Vector2 sweep) => new(sweep.Length(), c.Extent);

    public bool Swept => !(Distance <= Size * 0.5f || Size <= 0);
}
