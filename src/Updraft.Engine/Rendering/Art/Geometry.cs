namespace Updraft.Engine.Rendering.Art;

readonly record struct Pt(double X, double Y)
{
    public static Pt operator +(Pt a, Pt b) => new(a.X + b.X, a.Y + b.Y);
    public static Pt operator -(Pt a, Pt b) => new(a.X - b.X, a.Y - b.Y);
    public static Pt operator *(Pt a, double s) => new(a.X * s, a.Y * s);
    public double Length => Math.Sqrt(X * X + Y * Y);
}

/// <summary>2×3 affine map: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty.</summary>
readonly record struct Affine(double A, double B, double C, double D, double Tx, double Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine Translate(double x, double y) => new(1, 0, 0, 1, x, y);

    public static Affine Scale(double sx, double sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Clockwise on screen, since y grows downwards in sprite coordinates.</summary>
    public static Affine RotateDegrees(double degrees)
    {
        double r = degrees * Math.PI / 180;
        double c = Math.Cos(r), s = Math.Sin(r);
        return new(c, s, -s, c, 0, 0);
    }

    /// <summary>Offset, rotate and scale about <paramref name="origin"/>.</summary>
    public static Affine About(Pt origin, Pt offset, Pt scale, double rotateDegrees) =>
        Translate(-origin.X, -origin.Y)
            .Then(Scale(scale.X, scale.Y))
            .Then(RotateDegrees(rotateDegrees))
            .Then(Translate(origin.X + offset.X, origin.Y + offset.Y));

    /// <summary>This map followed by <paramref name="next"/>.</summary>
    public Affine Then(Affine next) => new(
        next.A * A + next.C * B,
        next.B * A + next.D * B,
        next.A * C + next.C * D,
        next.B * C + next.D * D,
        next.A * Tx + next.C * Ty + next.Tx,
        next.B * Tx + next.D * Ty + next.Ty);

    public Pt Apply(Pt p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    public double Determinant => A * D - B * C;

    /// <summary>How much the map stretches lengths at most; decides how finely curves are cut.</summary>
    public double MaxStretch => Math.Max(Math.Sqrt(A * A + B * B), Math.Sqrt(C * C + D * D));

    public Affine Inverse()
    {
        double det = Determinant;
        if (Math.Abs(det) < 1e-12) return new(0, 0, 0, 0, double.NaN, double.NaN);
        double ia = D / det, ib = -B / det, ic = -C / det, id = A / det;
        return new(ia, ib, ic, id, -(ia * Tx + ic * Ty), -(ib * Tx + id * Ty));
    }
}

static class Contours
{
    /// <summary>Segments for a circle of radius <paramref name="radiusPx"/> pixels: keeps the chord error near 1/20 pixel.</summary>
    public static int CircleSegments(double radiusPx) =>
        Math.Clamp((int)Math.Ceiling(Math.PI * Math.Sqrt(Math.Max(radiusPx, 0) * 10)), 12, 512);

    /// <summary>
    /// A polygon with the ellipse's area: vertices sit slightly outside the curve, so the chords cross
    /// it and a circle is neither shrunk (as an inscribed polygon would be) nor grown.
    /// </summary>
    public static Pt[] Ellipse(Pt c, double rx, double ry, int segments)
    {
        double wedge = 2 * Math.PI / segments;
        double k = Math.Sqrt(wedge / Math.Sin(wedge));
        rx *= k;
        ry *= k;
        var pts = new Pt[segments];
        for (int i = 0; i < segments; i++)
        {
            double a = 2 * Math.PI * i / segments;
            pts[i] = new Pt(c.X + rx * Math.Cos(a), c.Y + ry * Math.Sin(a));
        }
        return pts;
    }

    public static double SignedArea(ReadOnlySpan<Pt> pts)
    {
        double sum = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2;
    }

    /// <summary>Pieces that are to be united must wind the same way for the non-zero rule to merge them.</summary>
    public static Pt[] Positive(Pt[] pts)
    {
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        return pts;
    }
}
