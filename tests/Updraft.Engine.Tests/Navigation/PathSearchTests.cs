/*
 * Tests PathSearch on small hand-drawn grids and on seeded random ones, at two levels. FindCells
 * is checked for its cell route and cost, with ReferenceCost, a plain Dijkstra search, as the
 * judge on random grids. FindPath is checked for its world-space waypoints: errors, moved ends and
 * legs pulled straight, with AssertClearOfBlockedCells walking the legs. One rule runs through all
 * of it: a diagonal step needs both cells beside it free. Grid drawings list the top row first, so
 * the last string is y = 0.
 */
using System.Numerics;
using Updraft.Engine.Navigation;
using static Updraft.Engine.Tests.Navigation.GridFixtures;
using Path = Updraft.Engine.Navigation.Path;

namespace Updraft.Engine.Tests.Navigation;

public class PathSearchTests
{
    static readonly float sqrt2 = MathF.Sqrt(2);

    /// <summary>
    /// Turns the flat indices of FindCells into coordinates: an index is y * Width + x, so 13 on a
    /// grid 5 wide is (3, 2). Pass a search to reuse its internal state across calls; otherwise
    /// each call gets a new one.
    /// </summary>
    static (bool Found, List<(int X, int Y)> Cells, float Cost) Cells(NavGrid grid, int sx, int sy, int gx, int gy, PathSearch? search = null)
    {
        var raw = new List<int>();
        bool found = (search ?? new PathSearch()).FindCells(grid, sx, sy, gx, gy, raw, out float cost);
        return (found, raw.Select(i => (i % grid.Width, i / grid.Width)).ToList(), cost);
    }

    [Fact]
    public void FindCells_WallWithOneGap_TakesTheOnlyShortestRoute()
    {
        var grid = FromRows(
            ".....",
            "###.#",
            ".....");
        var (found, cells, cost) = Cells(grid, 0, 0, 0, 2);

        Assert.True(found);
        // Through the gap at (3, 1) straight up: either diagonal into the gap would cut a wall's corner.
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (3, 2), (2, 2), (1, 2), (0, 2)], cells);
        // Three steps right, two up through the gap and three back left, all straight, make 8.
        Assert.Equal(8, cost, 4);
    }

    /// <summary>
    /// The octile distance takes the shorter axis diagonally and the rest straight: from (0, 0) to
    /// (4, 2) that is two diagonals and two straight steps, 2 + 2√2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 4 * 1.41421356f)]
    [InlineData(0, 0, 4, 2, 2 + 2 * 1.41421356f)]
    [InlineData(4, 0, 0, 0, 4f)]
    [InlineData(2, 2, 2, 2, 0f)]
    public void FindCells_OpenGround_CostsTheOctileDistance(int sx, int sy, int gx, int gy, float expected)
    {
        var grid = FromRows(".....", ".....", ".....", ".....", ".....");
        var (found, cells, cost) = Cells(grid, sx, sy, gx, gy);

        Assert.True(found);
        Assert.Equal(expected, cost, 4);
        // Only the ends are checked, because on open ground many routes share the lowest cost.
        // With start and goal equal, both lines look at the same single cell.
        Assert.Equal((sx, sy), cells[0]);
        Assert.Equal((gx, gy), cells[^1]);
    }

    [Theory]
    // One of the two cells beside the diagonal is blocked: the step must go round it.
    [InlineData(new[] { "..", ".#" }, true, 2f)]
    [InlineData(new[] { "#.", ".." }, true, 2f)]
    // Both blocked: the cells touch only at a corner, which is no passage.
    [InlineData(new[] { "#.", ".#" }, false, 0f)]
    public void FindCells_DiagonalPastABlockedCorner_DoesNotCutIt(string[] rows, bool reachable, float expected)
    {
        var grid = FromRows(rows);
        var (found, cells, cost) = Cells(grid, 0, 0, 1, 1);

        Assert.Equal(reachable, found);
        if (!reachable) return;
        Assert.Equal(expected, cost, 4);
        for (int i = 1; i < cells.Count; i++)
        {
            var (ax, ay) = cells[i - 1];
            var (bx, by) = cells[i];
            // In these two grids every diagonal either passes the blocked cell or touches it, so
            // any diagonal step is wrong.
            if (ax != bx && ay != by) Assert.Fail($"diagonal step {cells[i - 1]} → {cells[i]} cuts a blocked corner");
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.45)]
    public void FindCells_RandomGrids_MatchesAReferenceDijkstra(double density)
    {
        // One search instance across many grids of different sizes, as a worker uses it: a stale stamp, a
        // heap fault or a pruned turn shows up as a cost that differs from the slow reference, and a fault
        // in filling in the runs between turns as a route that does not walk that cost.
        var search = new PathSearch();
        // Fixed seeds here and for each grid make a failing round come up again on the next run.
        var rng = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            int w = rng.Next(1, 40), h = rng.Next(1, 40);
            var grid = GridFixtures.Random(w, h, density, seed: round);
            int sx = rng.Next(w), sy = rng.Next(h), gx = rng.Next(w), gy = rng.Next(h);
            // FindCells is tested between free cells only; moving a blocked end to a free cell is
            // tested through FindPath.
            if (grid.IsBlocked(sx, sy) || grid.IsBlocked(gx, gy)) continue;

            float? reference = ReferenceCost(grid, sx, sy, gx, gy);
            var (found, cells, cost) = Cells(grid, sx, sy, gx, gy, search);

            // Checks both directions: a route must be found when the reference has one, and must
            // not be invented when it has none.
            Assert.Equal(reference.HasValue, found);
            if (!found) continue;
            // The tolerance absorbs rounding, since the search reports a float while the reference
            // sums doubles.
            Assert.Equal(reference!.Value, cost, 1e-3);
            Assert.Equal((sx, sy), cells[0]);
            Assert.Equal((gx, gy), cells[^1]);
            double walked = 0;
            for (int i = 1; i < cells.Count; i++)
            {
                var (ax, ay) = cells[i - 1];
                var (bx, by) = cells[i];
                int dx = bx - ax, dy = by - ay;
                // Each pair must be neighbouring, distinct cells, so a gap or a repeated cell in
                // the route fails.
                Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx, dy) != (0, 0), $"step {cells[i - 1]} → {cells[i]}");
                Assert.False(grid.IsBlocked(bx, by));
                if (dx != 0 && dy != 0) Assert.False(grid.IsBlocked(ax + dx, ay) || grid.IsBlocked(ax, ay + dy), $"{cells[i - 1]} → {cells[i]} cuts a corner");
                walked += dx != 0 && dy != 0 ? Math.Sqrt(2) : 1;
            }
            // Adds up the steps actually listed, which ties the route to the cost: a right cost
            // with a detour in the cells would pass the check above but not this one.
            Assert.Equal(reference.Value, walked, 1e-3);
        }
    }

    [Fact]
    public void FindPath_UnreachableGoal_ReturnsErrorWithoutWaypoints()
    {
        // The blocked column reaches from the bottom row to the top, so there is no way round.
        var grid = FromRows(
            "..#..",
            "..#..",
            "..#..");
        var path = new PathSearch().FindPath(grid, At(0.5f, 0.5f), At(4.5f, 2.5f));

        Assert.True(path.Error);
        Assert.Empty(path.Waypoints);
    }

    [Theory]
    [InlineData(-0.1f, 0.5f, 2.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 2.5f, 3.2f)]
    [InlineData(float.NaN, 0.5f, 2.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, float.PositiveInfinity, 0.5f)]
    public void FindPath_EndOutsideTheGrid_ReturnsError(float fx, float fy, float tx, float ty)
    {
        // The grid covers 0 to 3 on both axes, so -0.1 and 3.2 fall just outside. NaN and infinity
        // must come back as the same kind of error, not as an exception.
        var grid = FromRows("...", "...", "...");
        var path = new PathSearch().FindPath(grid, At(fx, fy), At(tx, ty));

        Assert.True(path.Error);
        Assert.Empty(path.Waypoints);
        Assert.Contains("outside", path.ErrorReason);
    }

    [Fact]
    public void FindPath_FreeEnds_StartsAndEndsAtTheExactPoints()
    {
        var grid = FromRows(".....", ".....", ".....");
        // The start's Z of 7 must not reach the waypoints, and both points are kept as given
        // instead of snapping to cell centres.
        var path = new PathSearch().FindPath(grid, new Vector3(0.2f, 0.3f, 7f), At(4.9f, 2.1f));

        Assert.False(path.Error);
        Assert.Equal([At(0.2f, 0.3f), At(4.9f, 2.1f)], path.Waypoints);
    }

    [Fact]
    public void FindPath_BlockedStartAndGoal_UsesTheNearestFreeCells()
    {
        // Start inside the block on the left, goal inside the one on the right; the nearest free cells are
        // (2, 2) and (5, 2) (straight neighbours beat the diagonal ones).
        var grid = FromRows(
            "........",
            ".#....#.",
            "##.....#",
            "##....##",
            "........");
        // The goal cell (7, 2) has two free neighbours at distance 1, (6, 2) and (7, 3). The lower
        // row wins, so the path ends at the centre of (6, 2), which is (6.5, 2.5).
        var path = new PathSearch().FindPath(grid, At(1.5f, 2.5f), At(7.5f, 2.5f));

        Assert.False(path.Error);
        Assert.Equal(At(2.5f, 2.5f), path.Waypoints[0]);
        Assert.Equal(At(6.5f, 2.5f), path.Waypoints[^1]);
    }

    [Fact]
    public void FindPath_AroundAWall_TurnsOnlyAtTheWallsEnd()
    {
        // The wall fills x = 0 to 4 on row 1. Rows 2 and 3 are free, so the last leg can run
        // straight from (5.5, 2.5) to the goal.
        var grid = FromRows(
            ".......",
            ".......",
            "#####..",
            ".......");
        var path = new PathSearch().FindPath(grid, At(0.5f, 0.5f), At(0.5f, 3.5f));

        Assert.False(path.Error);
        // String pulling leaves the start, the cells below and above the wall's end, and the goal; (4, 0)
        // cannot see (5, 2) because the leg would clip the wall's last cell.
        Assert.Equal([At(0.5f, 0.5f), At(5.5f, 0.5f), At(5.5f, 2.5f), At(0.5f, 3.5f)], path.Waypoints);
        AssertClearOfBlockedCells(grid, path);
    }

    [Fact]
    public void FindPath_RandomGrids_SmoothedLegsNeverCrossABlockedCell()
    {
        var search = new PathSearch();
        var rng = new Random(11);
        int checkedPaths = 0;
        for (int round = 0; round < 300; round++)
        {
            var grid = GridFixtures.Random(30, 30, 0.25, seed: 1000 + round);
            // Ends may land in blocked cells; FindPath then starts or stops at a free cell nearby.
            var from = At((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30);
            var to = At((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 30);
            var path = search.FindPath(grid, from, to);
            if (path.Error) continue;
            checkedPaths++;
            AssertClearOfBlockedCells(grid, path);
        }
        // Rounds without a path are skipped, so this keeps the test from passing with hardly a leg
        // checked.
        Assert.True(checkedPaths > 100, $"only {checkedPaths} random paths were found");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 2.5f, 2.5f, false)] // through the corner where two blocked cells meet
    [InlineData(0.5f, 0.5f, 1.5f, 0.5f, true)]
    [InlineData(0.5f, 2.5f, 2.5f, 0.5f, false)] // through the corner of a single blocked cell
    [InlineData(0.2f, 2.5f, 2.5f, 2.2f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 2.5f, true)]
    public void HasLineOfSight_PassingCellCorners_FollowsTheNoCornerCuttingRule(float ax, float ay, float bx, float by, bool expected)
    {
        // Both refused legs run through (1.5, 1.5), inside blocked cell (1, 1). The three clear
        // ones stay within row 0, row 2 or column 0.
        var grid = FromRows(
            "...",
            ".#.",
            "..#");
        // Rows from the top: (1, 1) and (2, 0) are blocked.
        Assert.Equal(expected, grid.HasLineOfSight(new Vector2(ax, ay), new Vector2(bx, by)));
    }

    /// <summary>Walks every leg in tiny steps and checks each point, and each corner crossing, against the grid.</summary>
    internal static void AssertClearOfBlockedCells(NavGrid grid, Path path)
    {
        for (int i = 1; i < path.Waypoints.Count; i++)
        {
            var a = path.Waypoints[i - 1];
            var b = path.Waypoints[i];
            Assert.Equal(0, b.Z);
            // At least 200 samples per cell length: a leg of 3 cells gives 601 steps. The added 1
            // keeps the division below valid for a leg of zero length.
            int steps = (int)(Vector3.Distance(a, b) / grid.CellSize * 200) + 1;
            // -1 marks that there is no earlier sample, so the corner check starts with the second
            // point of each leg.
            int px = -1, py = -1;
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(grid.TryGetCell(new Vector2(p.X, p.Y), out int x, out int y));
                Assert.False(grid.IsBlocked(x, y), $"leg {a} → {b} crosses blocked cell ({x}, {y})");
                // Column and row changing between two samples means the leg passed at or very near
                // a corner, so the two cells beside that step must be free too.
                if (px >= 0 && px != x && py != y)
                    Assert.False(grid.IsBlocked(px, y) || grid.IsBlocked(x, py), $"leg {a} → {b} squeezes past a corner at ({x}, {y})");
                (px, py) = (x, y);
            }
        }
    }

    /// <summary>
    /// Dijkstra without heuristics or pruning, kept simple so that it can judge the real search.
    /// Returns the lowest cost, or null when the goal can't be reached; both ends are expected to
    /// be free cells.
    /// </summary>
    static float? ReferenceCost(NavGrid grid, int sx, int sy, int gx, int gy)
    {
        int w = grid.Width, h = grid.Height;
        var dist = new double[w * h];
        Array.Fill(dist, double.PositiveInfinity);
        var open = new PriorityQueue<int, double>();
        dist[sy * w + sx] = 0;
        open.Enqueue(sy * w + sx, 0);
        while (open.TryDequeue(out int best, out double d))
        {
            // The queue can't lower a priority, so a cell is queued again whenever a cheaper way
            // turns up. Its older, dearer entries are dropped here.
            if (d > dist[best]) continue;
            // Every step costs more than zero, so the first time the goal leaves the queue its
            // cost is final.
            if (best == gy * w + gx) return (float)d;
            int x = best % w, y = best / w;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    // The bounds are tested before IsBlocked, and passing them also keeps the two
                    // side cells of the next check on the grid.
                    if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h || grid.IsBlocked(nx, ny)) continue;
                    if (dx != 0 && dy != 0 && (grid.IsBlocked(x + dx, y) || grid.IsBlocked(x, y + dy))) continue;
                    double next = d + (dx != 0 && dy != 0 ? Math.Sqrt(2) : 1);
                    // An equal cost is skipped as well, so ties don't put a cell in the queue
                    // again.
                    if (next >= dist[ny * w + nx]) continue;
                    dist[ny * w + nx] = next;
                    open.Enqueue(ny * w + nx, next);
                }
        }
        return null;
    }
}
