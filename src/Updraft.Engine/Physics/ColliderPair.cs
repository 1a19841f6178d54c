namespace Updraft.Engine.Physics;

/// <summary>Two colliders, the lower number first, so a pair is the same pair whichever side met the other.</summary>
readonly record struct ColliderPair(Collider2D A, Collider2D B)
{
    public static ColliderPair Of(Collider2D x, Collider2D y) => x.id < y.id ? new ColliderPair(x, y) : new ColliderPair(y, x);

    // Thousands of pairs are looked up every step: by the colliders' own numbers, not by asking each object for a hash.
    public sealed class Comparer : IEqualityComparer<ColliderPair>
    {
        public static readonly Comparer Instance = new();
        public bool Equals(ColliderPair x, ColliderPair y) => ReferenceEquals(x.A, y.A) && ReferenceEquals(x.B, y.B);
        public int GetHashCode(ColliderPair p) => HashCode.Combine(p.A.id, p.B.id);
    }
}
