using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Game.Levels;

namespace Updraft.Game.Endless;

/// <summary>
/// Lays the two banks of a stretch of corridor as children of its object, from a few key heights:
/// each key is <c>[height, left border, right border]</c> in the object's own units, and the borders
/// swing in a smooth curve from one key to the next, level at each key, so stretches join without a
/// kink. The banks are pieces of shore like a level's (<see cref="Shore"/>), there from creation, before
/// any physics step or path search sees the stretch. <see cref="rowHeight"/> is the step at which
/// <see cref="Rows"/> reads the borders.
/// </summary>
public sealed class CorridorBanks : Behaviour, IBoundedContent
{
    /// <summary>How long a stretch may be, how far its borders may lie from its middle, and how many keys it may have.</summary>
    public const float MaxHeight = 2000, MaxBorder = 100, MaxThickness = 200;
    public const int MaxKeys = 256;
    /// <summary>Rows closer than this would lay thousands of bank pieces for one stretch.</summary>
    public const float MinRowHeight = 0.25f;

    public List<Vector3> keys = new();
    public float rowHeight = 2;
    public float thickness = 40;
    public Template? ground;
    public Template? edge;

    public (string field, string problem)? FieldOutOfBounds()
    {
        if (keys.Count > MaxKeys) return (nameof(keys), $"{keys.Count} keys; at most {MaxKeys}");
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!(MathF.Abs(k.X) <= MaxHeight)) return ($"{nameof(keys)}[{i}]", $"height {k.X} is beyond ±{MaxHeight}");
            if (!(MathF.Abs(k.Y) <= MaxBorder && MathF.Abs(k.Z) <= MaxBorder))
                return ($"{nameof(keys)}[{i}]", $"a border beyond ±{MaxBorder}");
            if (i > 0 && !(k.X >= keys[i - 1].X)) return ($"{nameof(keys)}[{i}]", "heights must not go down");
        }
        if (!(rowHeight >= MinRowHeight && rowHeight <= MaxHeight))
            return (nameof(rowHeight), $"{rowHeight}; between {MinRowHeight} and {MaxHeight}");
        if (!(thickness > 0 && thickness <= MaxThickness)) return (nameof(thickness), $"{thickness}; above 0, at most {MaxThickness}");
        return null;
    }

    protected override void Awake()
    {
        if (ground == null)
        {
            Log.Write($"CorridorBanks on '{Name}' has no ground template: the stretch has no banks");
            return;
        }
        if (keys.Count < 2) return;
        // In the endless climb the land takes the look of the landscape band it is laid in.
        var look = Scene.FindObjectOfType<EndlessBands>()?.LookAt(Transform.Position.Y) ?? default;
        Shore.Lay((template, at, parent) => Instantiate(template, parent.TransformPoint(at), 0, parent),
            Transform, ground, edge, BordersAt, keys[0].X, keys[^1].X, thickness, look);
    }

    /// <summary>The borders at a height: eased from key to key, held beyond the first and last.</summary>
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
            t = t * t * (3 - 2 * t);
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
}
