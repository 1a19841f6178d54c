using System.Numerics;
using Updraft.Engine.Navigation;
using static Updraft.Engine.Tests.Navigation.GridFixtures;

namespace Updraft.Engine.Tests.Navigation;

public class NavGridTests
{
    static readonly WorldRect tenByTen = new(0, 0, 10, 10);

    [Fact]
    public void Build_Circle_BlocksEveryCellItOverlapsNotJustCentres()
    {
        // Radius 1.2 about (5, 5): cells such as (4, 3) are clipped although their centre is 1.58 away;
        // the four corner cells of the 4 × 4 block stay free (their nearest corner is √2 away).
        var grid = NavGrid.Build(new WorldRect(2, 2, 8, 8), 1f, [ObstacleShape.Circle(new Vector2(5, 5), 1.2f)]);

        Assert.Equal(string.Join('\n',
            "......",
            "..##..",
            ".####.",
            ".####.",
            "..##..",
            "......"), Draw(grid));
    }

    [Fact]
    public void Build_Triangle_BlocksCellsUnderTheHypotenuseButNotOnesItOnlyTouches()
    {
        // x + y < 4 overlaps a cell when its bottom-left corner is under the line; (1, 2), (2, 1) and
        // the others on the line meet it at a single point and stay free.
        var triangle = ObstacleShape.Polygon([new Vector2(0, 0), new Vector2(4, 0), new Vector2(0, 4)]);
        var grid = NavGrid.Build(new WorldRect(0, 0, 5, 5), 1f, [triangle]);

        Assert.Equal(string.Join('\n',
            ".....",
            "#....",
            "##...",
            "###..",
            "####."), Draw(grid));
    }

    [Fact]
    public void Build_ConcaveOutline_LeavesItsNotchOpen()
    {
        // A cup of terrain: its convex hull would seal the notch the planes fly down into.
        var cup = ObstacleShape.Polygon([
            new Vector2(1, 1), new Vector2(7, 1), new Vector2(7, 6), new Vector2(5, 6),
            new Vector2(5, 3), new Vector2(3, 3), new Vector2(3, 6), new Vector2(1, 6)]);
        var grid = NavGrid.Build(new WorldRect(0, 0, 8, 7), 1f, [cup]);

        Assert.Equal(string.Join('\n',
            "........",
            ".##..##.",
            ".##..##.",
            ".##..##.",
            ".######.",
            ".######.",
            "........"), Draw(grid));
    }

    [Fact]
    public void Build_RandomStarOutlines_BlockEveryCellTheyReachAndLittleElse()
    {
        // Points sampled inside each star must all land in blocked cells; the blocked cells beyond the
        // sampled ones are only those the outline clips by less than a sample spacing.
        var rng = new Random(11);
        for (int n = 0; n < 20; n++)
        {
            var centre = new Vector2(10, 10);
            int points = rng.Next(5, 12);
            var outline = new Vector2[points];
            for (int i = 0; i < points; i++)
            {
                float angle = MathF.Tau * i / points;
                float radius = i % 2 == 0 ? 3 + rng.NextSingle() * 5 : 0.5f + rng.NextSingle() * 2;
                outline[i] = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
            var grid = NavGrid.Build(new WorldRect(0, 0, 20, 20), 0.5f, [ObstacleShape.Polygon(outline)]);

            var reached = new HashSet<(int, int)>();
            const int Samples = 16;
            for (int cy = 0; cy < grid.Height; cy++)
                for (int cx = 0; cx < grid.Width; cx++)
                    for (int sy = 0; sy < Samples; sy++)
                        for (int sx = 0; sx < Samples; sx++)
                        {
                            var p = new Vector2(cx + (sx + 0.5f) / Samples, cy + (sy + 0.5f) / Samples) * 0.5f;
                            if (Inside(outline, p)) reached.Add((cx, cy));
                        }
            foreach (var (cx, cy) in reached) Assert.True(grid.IsBlocked(cx, cy), $"star {n}: cell ({cx}, {cy}) is reached but free");
            Assert.InRange(grid.BlockedCount - reached.Count, 0, reached.Count / 5 + 4);
        }
    }

    static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    [Fact]
    public void Build_BoxesOnCellBorders_DoNotSpillIntoNeighbours()
    {
        var grid = NavGrid.Build(new WorldRect(0, 0, 4, 4), 0.5f,
            [ObstacleShape.Box(new Vector2(2, 2), new Vector2(0.5f, 0.5f))]);

        Assert.Equal(4, grid.BlockedCount);
        Assert.True(grid.IsBlocked(3, 3) && grid.IsBlocked(4, 4) && grid.IsBlocked(3, 4) && grid.IsBlocked(4, 3));
    }

    [Fact]
    public void Build_ThinRotatedWall_SealsTheGridDiagonally()
    {
        // A wall far thinner than a cell, at 45°, corner to corner: it must leave no diagonal gap.
        var wall = ObstacleShape.Box(new Vector2(5, 5), new Vector2(8, 0.05f), MathF.PI / 4);
        var grid = NavGrid.Build(tenByTen, 1f, [wall]);

        var path = new PathSearch().FindPath(grid, At(8, 2), At(2, 8));

        Assert.True(path.Error);
        Assert.True(grid.IsBlocked(3, 3) && grid.IsBlocked(4, 3) && grid.IsBlocked(3, 4));
    }

    [Fact]
    public void Build_ShapesPartlyOutsideTheBounds_AreClippedToTheGrid()
    {
        var grid = NavGrid.Build(tenByTen, 1f,
            [ObstacleShape.Circle(new Vector2(-1, 5), 1.5f), ObstacleShape.Box(new Vector2(50, 50), new Vector2(1, 1))]);

        // The circle reaches 0.5 into column 0 on rows 4 and 5 and just over 0.1 on rows 3 and 6.
        Assert.Equal(4, grid.BlockedCount);
        Assert.True(grid.IsBlocked(0, 3) && grid.IsBlocked(0, 4) && grid.IsBlocked(0, 5) && grid.IsBlocked(0, 6));
    }

    [Theory]
    [InlineData(0.49f)]
    [InlineData(1.01f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Build_CellSizeOutsideHalfToOne_IsRefused(float cellSize)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Build(tenByTen, cellSize, []));
        Assert.Contains("between 0.5 and 1", ex.Message);
    }

    [Theory]
    [InlineData(0.5f, 20, 20)]
    [InlineData(0.75f, 14, 14)]
    [InlineData(1f, 10, 10)]
    public void Build_AllowedCellSize_CoversTheBoundsWithWholeCells(float cellSize, int width, int height)
    {
        var grid = NavGrid.Build(tenByTen, cellSize, []);

        Assert.Equal((width, height), (grid.Width, grid.Height));
        Assert.True(grid.Bounds.Width >= 10 && grid.Bounds.Height >= 10);
    }

    [Fact]
    public void Build_BadBoundsOrShapes_AreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Build(new WorldRect(0, 0, 0, 10), 1f, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Build(new WorldRect(0, 0, float.PositiveInfinity, 10), 1f, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Build(new WorldRect(0, 0, 1e6f, 1e6f), 1f, []));
        Assert.Throws<ArgumentException>(() => ObstacleShape.Polygon([Vector2.Zero, Vector2.One]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ObstacleShape.Circle(Vector2.Zero, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ObstacleShape.Polygon([Vector2.Zero, Vector2.One, new Vector2(float.NaN, 0)]));
    }

    [Theory]
    [InlineData(3, 0, 4, 0)] // a straight neighbour
    [InlineData(1, 3, 0, 3)] // a straight neighbour beats the diagonal (2, 2) met first
    [InlineData(2, 3, 2, 2)] // two equally near: the lower row wins, every time
    [InlineData(0, 0, 2, 2)] // √8 away beats (0, 3), 3 away
    public void TryFindNearestFree_BlockedCell_ReturnsTheNearestFreeOne(int x, int y, int fx, int fy)
    {
        var grid = FromRows(
            ".....",
            ".###.",
            "##..#",
            "####.",
            "####.");
        Assert.True(grid.TryFindNearestFree(x, y, out int gx, out int gy));
        Assert.Equal((fx, fy), (gx, gy));
    }

    [Fact]
    public void TryFindNearestFree_AllBlocked_ReturnsFalse()
    {
        Assert.False(FromRows("##", "##").TryFindNearestFree(0, 0, out _, out _));
    }
}
