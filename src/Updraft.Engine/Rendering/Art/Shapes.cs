namespace Updraft.Engine.Rendering.Art;

/// <summary>A layer's outline, turned into closed contours in sprite coordinates.</summary>
abstract class Shape
{
    /// <param name="stretch">Pixels per sprite unit after every transform, for cutting curves finely enough.</param>
    public abstract void Build(List<Pt[]> contours, double stretch);
}

sealed class PolygonShape(Pt[] points) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch) => contours.Add((Pt[])points.Clone());
}

sealed class EllipseShape(Pt center, double rx, double ry) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch) =>
        contours.Add(Contours.Positive(Contours.Ellipse(center, rx, ry, Contours.CircleSegments(Math.Max(rx, ry) * stretch))));
}

/// <summary>A circle with a round hole: the inner contour winds against the outer one.</summary>
sealed class RingShape(Pt center, double radius, double width) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch)
    {
        int n = Contours.CircleSegments(radius * stretch);
        contours.Add(Contours.Positive(Contours.Ellipse(center, radius, radius, n)));
        double inner = radius - width;
        if (inner > 0)
        {
            var hole = Contours.Positive(Contours.Ellipse(center, inner, inner, n));
            Array.Reverse(hole);
            contours.Add(hole);
        }
    }
}

sealed class RectShape(double x, double y, double w, double h, double corner) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch)
    {
        double r = Math.Min(corner, Math.Min(w, h) / 2);
        if (r <= 0)
        {
            contours.Add(Contours.Positive([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]));
            return;
        }
        int quarter = Math.Max(3, Contours.CircleSegments(r * stretch) / 4);
        var pts = new List<Pt>(quarter * 4 + 4);
        Corner(pts, new Pt(x + w - r, y + r), r, -90, quarter);
        Corner(pts, new Pt(x + w - r, y + h - r), r, 0, quarter);
        Corner(pts, new Pt(x + r, y + h - r), r, 90, quarter);
        Corner(pts, new Pt(x + r, y + r), r, 180, quarter);
        contours.Add(Contours.Positive(pts.ToArray()));
    }

    static void Corner(List<Pt> pts, Pt c, double r, double startDegrees, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            double a = (startDegrees + 90.0 * i / steps) * Math.PI / 180;
            pts.Add(new Pt(c.X + r * Math.Cos(a), c.Y + r * Math.Sin(a)));
        }
    }
}

/// <summary>A regular star, first tip straight up.</summary>
sealed class StarShape(Pt center, int tips, double outer, double inner) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch)
    {
        var pts = new Pt[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            double a = -Math.PI / 2 + Math.PI * i / tips;
            double r = i % 2 == 0 ? outer : inner;
            pts[i] = new Pt(center.X + r * Math.Cos(a), center.Y + r * Math.Sin(a));
        }
        contours.Add(Contours.Positive(pts));
    }
}

/// <summary>
/// A polyline of constant width: one quad per segment, united by the non-zero rule with a disc
/// at each joint (and at each end for round caps), which gives round joins without any
/// special cases for sharp angles.
/// </summary>
sealed class StrokeShape(Pt[] points, double width, bool closed, bool roundCaps) : Shape
{
    public override void Build(List<Pt[]> contours, double stretch)
    {
        double h = width / 2;
        int n = points.Length;
        int segments = closed ? n : n - 1;
        int discSegments = Contours.CircleSegments(h * stretch);
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            double len = d.Length;
            if (len < 1e-9) continue;
            var normal = new Pt(-d.Y / len * h, d.X / len * h);
            contours.Add(Contours.Positive([a + normal, b + normal, b - normal, a - normal]));
        }
        for (int i = 0; i < n; i++)
        {
            bool end = !closed && (i == 0 || i == n - 1);
            if (end && !roundCaps) continue;
            contours.Add(Contours.Positive(Contours.Ellipse(points[i], h, h, discSegments)));
        }
    }
}
