using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Updraft.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Updraft.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Enter callbacks fire once per new contact on both objects:
/// triggers (either side a trigger) call OnTriggerEnter2D, solid pairs OnCollisionEnter2D. Disabling
/// or destroying the collider ends its contacts.
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool isTrigger;
    Vector2 offset;

    [NoClone] internal readonly List<AetherFixture> Fixtures = new();
    [NoClone] internal AetherBody? Body;
    [NoClone] internal bool OwnsBody;
    [NoClone] internal int id;
    [NoClone] internal Vector3 ShapeScale;
    [NoClone] internal Vector2 LastPosition;
    [NoClone] internal float LastRotation;
    [NoClone] internal bool Moved;
    [NoClone] internal bool DirtyShape;
    [NoClone] internal readonly List<Collider2D> Near = new(4);
    [NoClone] internal int DetectRound;
    [NoClone] internal nkast.Aether.Physics2D.Common.Transform Now, Then;
    [NoClone] internal Travel Travel;
    // The smallest side of the shapes' bounds: a move of more than half of it in one step is swept.
    [NoClone] internal float Extent;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            foreach (var f in Fixtures) f.IsSensor = value;
        }
    }

    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            MarkShapeDirty();
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The collider's shapes in body-local coordinates, already scaled.</summary>
    internal abstract IEnumerable<Shape> BuildShapes(Vector2 scale);

    /// <summary>
    /// Fits the shapes already on the body to a new scale or size, in place: a pulsing coin must not cost new
    /// fixtures every frame. Answers false when the outline needs other pieces than it has, and nothing changed.
    /// </summary>
    internal abstract bool Resize(Vector2 scale);

    /// <summary>Writes a convex outline's corners and face normals over a polygon's own lists, which must hold as many.</summary>
    internal static void Overwrite(PolygonShape polygon, ReadOnlySpan<nkast.Aether.Physics2D.Common.Vector2> corners)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        for (int i = 0; i < corners.Length; i++)
        {
            vertices[i] = corners[i];
            var edge = corners[i + 1 < corners.Length ? i + 1 : 0] - corners[i];
            var n = new nkast.Aether.Physics2D.Common.Vector2(edge.Y, -edge.X);
            n.Normalize();
            normals[i] = n;
        }
        // Setting the density again has the library work out the area, centre and inertia of the new outline.
        polygon.Density = polygon.Density;
    }

    protected void MarkShapeDirty()
    {
        if (Body != null) DirtyShape = true;
    }

    /// <summary>The collider's outline in world coordinates (polygons; a circle as centre and radius).</summary>
    public abstract WorldShape GetWorldShape();

    /// <summary>
    /// The same outline for a reader that looks every frame: a polygon's corners are added to
    /// <paramref name="outline"/> (none for a circle), so nothing new is made. Answers how many were added.
    /// </summary>
    public abstract int GetWorldShape(List<Vector2> outline, out Vector2 centre, out float radius);

    internal override void Activated() => Scene.Physics.Attach(this);
    internal override void Deactivated() => GameObject.Scene?.PhysicsIfCreated?.Detach(this);

    protected Vector2 WorldScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(s.X, s.Y);
        }
    }

    protected Vector2 ToWorld(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local + offset, 0));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A collider outline in world space, for tools that need geometry (the path-finding grid).</summary>
public readonly record struct WorldShape(Vector2[]? Polygon, Vector2 Centre, float Radius)
{
    public bool IsCircle => Polygon == null;
}

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    /// <summary>May change every frame (a growing ring); contacts follow the new size.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = Math.Max(0.0001f, value);
            MarkShapeDirty();
        }
    }

    internal override IEnumerable<Shape> BuildShapes(Vector2 scale)
    {
        var r = radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y));
        yield return new CircleShape(Math.Max(r, 0.0001f), 1) { Position = Physics2DWorld.ToAether(Offset * scale) };
    }

    internal override bool Resize(Vector2 scale)
    {
        if (Fixtures.Count != 1 || Fixtures[0].Shape is not CircleShape circle) return false;
        circle.Radius = Math.Max(radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)), 0.0001f);
        circle.Position = Physics2DWorld.ToAether(Offset * scale);
        return true;
    }

    public override WorldShape GetWorldShape()
    {
        var s = WorldScale;
        return new WorldShape(null, ToWorld(Vector2.Zero), radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y)));
    }

    public override int GetWorldShape(List<Vector2> outline, out Vector2 centre, out float radius)
    {
        var s = WorldScale;
        centre = ToWorld(Vector2.Zero);
        radius = this.radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
        return 0;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            MarkShapeDirty();
        }
    }

    internal override IEnumerable<Shape> BuildShapes(Vector2 scale)
    {
        var h = size * scale * 0.5f;
        var c = Offset * scale;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            new(c.X - Math.Abs(h.X), c.Y - Math.Abs(h.Y)),
            new(c.X + Math.Abs(h.X), c.Y - Math.Abs(h.Y)),
            new(c.X + Math.Abs(h.X), c.Y + Math.Abs(h.Y)),
            new(c.X - Math.Abs(h.X), c.Y + Math.Abs(h.Y)),
        };
        yield return new PolygonShape(verts, 1);
    }

    internal override bool Resize(Vector2 scale)
    {
        if (Fixtures.Count != 1 || Fixtures[0].Shape is not PolygonShape polygon || polygon.Vertices.Count != 4) return false;
        var h = Vector2.Abs(size * scale * 0.5f);
        var c = Offset * scale;
        if (h.X <= 0 || h.Y <= 0) return false;
        Span<nkast.Aether.Physics2D.Common.Vector2> corners =
        [
            new(c.X - h.X, c.Y - h.Y),
            new(c.X + h.X, c.Y - h.Y),
            new(c.X + h.X, c.Y + h.Y),
            new(c.X - h.X, c.Y + h.Y),
        ];
        Overwrite(polygon, corners);
        return true;
    }

    public override WorldShape GetWorldShape()
    {
        var h = size * 0.5f;
        return new WorldShape(new[]
        {
            ToWorld(new Vector2(-h.X, -h.Y)), ToWorld(new Vector2(h.X, -h.Y)),
            ToWorld(new Vector2(h.X, h.Y)), ToWorld(new Vector2(-h.X, h.Y)),
        }, ToWorld(Vector2.Zero), 0);
    }

    public override int GetWorldShape(List<Vector2> outline, out Vector2 centre, out float radius)
    {
        var h = size * 0.5f;
        outline.Add(ToWorld(new Vector2(-h.X, -h.Y)));
        outline.Add(ToWorld(new Vector2(h.X, -h.Y)));
        outline.Add(ToWorld(new Vector2(h.X, h.Y)));
        outline.Add(ToWorld(new Vector2(-h.X, h.Y)));
        centre = ToWorld(Vector2.Zero);
        radius = 0;
        return 4;
    }
}

/// <summary>Any simple polygon; concave outlines are split into convex pieces for the physics.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) };

    public Vector2[] Points
    {
        get => points;
        set
        {
            if (value == null || value.Length < 3) throw new ArgumentException("a polygon collider needs at least 3 points");
            points = value;
            pieces = null;
            // A new outline is laid where the object was just made (a bank of a section): fitted now, in the frame
            // that spawned it, rather than as a second costly frame.
            if (Body != null) GameObject.Scene?.PhysicsIfCreated?.Refit(this);
        }
    }

    [NoClone] Vector2[][]? pieces;
    [NoClone] Vector2[]? piecesOf;
    [NoClone] Vector2 piecesOffset;

    /// <summary>
    /// The outline cut into convex pieces before any scale, anticlockwise. A scale stretches each piece and keeps
    /// it convex (a mirroring one only turns it round), so the cut is made once, not at every change of size.
    /// </summary>
    Vector2[][] Pieces()
    {
        if (pieces != null && ReferenceEquals(piecesOf, points) && piecesOffset == Offset) return pieces;
        var outline = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) outline[i] = points[i] + Offset;
        var verts = new nkast.Aether.Physics2D.Common.Vertices(outline.Length);
        foreach (var p in outline) verts.Add(Physics2DWorld.ToAether(p));
        if (verts.GetSignedArea() < 0)
        {
            verts.Reverse();
            Array.Reverse(outline);
        }
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex()) pieces = [outline];
        else
        {
            // Long outlines (a bank's shore) with straight runs in them: cut here, without the recursion of
            // the physics library's own decomposition, which such outlines can drive past the stack.
            pieces = Rendering.Outline.ConvexPieces(outline, nkast.Aether.Physics2D.Settings.MaxPolygonVertices).ToArray();
        }
        piecesOf = points;
        piecesOffset = Offset;
        return pieces;
    }

    internal override IEnumerable<Shape> BuildShapes(Vector2 scale)
    {
        var mirrored = scale.X * scale.Y < 0;
        foreach (var piece in Pieces())
        {
            var v = new nkast.Aether.Physics2D.Common.Vertices(piece.Length);
            foreach (var p in piece) v.Add(Physics2DWorld.ToAether(p * scale));
            if (mirrored) v.Reverse();
            if (v.Count >= 3 && Math.Abs(v.GetArea()) > 1e-7f) yield return new PolygonShape(v, 1);
        }
    }

    internal override bool Resize(Vector2 scale)
    {
        var all = Pieces();
        if (Fixtures.Count != all.Length) return false;
        var mirrored = scale.X * scale.Y < 0;
        for (int k = 0; k < all.Length; k++)
        {
            var piece = all[k];
            if (Fixtures[k].Shape is not PolygonShape polygon || polygon.Vertices.Count != piece.Length) return false;
            if (piece.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices) return false;
        }
        if (MathF.Abs(scale.X * scale.Y) < 1e-6f) return false;
        Span<nkast.Aether.Physics2D.Common.Vector2> corners = stackalloc nkast.Aether.Physics2D.Common.Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        for (int k = 0; k < all.Length; k++)
        {
            var piece = all[k];
            var c = corners[..piece.Length];
            for (int i = 0; i < piece.Length; i++) c[i] = Physics2DWorld.ToAether(piece[i] * scale);
            if (mirrored) c.Reverse();
            Overwrite((PolygonShape)Fixtures[k].Shape, c);
        }
        return true;
    }

    public override WorldShape GetWorldShape()
    {
        var world = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) world[i] = ToWorld(points[i]);
        return new WorldShape(world, ToWorld(Vector2.Zero), 0);
    }

    public override int GetWorldShape(List<Vector2> outline, out Vector2 centre, out float radius)
    {
        for (int i = 0; i < points.Length; i++) outline.Add(ToWorld(points[i]));
        centre = ToWorld(Vector2.Zero);
        radius = 0;
        return points.Length;
    }
}

/// <summary>What a solid contact hands to OnCollisionEnter2D: the other side of it.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, Collider2D own, Vector2 relativeVelocity, Vector2 point)
    {
        Collider = other;
        OtherCollider = own;
        RelativeVelocity = relativeVelocity;
        Point = point;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; }
    public SceneObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Vector2 RelativeVelocity { get; }
    /// <summary>An approximate contact point between the two shapes.</summary>
    public Vector2 Point { get; }
}
