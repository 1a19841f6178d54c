/*
 * Supplies the colour of a layer at any point, either one fixed colour or a gradient.
 * GradientPaint.At reduces the point to a position t along the gradient, then blends the two stops
 * around t with Premul.Lerp. Blending premultiplied values keeps a transparent stop from tinting
 * its neighbour.
 */
namespace Updraft.Engine.Rendering.Art;

/// <summary>A colour with premultiplied components in [0, 1], the form that blends without halos.</summary>
readonly record struct Premul(double R, double G, double B, double A)
{
    /// <summary>
    /// Half-strength inputs scale together: straight red (255, 0, 0) with alpha 51 becomes (0.2, 0,
    /// 0, 0.2).
    /// </summary>
    public static Premul FromStraight(byte r, byte g, byte b, byte a)
    {
        double alpha = a / 255.0;
        return new(r / 255.0 * alpha, g / 255.0 * alpha, b / 255.0 * alpha, alpha);
    }

    public static Premul Lerp(Premul x, Premul y, double t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
}

abstract class Paint
{
    /// <summary>The colour at a point in the layer's own (untransformed) coordinates.</summary>
    public abstract Premul At(Pt local);

    /// <summary>
    /// True promises that At ignores its argument.
    /// </summary>
    public virtual bool IsSolid => false;
}

sealed class SolidPaint(Premul color) : Paint
{
    public Premul Color { get; } = color;
    public override Premul At(Pt local) => Color;
    public override bool IsSolid => true;
}

sealed class GradientPaint : Paint
{
    readonly bool radial;
    readonly Pt from, to;
    readonly double radius;
    /// <summary>
    /// Ascending positions, at least one, parallel to colors; At searches them in order.
    /// </summary>
    readonly double[] stops;
    readonly Premul[] colors;

    GradientPaint(bool radial, Pt from, Pt to, double radius, double[] stops, Premul[] colors)
    {
        this.radial = radial;
        this.from = from;
        this.to = to;
        this.radius = radius;
        this.stops = stops;
        this.colors = colors;
    }

    public static GradientPaint Linear(Pt from, Pt to, double[] stops, Premul[] colors) => new(false, from, to, 0, stops, colors);

    public static GradientPaint Radial(Pt center, double radius, double[] stops, Premul[] colors) => new(true, center, center, radius, stops, colors);

    public override Premul At(Pt p)
    {
        double t;
        if (radial)
        {
            t = (p - from).Length / radius;
        }
        else
        {
            var axis = to - from;
            double len2 = axis.X * axis.X + axis.Y * axis.Y;
            // Projects p onto the axis: from (0, 0) to (10, 0), the point (4, 7) gives 40 / 100 =
            // 0.4. Coinciding ends give 0 instead of dividing by zero.
            t = len2 <= 0 ? 0 : ((p.X - from.X) * axis.X + (p.Y - from.Y) * axis.Y) / len2;
        }
        if (t <= stops[0]) return colors[0];
        int last = stops.Length - 1;
        if (t >= stops[last]) return colors[last];
        // The search ends because t lies below the last stop here. Two stops both at 0.5 make a
        // hard edge.
        int i = 1;
        while (stops[i] < t) i++;
        double span = stops[i] - stops[i - 1];
        return span <= 0 ? colors[i] : Premul.Lerp(colors[i - 1], colors[i], (t - stops[i - 1]) / span);
    }
}
