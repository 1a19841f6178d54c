using System.Numerics;
using Updraft.Engine.Navigation;
using static Updraft.Engine.Tests.Navigation.GridFixtures;

namespace Updraft.Engine.Tests.Navigation;

public class NavGridTests
{
    private static readonly WorldRect TenByTen = new(0, 0, 10, 10);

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
        var grid = NavGrid.Build(TenByTen, 1f, [wall]);

        var path = new PathSearch().FindPath(grid, At(8, 2), At(2, 8));

        Assert.True(path.Error);
        Assert.True(grid.IsBlocked(3, 3) && grid.IsBlocked(4, 3) && grid.IsBlocked(3, 4));
    }

    [Fact]
    public void Build_ShapesPartlyOutsideTheBounds_AreClippedToTheGrid()
    {
        var grid = NavGrid.Build(TenByTen, 1f,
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
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Build(TenByTen, cellSize, []));
        Assert.Contains("between 0.5 and 1", ex.Message);
    }

    [Theory]
    [InlineData(0.5f, 20, 20)]
    [InlineData(0.75f, 14, 14)]
    [InlineData(1f, 10, 10)]
    public void Build_AllowedCellSize_CoversTheBoundsWithWholeCells(float cellSize, int width, int height)
    {
        var grid = NavGrid.Build(TenByTen, cellSize, []);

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
