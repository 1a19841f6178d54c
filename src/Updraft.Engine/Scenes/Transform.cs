using System.Numerics;

namespace Updraft.Engine.Scenes;

/// <summary>
/// Position, rotation about z (degrees) and scale of a scene object, local to its parent,
/// with world-space views. The game's "position handle". z is carried but never changes how
/// 2D objects meet; some objects use it as a height.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => GameObject = owner;

    public SceneObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, degrees counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, degrees counter-clockwise.</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Quaternion RotationQuaternion
    {
        get => FromDegrees(Rotation);
        set => Rotation = ToDegrees(value);
    }

    public Quaternion LocalRotationQuaternion
    {
        get => FromDegrees(localRotation);
        set => localRotation = ToDegrees(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact while no parent is rotated and non-uniformly scaled).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Up
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
        set => SetUp(value);
    }

    public Vector3 Right
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    /// <summary>Turns the object so that its up axis points along <paramref name="direction"/> (x, y); a zero direction keeps the rotation.</summary>
    public void SetUp(Vector3 direction)
    {
        if (direction.X == 0 && direction.Y == 0) return;
        Rotation = MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(float degrees) => localRotation += degrees;

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var r = Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        var rotated = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        return Position + rotated;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        var r = -Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        var unrotated = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        var scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    /// <summary>Re-parents, keeping the world position and rotation unless told otherwise.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        GameObject.OnParentChanged();
    }

    /// <summary>A child or descendant by a path of names ("Canvas/Text"), active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public Transform GetChild(int index) => children[index];

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    public static Quaternion FromDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    public static float ToDegrees(Quaternion q) =>
        2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
