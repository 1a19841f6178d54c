/*
 * Checks that Outline cuts a simple polygon into triangles and into convex pieces without losing
 * or adding area, for either winding, and that a collider made from a long outline stops a moving
 * body. The shapes are a square with extra points on its sides, an L and a generated bank, which
 * also serves as the collider.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Tests.Rendering;

public sealed class OutlineTests
{
    // A piece of bank: a wavy shore up one side, with a straight run in it, and a straight back.
    static Vector2[] Bank(bool clockwise)
    {
        var points = new List<Vector2>();
        // Seventeen points climb from y = 0 to 8 in halves. The first five stay at x = -3, giving
        // points in one line, and the rest follow the sine.
        for (var i = 0; i <= 16; i++)
        {
            var y = i * 0.5f;
            points.Add(new Vector2(i < 5 ? -3 : -3 + 1.2f * MathF.Sin(y * 1.3f), y));
        }
        points.Add(new Vector2(-43, 8));
        points.Add(new Vector2(-43, 0));
        // The shore runs up the right side and the back down the left, which is anticlockwise, so
        // reversing the list gives the clockwise case.
        if (clockwise) points.Reverse();
        return points.ToArray();
    }

    public static TheoryData<string, Vector2[]> Shapes => new()
    {
        { "square with points along its sides", [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(0, 2), new(0, 1)] },
        { "L", [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "bank, anticlockwise", Bank(false) },
        { "bank, clockwise", Bank(true) },
    };

    /// <summary>
    /// Signed area is positive for anticlockwise points, so the sign is dropped to compare shapes
    /// of either winding.
    /// </summary>
    static float Area(IReadOnlyList<Vector2> p) => MathF.Abs(Outline.SignedArea(p));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Cuts_SimplePolygon_CoverItExactlyWithTrianglesAndConvexPieces(string shape, Vector2[] points)
    {
        var triangles = Outline.Triangulate(points);
        var cut = 0f;
        // Triangles come as a flat list of indices into points, three for each. Areas are added
        // without sign, so overlapping triangles would push the sum above the polygon's area.
        for (var i = 0; i < triangles.Length; i += 3)
            cut += Area([points[triangles[i]], points[triangles[i + 1]], points[triangles[i + 2]]]);
        Assert.Equal(Area(points), cut, 3);

        var pieces = Outline.ConvexPieces(points, 8);
        Assert.Equal(Area(points), pieces.Sum(Area), 3);
        Assert.All(pieces, p =>
        {
            Assert.InRange(p.Length, 3, 8);
            Assert.True(Outline.SignedArea(p) > 0, $"{shape}: a piece runs clockwise");
            for (var i = 0; i < p.Length; i++)
            {
                Vector2 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
                // The cross product of a to b and a to c is positive for a left turn. The small
                // negative allowance lets through points in one line and rounding error.
                Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) >= -1e-4f, $"{shape}: a piece is not convex");
            }
        });
        // Pieces must be fewer than triangles, so handing back the bare triangulation fails for
        // larger shapes. The floor of 2 still lets one piece pass where there are only one or two
        // triangles.
        Assert.True(pieces.Count < Math.Max(2, triangles.Length / 3), $"{shape}: {pieces.Count} pieces from {triangles.Length / 3} triangles");
    }

    [Fact]
    public void PolygonCollider_LongBankOutline_StopsWhatFliesIntoItsShore()
    {
        using var h = new SceneHarness();
        Engine.Scenes.SceneObject plane = null!;
        h.Build(s =>
        {
            var bank = s.CreateObject("Bank");
            bank.AddComponent<PolygonCollider2D>().Points = Bank(false);
            plane = s.CreateObject("Plane");
            plane.Transform.Position = new Vector3(0, 6, 0);
            plane.AddComponent<Rigidbody2D>();
            plane.AddComponent<CircleCollider2D>().Radius = 0.3f;
        });
        // Straight into the wavy part of the shore, which bulges out to x = -1.8 or so at this height.
        plane.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-4, 0);
        h.Step(120);
        // With a radius of 0.3 the plane's centre should stop near x = -1.5. The upper bound
        // proves that it left x = 0, the lower one that it did not fly on into the bank.
        Assert.InRange(plane.Transform.Position.X, -3.5f, -1f);
    }
}
