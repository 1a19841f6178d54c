using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// Lays the two banks of a stretch of corridor as children of its object, from a few key heights:
/// each key is <c>[height, left border, right border]</c> in the object's own units, and the borders
/// run straight from one key to the next, in rows of <see cref="rowHeight"/>. Rows whose borders do not
/// move are laid as one block, so a straight costs two blocks a side however long it is. The banks are
/// there from creation, before any physics step or path search sees the stretch.
/// </summary>
public sealed class CorridorBanks : Behaviour
{
    public List<Vector3> keys = new();
    public float rowHeight = 2;
    public float thickness = 40;
    public Template? ground;
    public Template? edge;

    protected override void Awake()
    {
        if (ground == null)
        {
            Log.Write($"CorridorBanks on '{Name}' has no ground template: the stretch has no banks");
            return;
        }
        foreach (var (from, to, left, right) in Rows())
        {
            Block(from, to, left, mirrored: false);
            Block(from, to, right, mirrored: true);
        }
    }

    /// <summary>The borders at a height: straight lines between the keys, held beyond the first and last.</summary>
    public (float left, float right) BordersAt(float y)
    {
        if (keys.Count == 0) return (0, 0);
        if (y <= keys[0].X) return (keys[0].Y, keys[0].Z);
        for (var i = 1; i < keys.Count; i++)
        {
            var a = keys[i - 1];
            var b = keys[i];
            if (y > b.X) continue;
            var t = b.X > a.X ? (y - a.X) / (b.X - a.X) : 1;
            return (a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
        }
        return (keys[^1].Y, keys[^1].Z);
    }

    /// <summary>The rows from the first key to the last, each set at its borders halfway up, runs of equal rows merged.</summary>
    public List<(float from, float to, float left, float right)> Rows()
    {
        var rows = new List<(float from, float to, float left, float right)>();
        if (keys.Count < 2 || !(rowHeight > 0)) return rows;
        var bottom = keys[0].X;
        var top = keys[^1].X;
        for (var y = bottom; y < top - 1e-4f; y += rowHeight)
        {
            var to = Math.Min(y + rowHeight, top);
            var (left, right) = BordersAt((y + to) / 2);
            left = MathF.Round(left, 3);
            right = MathF.Round(right, 3);
            if (rows.Count > 0 && rows[^1].left == left && rows[^1].right == right)
                rows[^1] = (rows[^1].from, to, left, right);
            else rows.Add((y, to, left, right));
        }
        return rows;
    }

    void Block(float from, float to, float border, bool mirrored)
    {
        var height = to - from;
        var mid = (from + to) / 2;
        var centre = mirrored ? border + thickness / 2 : border - thickness / 2;
        var block = Instantiate(ground!, Transform.TransformPoint(new Vector3(centre, mid, 0)), 0, Transform);
        var size = new Vector2(thickness, height);
        if (block.GetComponent<BoxCollider2D>() is { } box) box.Size = size;
        if (block.GetComponent<SpriteRenderer>() is { } sprite) sprite.size = size;
        if (edge == null) return;

        // The shore strip lies inside the ground along its border; the right bank's is mirrored.
        var strip = Instantiate(edge, Transform.TransformPoint(new Vector3(mirrored ? border + 1 : border - 1, mid, 0)), 0, Transform);
        if (mirrored) strip.Transform.LocalScale = new Vector3(-1, 1, 1);
        if (strip.GetComponent<SpriteRenderer>() is { } strip_sprite) strip_sprite.size = new Vector2(1, height);
    }
}
