/*
 * Turns text drawings into navigation grids and back, so tests can show obstacles and results as
 * pictures. Text runs from the top while grid rows count up from the bottom, so FromRows and Draw
 * both flip the rows.
 */
using System.Numerics;
using Updraft.Engine.Navigation;

namespace Updraft.Engine.Tests.Navigation;

/// <summary>Grids drawn as text: the first line is the top row, '#' is blocked, anything else free.</summary>
static class GridFixtures
{
    public static NavGrid FromRows(params string[] rows) => FromRows(1f, rows);

    public static NavGrid FromRows(float cellSize, params string[] rows)
    {
        // Needs at least one row; the first sets the width that the others must match.
        int height = rows.Length, width = rows[0].Length;
        var cells = new bool[width * height];
        for (int r = 0; r < height; r++)
        {
            Assert.Equal(width, rows[r].Length);
            // With five rows, the first line becomes y = 4 and the last y = 0.
            int y = height - 1 - r;
            for (int x = 0; x < width; x++) cells[y * width + x] = rows[r][x] == '#';
        }
        return NavGrid.FromCells(Vector2.Zero, cellSize, width, height, cells);
    }

    public static NavGrid Random(int width, int height, double density, int seed)
    {
        // The same seed gives the same grid, so a failing case can be repeated.
        var rng = new Random(seed);
        var cells = new bool[width * height];
        for (int i = 0; i < cells.Length; i++) cells[i] = rng.NextDouble() < density;
        return NavGrid.FromCells(Vector2.Zero, 1f, width, height, cells);
    }

    public static string Draw(NavGrid grid)
    {
        var lines = new List<string>();
        for (int y = grid.Height - 1; y >= 0; y--)
        {
            var chars = new char[grid.Width];
            for (int x = 0; x < grid.Width; x++) chars[x] = grid.IsBlocked(x, y) ? '#' : '.';
            lines.Add(new string(chars));
        }
        return string.Join('\n', lines);
    }

    public static Vector3 At(float x, float y) => new(x, y, 0);
}
