/*
 * Renders one frame of a sprite description on the CPU into straight-alpha RGBA bytes. For each
 * layer, Render places the shape's contours in pixel space, lets a coverage mask fill them, and
 * has Composite blend the paint into a premultiplied float canvas. The mask is shared by the
 * layers, so each must clear what it filled before the next begins. ToImage finally converts the
 * canvas to bytes and calls BleedEdgeColors, which needs the finished alpha values.
 */
namespace Updraft.Engine.Rendering.Art;

/// <summary>
/// Draws sprite descriptions into <see cref="ArtImage"/>s: layers in order, each filled with
/// anti-aliased coverage and composited source-over. The output depends only on the description,
/// the frame and the scale, so the same input always gives the same bytes.
/// </summary>
public static class SpriteRasterizer
{
    /// <param name="frame">A frame name of the description; null draws its default frame.</param>
    /// <param name="scale">Pixels per sprite unit; 2 draws a sharper picture of the same world size.</param>
    public static ArtImage Render(SpriteDescription sprite, string? frame = null, double scale = 1)
    {
        // Written as a negation so that NaN, for which each comparison is false, is refused as
        // well.
        if (!(scale > 0) || double.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "scale must be a positive number");
        string name = frame ?? sprite.DefaultFrame;
        var chosen = sprite.Frames.FirstOrDefault(f => f.Name == name)
            ?? throw new ArgumentException($"sprite \"{sprite.Name}\" has no frame \"{name}\"", nameof(frame));

        // Rounding may reach 0 for a small sprite, so one pixel is the minimum: a width of 3 at
        // scale 0.1 gives 1.
        int width = Math.Max(1, (int)Math.Round(sprite.Width * scale));
        int height = Math.Max(1, (int)Math.Round(sprite.Height * scale));
        // Four floats a pixel, colour premultiplied by alpha; the zeros of a new array mean fully
        // transparent.
        var canvas = new float[width * height * 4];
        var mask = new CoverageMask(width, height);
        var contours = new List<Pt[]>();

        var spritePose = Pose.At(sprite.Keys, chosen.T);
        // Uses the rounded pixel size, not the scale itself, so the drawing fills the canvas
        // exactly. A width of 5 at scale 0.5 rounds to 2 pixels, and the factor is 2 / 5 = 0.4.
        var toPixels = spritePose.ToAffine(sprite.Origin).Then(Affine.Scale(width / (double)sprite.Width, height / (double)sprite.Height));
        // Lies in layer units, before the pose is applied, so a layer's offset or rotation moves
        // the shape and its reflection together.
        double axis = sprite.Width / 2.0;

        foreach (var layer in sprite.Layers)
        {
            var pose = layer.Static.Combine(Pose.At(layer.Keys, chosen.T));
            double alpha = layer.Alpha * pose.Alpha * spritePose.Alpha;
            if (alpha <= 0) continue;
            var map = pose.ToAffine(layer.Origin).Then(toPixels);
            // Such a map squashes the layer to a line or point, which covers no area, and
            // Composite could not invert it.
            if (Math.Abs(map.Determinant) < 1e-12) continue;

            contours.Clear();
            // The contours are built once and reused by the copies, so the largest magnification
            // among them is passed.
            layer.Shape.Build(contours, map.MaxStretch * layer.CopyScales.Max());
            int built = contours.Count;
            for (int c = 0; c < layer.Copies.Length; c++)
            {
                var offset = layer.Copies[c];
                double s = layer.CopyScales[c];
                for (int i = 0; i < built; i++)
                {
                    var local = contours[i];
                    AddPlaced(mask, local, p => map.Apply(p * s + offset), sprite, width, height, reverse: false);
                    if (layer.Mirror)
                    {
                        // Reversed so the reflection winds like the original and unites with it.
                        AddPlaced(mask, local, p => { var q = p * s + offset; return map.Apply(new Pt(2 * axis - q.X, q.Y)); }, sprite, width, height, reverse: true);
                    }
                }
            }

            // Copies and reflections are all in the mask by now, so they are filled as one shape.
            // Under the nonzero rule, overlapping parts of a half-transparent layer therefore
            // don't blend twice. The right and bottom bounds are exclusive.
            var (x0, y0, x1, y1) = mask.Fill(layer.Rule);
            Composite(canvas, mask, layer, map, alpha, axis, x0, y0, x1, y1);
            // Without this the next layer would be filled on top of this layer's coverage.
            mask.Clear(x0, y0, x1, y1);
        }

        return ToImage(canvas, width, height);
    }

    static void AddPlaced(CoverageMask mask, Pt[] local, Func<Pt, Pt> place, SpriteDescription sprite, int width, int height, bool reverse)
    {
        var placed = new Pt[local.Length];
        for (int i = 0; i < local.Length; i++) placed[reverse ? local.Length - 1 - i : i] = place(local[i]);
        mask.AddContour(placed);
        if (!sprite.WrapX && !sprite.WrapY) return;

        // A tiling sprite draws what leaves one side again on the other, so its edges meet seamlessly.
        int[] xs = sprite.WrapX ? [-width, 0, width] : [0];
        int[] ys = sprite.WrapY ? [-height, 0, height] : [0];
        // One buffer is refilled for each shift, so AddContour must be done with the points when
        // it returns. Wrapping both ways adds eight shifted contours to the one already placed.
        var shifted = new Pt[placed.Length];
        foreach (int dx in xs)
        {
            foreach (int dy in ys)
            {
                if (dx == 0 && dy == 0) continue;
                for (int i = 0; i < placed.Length; i++) shifted[i] = new Pt(placed[i].X + dx, placed[i].Y + dy);
                mask.AddContour(shifted);
            }
        }
    }

    static void Composite(float[] canvas, CoverageMask mask, Layer layer, Affine map, double alpha, double axis, int x0, int y0, int x1, int y1)
    {
        var cover = mask.Coverage;
        int width = mask.Width;
        // Gradients are defined in layer units, so pixel centres are taken back through the map.
        // Copy offsets are not undone, hence a gradient runs across the copies instead of starting
        // anew in each.
        var inverse = map.Inverse();
        var solid = layer.Paint is SolidPaint sp ? sp.Color : (Premul?)null;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float c = cover[y * width + x];
                if (c <= 0) continue;
                Premul color;
                if (solid is { } s)
                {
                    color = s;
                }
                else
                {
                    var local = inverse.Apply(new Pt(x + 0.5, y + 0.5));
                    // Folds the right half onto the left so that the gradient is mirrored too:
                    // with the axis at 32, x = 40 reads the colour at 24.
                    if (layer.Mirror && local.X > axis) local = new Pt(2 * axis - local.X, local.Y);
                    color = layer.Paint.At(local);
                }
                double k = c * alpha;
                double srcA = color.A * k;
                if (srcA <= 0) continue;
                int i = (y * width + x) * 4;
                float keep = (float)(1 - srcA);
                // Source-over on premultiplied values: half-covered opaque red over opaque blue
                // gives red 0.5, blue 0.5, alpha 0.5 + 1 × 0.5 = 1.
                canvas[i] = (float)(color.R * k) + canvas[i] * keep;
                canvas[i + 1] = (float)(color.G * k) + canvas[i + 1] * keep;
                canvas[i + 2] = (float)(color.B * k) + canvas[i + 2] * keep;
                canvas[i + 3] = (float)srcA + canvas[i + 3] * keep;
            }
        }
    }

    static ArtImage ToImage(float[] canvas, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int i = p * 4;
            float a = canvas[i + 3];
            if (a <= 0) continue;
            byte alpha = ToByte(a);
            // An alpha too faint for a byte, such as 0.001, leaves the pixel at zero, and
            // BleedEdgeColors then treats it as invisible.
            if (alpha == 0) continue;
            // Dividing by alpha undoes the premultiplication: red 0.25 at alpha 0.5 becomes 0.5,
            // stored as 128.
            pixels[i] = ToByte(canvas[i] / a);
            pixels[i + 1] = ToByte(canvas[i + 1] / a);
            pixels[i + 2] = ToByte(canvas[i + 2] / a);
            pixels[i + 3] = alpha;
        }
        BleedEdgeColors(pixels, width, height);
        return new ArtImage(width, height, pixels);
    }

    /// <summary>
    /// The clamp catches values that float rounding has pushed slightly outside 0 to 1, which would
    /// otherwise wrap around in the cast.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)Math.Round(v * 255, MidpointRounding.AwayFromZero), 0, 255);

    /// <summary>
    /// Gives each invisible pixel next to a drawn one that neighbour's colour (alpha stays 0), so a
    /// texture sampled between the two does not blend towards black.
    /// </summary>
    static void BleedEdgeColors(byte[] pixels, int width, int height)
    {
        var source = (byte[])pixels.Clone();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, weight = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if (ny < 0 || ny >= height) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if (nx < 0 || nx >= width) continue;
                        int j = (ny * width + nx) * 4;
                        int a = source[j + 3];
                        if (a == 0) continue;
                        // Weights each neighbour by its alpha, so faint pixels count for less: red
                        // 200 at alpha 255 and red 100 at alpha 85 give 59500 / 340 = 175.
                        r += source[j] * a;
                        g += source[j + 1] * a;
                        b += source[j + 2] * a;
                        weight += a;
                    }
                }
                // No drawn pixel touches this one, so it stays as it is; this also avoids a
                // division by zero.
                if (weight == 0) continue;
                pixels[i] = (byte)(r / weight);
                pixels[i + 1] = (byte)(g / weight);
                pixels[i + 2] = (byte)(b / weight);
            }
        }
    }
}
