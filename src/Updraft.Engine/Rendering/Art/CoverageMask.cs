namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// Scanline coverage of closed contours: each pixel row is sampled on <see cref="SubScanlines"/>
/// evenly spaced horizontal lines, and along each line the covered spans are measured exactly, so an
/// edge pixel gets the fraction of its area inside the outline (to 1/16 vertically). Contours added
/// before one <see cref="Fill"/> are united by the winding rule, so overlapping pieces of one layer
/// never count twice.
/// </summary>
sealed class CoverageMask
{
    public const int SubScanlines = 16;

    readonly List<Edge> edges = new();
    readonly List<(double X, int Dir)> crossings = new();
    readonly List<int> active = new();
    readonly double[] rowCoverage;
    readonly double[] rowDelta;

    public CoverageMask(int width, int height)
    {
        Width = width;
        Height = height;
        Coverage = new float[width * height];
        rowCoverage = new double[width + 1];
        rowDelta = new double[width + 2];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Coverage in [0, 1] per pixel, valid inside the bounds the last <see cref="Fill"/> returned.</summary>
    public float[] Coverage { get; }

    readonly record struct Edge(double X0, double Y0, double Y1, double Slope, int Dir);

    public void AddContour(ReadOnlySpan<Pt> pts)
    {
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            if (a.Y == b.Y || double.IsNaN(a.X + a.Y + b.X + b.Y)) continue;
            if (a.Y < b.Y) edges.Add(new Edge(a.X, a.Y, b.Y, (b.X - a.X) / (b.Y - a.Y), 1));
            else edges.Add(new Edge(b.X, b.Y, a.Y, (a.X - b.X) / (a.Y - b.Y), -1));
        }
    }

    /// <summary>Rasterises the added contours into <see cref="Coverage"/> and forgets them. Returns the rows and columns touched.</summary>
    public (int X0, int Y0, int X1, int Y1) Fill(FillRule rule)
    {
        if (edges.Count == 0) return (0, 0, 0, 0);
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        double minY = edges[0].Y0, maxY = double.MinValue;
        foreach (var e in edges) maxY = Math.Max(maxY, e.Y1);
        int y0 = Math.Clamp((int)Math.Floor(minY), 0, Height);
        int y1 = Math.Clamp((int)Math.Ceiling(maxY), 0, Height);
        int minX = Width, maxX = 0;
        const double W = 1.0 / SubScanlines;

        int next = 0;
        active.Clear();
        for (int row = y0; row < y1; row++)
        {
            Array.Clear(rowCoverage);
            Array.Clear(rowDelta);
            bool any = false;
            for (int s = 0; s < SubScanlines; s++)
            {
                double sy = row + (s + 0.5) * W;
                while (next < edges.Count && edges[next].Y0 <= sy) active.Add(next++);
                crossings.Clear();
                for (int i = active.Count - 1; i >= 0; i--)
                {
                    var e = edges[active[i]];
                    if (e.Y1 <= sy)
                    {
                        active.RemoveAt(i);
                        continue;
                    }
                    crossings.Add((e.X0 + (sy - e.Y0) * e.Slope, e.Dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));

                int winding = 0;
                double start = 0;
                foreach (var (x, dir) in crossings)
                {
                    bool wasInside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    winding += dir;
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (!wasInside && inside) start = x;
                    else if (wasInside && !inside && AddSpan(start, x, W, ref minX, ref maxX)) any = true;
                }
            }
            if (!any) continue;

            double run = 0;
            int rowStart = row * Width;
            for (int x = 0; x < Width; x++)
            {
                run += rowDelta[x];
                Coverage[rowStart + x] = (float)Math.Min(1.0, rowCoverage[x] + run);
            }
        }
        edges.Clear();
        if (minX > maxX) return (0, 0, 0, 0);
        return (minX, y0, Math.Min(maxX + 1, Width), y1);
    }

    /// <summary>
    /// Adds the span [xa, xb) of one sub-scanline: exact fractions at its two end pixels, and a
    /// running delta for the whole pixels between, so a wide span costs no more than a narrow one.
    /// </summary>
    bool AddSpan(double xa, double xb, double w, ref int minX, ref int maxX)
    {
        xa = Math.Max(xa, 0);
        xb = Math.Min(xb, Width);
        if (xb <= xa) return false;
        int ia = (int)xa, ib = (int)xb;
        minX = Math.Min(minX, ia);
        maxX = Math.Max(maxX, Math.Min(ib, Width - 1));
        if (ia == ib)
        {
            rowCoverage[ia] += (xb - xa) * w;
            return true;
        }
        rowCoverage[ia] += (ia + 1 - xa) * w;
        rowDelta[ia + 1] += w;
        rowDelta[ib] -= w;
        if (ib < Width) rowCoverage[ib] += (xb - ib) * w;
        return true;
    }

    /// <summary>Zeroes a rectangle of <see cref="Coverage"/> after it has been composited.</summary>
    public void Clear(int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++) Array.Clear(Coverage, y * Width + x0, x1 - x0);
    }
}
