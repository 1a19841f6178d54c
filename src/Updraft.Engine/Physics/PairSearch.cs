using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Updraft.Engine.Physics;

/// <summary>
/// Which colliders touch. Aether makes contacts only where a dynamic body takes part, and reports a contact
/// whose response is suppressed again every step, so the pairs are not taken from its contact list: its
/// broadphase hands every pair whose bounds come to overlap to this class as well (the one pair search of the
/// step), and after each step the pairs of the colliders that moved get the exact shape test. A pair that
/// begins or ends touching becomes one event, in the order of the colliders' numbers.
/// </summary>
sealed class PairSearch
{
    readonly IBroadPhase broadphase;
    readonly BroadphaseDelegate pairReports;
    readonly HashSet<ColliderPair> touching = new(ColliderPair.Comparer.Instance);
    // Pairs whose bounds in the broadphase overlap: the ones that may touch.
    readonly HashSet<ColliderPair> near = new(ColliderPair.Comparer.Instance);
    readonly List<(ColliderPair pair, bool enter)> events = new();
    int detectRound;
    int pairRoom;

    public PairSearch(World world)
    {
        broadphase = world.ContactManager.BroadPhase;
        // Beside the library's own handler, which makes the contacts its solver needs.
        world.ContactManager.OnBroadphaseCollision += OnPair;
        pairReports = world.ContactManager.OnBroadphaseCollision;
    }

    public int TouchingCount => touching.Count;
    public int NearCount => near.Count;

    /// <summary>The pairs that began or ended touching in the last step, what began first.</summary>
    public List<(ColliderPair pair, bool enter)> Events => events;

    void OnPair(int proxyA, int proxyB)
    {
        var fa = broadphase.GetProxy(proxyA).Fixture;
        var fb = broadphase.GetProxy(proxyB).Fixture;
        if (fa?.Tag is not Collider2D a || fb?.Tag is not Collider2D b || a == b || a.GameObject == b.GameObject) return;
        if (a.Body == null || b.Body == null) return;
        if (!near.Add(ColliderPair.Of(a, b))) return;
        a.Near.Add(b);
        b.Near.Add(a);
    }

    /// <summary>Has the library's broadphase report the pairs whose bounds came to overlap since it last looked.</summary>
    public void UpdatePairs() => broadphase.UpdatePairs(pairReports);

    // A level's banks touch their neighbours: the first step finds thousands of pairs. Room for them is made as
    // the colliders arrive (while the level is built), not by growing the sets in the middle of that step.
    public void ReserveFor(int colliders)
    {
        if (colliders * 2 <= pairRoom) return;
        pairRoom = Math.Max(64, colliders * 4);
        touching.EnsureCapacity(pairRoom);
        near.EnsureCapacity(pairRoom * 2);
        events.EnsureCapacity(pairRoom);
    }

    /// <summary>Drops every pair of a collider that leaves the world, without an event: its object hears no more.</summary>
    public void Forget(Collider2D c)
    {
        for (int i = 0; i < c.Near.Count; i++)
        {
            var other = c.Near[i];
            var pair = ColliderPair.Of(c, other);
            near.Remove(pair);
            touching.Remove(pair);
            other.Near.Remove(c);
        }
        c.Near.Clear();
    }

    /// <summary>Tests the near pairs of the colliders that moved this step and records what began and ended touching.</summary>
    public void Detect(List<Collider2D> colliders, bool movedAny)
    {
        events.Clear();
        if (!movedAny) return;
        UpdatePairs();
        var round = ++detectRound;
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.Moved) continue;
            a.DetectRound = round;
            for (int k = a.Near.Count - 1; k >= 0; k--)
            {
                var b = a.Near[k];
                // Both moved: the pair was settled from the side met first.
                if (b.Moved && b.DetectRound == round) continue;
                var pair = ColliderPair.Of(a, b);
                if (!BoundsOverlap(a, b))
                {
                    // Apart in the broadphase: the library reports them again should they come near.
                    near.Remove(pair);
                    a.Near.RemoveAt(k);
                    b.Near.Remove(a);
                    if (touching.Remove(pair)) events.Add((pair, false));
                    continue;
                }
                var now = SweptTest.Overlaps(a, b) || (b.Moved && SweptTest.Overlaps(b, a));
                if (now == touching.Contains(pair)) continue;
                if (now) touching.Add(pair); else touching.Remove(pair);
                events.Add((pair, now));
            }
        }
        // One order whatever the sets hold: first what began, then what ended, by the colliders' numbers.
        if (events.Count > 1) events.Sort(eventOrder);
    }

    static readonly Comparison<(ColliderPair pair, bool enter)> eventOrder = (x, y) =>
        x.enter != y.enter ? (x.enter ? -1 : 1)
        : x.pair.A.id != y.pair.A.id ? x.pair.A.id.CompareTo(y.pair.A.id)
        : x.pair.B.id.CompareTo(y.pair.B.id);

    bool BoundsOverlap(Collider2D a, Collider2D b)
    {
        foreach (var fa in a.Fixtures)
            for (int i = 0; i < fa.ProxyCount; i++)
                foreach (var fb in b.Fixtures)
                    for (int j = 0; j < fb.ProxyCount; j++)
                        if (broadphase.TestOverlap(fa.Proxies[i].ProxyId, fb.Proxies[j].ProxyId)) return true;
        return false;
    }

    public void Clear() => touching.Clear();
}
