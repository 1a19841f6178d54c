/*
 * Turns the JSON text of an art file into checked sprite descriptions that the rasterizer can draw
 * without validating them again field by field. Parse reads the palette first, then passes it down
 * through ReadSprite, ReadLayer and ReadPaint, where "$name" colours are looked up. The small
 * readers for points, scales, keys and frames take an optional node and answer null or an empty
 * collection when it is absent, so the caller picks the default. RejectUnknownFields comes after
 * the reads of its object. SplitMix supplies repeatable random numbers for scattered layer copies.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Updraft.Engine.Rendering.Art;

/// <summary>Reads sprite description files. Every problem is an <see cref="ArtDescriptionException"/> naming file and field.</summary>
public static class SpriteDescriptionReader
{
    const int MaxSide = 2048;
    const int MaxFrames = 256;
    /// <summary>
    /// Counts pixels over the frames of one sprite together, at description size, before the render
    /// scale is applied.
    /// </summary>
    const long MaxPixels = 16_000_000;

    /// <summary>
    /// Sprites come back in file order, and an empty "sprites" list gives an empty result. The
    /// first problem ends the whole file, so a caller never receives part of it.
    /// </summary>
    public static IReadOnlyList<SpriteDescription> Parse(string json, string file)
    {
        // Fail is handed over so that errors raised inside the node reader have the same exception
        // type as those raised here.
        var root = DescriptionNode.ParseFile(json, file, Fail);
        var palette = ReadPalette(root.Optional("palette"));
        var sprites = root.Required("sprites");
        var result = new List<SpriteDescription>();
        foreach (var item in sprites.Items())
        {
            if (item.Kind != JsonValueKind.Object) throw item.Error("", "expected a sprite object");
            result.Add(ReadSprite(item, palette));
        }
        // Must follow the reads of "palette" and "sprites": the call takes no list of known names,
        // so it can only go by what was asked for before it. A new field therefore has to be read
        // above this line.
        root.RejectUnknownFields();
        return result;
    }

    static Exception Fail(string file, string field, string message) => new ArtDescriptionException(file, field, message);

    /// <summary>
    /// Colours are parsed against the palette as filled so far, so an entry may refer to an earlier
    /// one but not to a later one. With "a" = "#f00" followed by "b" = "$a", both are red; in the
    /// opposite order "$a" is an error.
    /// </summary>
    static Dictionary<string, Premul> ReadPalette(DescriptionNode? node)
    {
        var palette = new Dictionary<string, Premul>(StringComparer.Ordinal);
        if (node is null) return palette;
        foreach (var (name, value) in node.Properties())
        {
            palette[name] = ParseColor(value, palette);
        }
        return palette;
    }

    static SpriteDescription ReadSprite(DescriptionNode s, Dictionary<string, Premul> palette)
    {
        string name = s.String("name");
        if (!IsName(name)) throw s.Error("name", $"\"{name}\" is not a sprite name (letters, digits, '_' and '-' only)");
        var size = s.Required("size").Numbers(2);
        // The casts drop a fraction, so comparing with the numbers as read rejects a size such as
        // 64.5.
        int width = (int)size[0], height = (int)size[1];
        if (width != size[0] || height != size[1] || width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw s.Error("size", $"must be two whole numbers from 1 to {MaxSide}");
        }

        double ppu;
        bool hasPpu = s.Has("pixelsPerUnit"), hasWorld = s.Has("worldWidth");
        // The two flags being equal covers both mistakes at once: neither field given, or both.
        if (hasPpu == hasWorld) throw s.Error("pixelsPerUnit", "give exactly one of \"pixelsPerUnit\" and \"worldWidth\"");
        // Both spellings end as pixels per unit: a sprite 128 pixels wide with a "worldWidth" of 4
        // gets 128 / 4 = 32.
        ppu = hasPpu ? s.PositiveNumber("pixelsPerUnit") : width / s.PositiveNumber("worldWidth");

        var pivot = ReadPoint(s.Optional("pivot")) ?? new Pt(width / 2.0, height / 2.0);
        var origin = ReadPoint(s.Optional("origin")) ?? new Pt(width / 2.0, height / 2.0);

        string wrap = s.String("wrap", "none");
        if (wrap is not ("none" or "x" or "y" or "xy")) throw s.Error("wrap", $"must be \"none\", \"x\", \"y\" or \"xy\", was \"{wrap}\"");

        var keys = ReadKeys(s.Optional("keys"), allowAlpha: true);
        var border = ReadBorder(s, width, height);

        var frames = ReadFrames(s.Optional("frames"));
        // Must be decided before the next line adds a frame. A still sprite gets one frame at t =
        // 0 that bears its own name, so later code can count on at least one frame, and this flag
        // is what tells it from a one-frame animation.
        bool animated = frames.Count > 0;
        if (!animated) frames.Add(new SpriteFrame(name, 0));
        // Three frames of 2048×2048 make 12,582,912 pixels and pass; a fourth makes 16,777,216 and
        // is refused.
        if ((long)width * height * frames.Count > MaxPixels)
        {
            throw s.Error("frames", $"{frames.Count} frames of {width}×{height} pixels are more than the {MaxPixels / 1_000_000} million pixels one sprite may take");
        }

        // Taking the first frame is possible here because the list can't be empty by now:
        // ReadFrames refuses an empty list, and a missing one was filled in above.
        string defaultFrame = s.String("defaultFrame", frames[0].Name);
        if (!frames.Any(f => f.Name == defaultFrame)) throw s.Error("defaultFrame", $"\"{defaultFrame}\" is not one of the frames");

        var layersNode = s.Required("layers");
        var layers = new List<Layer>();
        foreach (var l in layersNode.Items())
        {
            layers.Add(ReadLayer(l, palette, width, height));
        }
        if (layers.Count == 0) throw layersNode.Error("", "needs at least one layer");

        s.RejectUnknownFields();
        return new SpriteDescription(name, s.File, width, height, ppu, pivot, frames, defaultFrame, animated,
            wrap.Contains('x'), wrap.Contains('y'), origin, keys, layers.ToArray(), border);
    }

    /// <summary>One number for all four sides or four numbers (left, top, right, bottom); the slices must leave a middle.</summary>
    static Vector4 ReadBorder(DescriptionNode s, int width, int height)
    {
        var node = s.Optional("border");
        if (node is null) return default;
        double[] v = node.Kind == JsonValueKind.Number ? [node.AsNumber(), node.AsNumber(), node.AsNumber(), node.AsNumber()] : node.Numbers(4);
        // Equality is refused too, since it leaves no middle column or row. For a width of 16, a
        // border of 8 on all sides fails (8 + 8 = 16), while 7 leaves two columns.
        if (v.Any(x => x < 0) || v[0] + v[2] >= width || v[1] + v[3] >= height)
        {
            throw s.Error("border", $"must be at least 0 and leave a middle: left + right below {width}, top + bottom below {height}");
        }
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    /// <summary>
    /// Frames are either listed one by one, or given as a sequence: a name with "{i}" for the frame
    /// number, a count, and the parameter of frame 0 with the step between frames (64 turret headings
    /// are one line instead of 64).
    /// </summary>
    static List<SpriteFrame> ReadFrames(DescriptionNode? node)
    {
        // An absent node gives an empty list, which ReadSprite takes to mean a still sprite. An
        // empty list in the file is an error instead.
        var frames = new List<SpriteFrame>();
        if (node is null) return frames;
        if (node.Kind == JsonValueKind.Object)
        {
            string pattern = node.String("name");
            if (!pattern.Contains("{i}", StringComparison.Ordinal)) throw node.Error("name", $"\"{pattern}\" must contain \"{{i}}\" where the frame number goes");
            // IsName does not allow braces, so the check is made on the name as it will be for
            // frame 0.
            if (!IsName(pattern.Replace("{i}", "0", StringComparison.Ordinal))) throw node.Error("name", $"\"{pattern}\" is not a sprite name");
            double count = node.Number("count", null, 1, MaxFrames);
            if (count != Math.Floor(count)) throw node.Error("count", "must be a whole number");
            double from = node.Number("from", 0);
            double step = node.Number("step", 1);
            // With a step of 0 the frames would all share one parameter and so show the same
            // picture.
            if (step == 0 && count > 1) throw node.Error("step", "must not be 0 when there is more than one frame");
            for (int i = 0; i < (int)count; i++)
            {
                // The parameter is worked out from the index rather than summed up, so rounding
                // errors don't pile up along a long sequence. With "boom-{i}", from 0 and step
                // 0.5, index 3 gives "boom-3" at 1.5.
                frames.Add(new SpriteFrame(pattern.Replace("{i}", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), from + i * step));
            }
            node.RejectUnknownFields();
            return frames;
        }
        foreach (var f in node.Items())
        {
            string frameName = f.String("name");
            if (!IsName(frameName)) throw f.Error("name", $"\"{frameName}\" is not a sprite name");
            // Frames are looked up by name, and the lookup in SpriteRasterizer.Render takes the
            // first match, so a second frame of the same name could not be reached.
            if (frames.Any(x => x.Name == frameName)) throw f.Error("name", $"frame \"{frameName}\" is listed twice");
            frames.Add(new SpriteFrame(frameName, f.Number("t")));
            f.RejectUnknownFields();
        }
        if (frames.Count == 0) throw node.Error("", "needs at least one frame");
        if (frames.Count > MaxFrames) throw node.Error("", $"at most {MaxFrames} frames");
        return frames;
    }

    /// <summary>
    /// Reads one layer in the sprite's own units. Width and height serve only for the default
    /// origin, the middle of the sprite.
    /// </summary>
    static Layer ReadLayer(DescriptionNode l, Dictionary<string, Premul> palette, int width, int height)
    {
        if (l.Kind != JsonValueKind.Object) throw l.Error("", "expected a layer object");
        string kind = l.String("shape");
        Shape shape = kind switch
        {
            "polygon" => new PolygonShape(ReadPoints(l.Required("points"), 3)),
            "circle" => ReadCircle(l),
            "ring" => new RingShape(ReadPoint(l.Required("center"))!.Value, l.PositiveNumber("radius"), l.PositiveNumber("width")),
            "rect" => ReadRect(l),
            "star" => ReadStar(l),
            "stroke" => ReadStroke(l),
            _ => throw l.Error("shape", $"unknown shape \"{kind}\" (polygon, circle, ring, rect, star, stroke)"),
        };

        var paint = ReadPaint(l.Required("fill"), palette);
        double alpha = l.Number("alpha", 1, 0, 1);
        bool mirror = l.Bool("mirror", false);
        string rule = l.String("rule", "nonzero");
        if (rule is not ("nonzero" or "evenodd")) throw l.Error("rule", $"must be \"nonzero\" or \"evenodd\", was \"{rule}\"");

        // The alpha of this pose stays 1 because the layer's "alpha" is kept apart in Layer.Alpha,
        // which Render multiplies in itself; putting it here as well would count it twice.
        var pose = new Pose(0,
            ReadPoint(l.Optional("offset")) ?? new Pt(0, 0),
            ReadScale(l.Optional("scale")) ?? new Pt(1, 1),
            l.Number("rotate", 0),
            1);
        var origin = ReadPoint(l.Optional("origin")) ?? new Pt(width / 2.0, height / 2.0);
        var keys = ReadKeys(l.Optional("keys"), allowAlpha: true);

        // The two lists run in parallel: entry i of one belongs to entry i of the other. Each
        // branch below adds at least one pair, which Render needs because it takes the maximum of
        // the scales.
        var copies = new List<Pt>();
        var copyScales = new List<double>();
        var repeat = l.Optional("repeat");
        var scatter = l.Optional("scatter");
        if (repeat is not null && scatter is not null) throw l.Error("scatter", "use either \"repeat\" or \"scatter\", not both");
        if (repeat is not null)
        {
            var count = repeat.Required("count").Numbers(2);
            var step = repeat.Required("step").Numbers(2);
            int nx = (int)count[0], ny = (int)count[1];
            if (nx != count[0] || ny != count[1] || nx < 1 || ny < 1 || nx * ny > 4096)
            {
                throw repeat.Error("count", "must be two whole numbers of at least 1 (at most 4096 copies)");
            }
            // Copies go row by row from the unmoved one. Count [3, 2] with step [10, 5] gives
            // (0,0), (10,0), (20,0), (0,5), (10,5), (20,5).
            for (int y = 0; y < ny; y++)
            {
                for (int x = 0; x < nx; x++)
                {
                    copies.Add(new Pt(x * step[0], y * step[1]));
                    copyScales.Add(1);
                }
            }
            repeat.RejectUnknownFields();
        }
        else if (scatter is not null)
        {
            int count = (int)scatter.Number("count", null, 1, 4096);
            ulong seed = (ulong)scatter.Number("seed", 1, 0, uint.MaxValue);
            var area = scatter.Required("area").Numbers(4);
            var scaleRange = scatter.Optional("scale")?.Numbers(2) ?? [1, 1];
            var rng = new SplitMix(seed);
            for (int i = 0; i < count; i++)
            {
                // The area is left, top, width, height: [10, 20, 40, 30] with two draws of 0.5
                // gives (30, 35). Each copy takes three numbers in the order x, y, scale, even if
                // the scale is fixed, so adding a "scale" range leaves the positions alone.
                // Changing the order or number of draws would move the details of existing art.
                copies.Add(new Pt(area[0] + rng.NextDouble() * area[2], area[1] + rng.NextDouble() * area[3]));
                copyScales.Add(scaleRange[0] + rng.NextDouble() * (scaleRange[1] - scaleRange[0]));
            }
            scatter.RejectUnknownFields();
        }
        else
        {
            // Without "repeat" or "scatter" the shape is drawn once, unmoved and unscaled, so
            // Render needs no special case.
            copies.Add(new Pt(0, 0));
            copyScales.Add(1);
        }

        l.RejectUnknownFields();
        return new Layer
        {
            Shape = shape,
            Paint = paint,
            Alpha = alpha,
            Mirror = mirror,
            Rule = rule == "evenodd" ? FillRule.EvenOdd : FillRule.NonZero,
            Origin = origin,
            Static = pose,
            Keys = keys,
            Copies = copies.ToArray(),
            CopyScales = copyScales.ToArray(),
        };
    }

    /// <summary>
    /// "radii" gives separate horizontal and vertical radii and takes precedence; "radius" is read
    /// only when it is absent. Both forms become an ellipse.
    /// </summary>
    static Shape ReadCircle(DescriptionNode l)
    {
        var center = ReadPoint(l.Required("center"))!.Value;
        if (l.Has("radii"))
        {
            var radii = l.Required("radii").Numbers(2);
            if (radii[0] <= 0 || radii[1] <= 0) throw l.Error("radii", "must both be greater than 0");
            return new EllipseShape(center, radii[0], radii[1]);
        }
        double r = l.PositiveNumber("radius");
        return new EllipseShape(center, r, r);
    }

    static Shape ReadRect(DescriptionNode l)
    {
        var r = l.Required("rect").Numbers(4);
        if (r[2] <= 0 || r[3] <= 0) throw l.Error("rect", "width and height (third and fourth numbers) must be greater than 0");
        return new RectShape(r[0], r[1], r[2], r[3], l.Number("corner", 0, 0));
    }

    static Shape ReadStar(DescriptionNode l)
    {
        var center = ReadPoint(l.Required("center"))!.Value;
        int tips = (int)l.Number("tips", 5, 3, 64);
        double outer = l.PositiveNumber("outer");
        // Inner tips default to half the outer radius, so an outer radius of 10 gives 5.
        double inner = l.PositiveNumber("inner", outer * 0.5);
        return new StarShape(center, tips, outer, inner);
    }

    static Shape ReadStroke(DescriptionNode l)
    {
        // Two points are enough for a line, whereas a polygon asks for three.
        var points = ReadPoints(l.Required("points"), 2);
        double width = l.PositiveNumber("width");
        bool closed = l.Bool("closed", false);
        string cap = l.String("cap", "round");
        if (cap is not ("round" or "butt")) throw l.Error("cap", $"must be \"round\" or \"butt\", was \"{cap}\"");
        return new StrokeShape(points, width, closed, cap == "round");
    }

    /// <summary>
    /// A plain string is a single colour, either hex or "$name"; an object is a gradient whose
    /// colours follow the same rules.
    /// </summary>
    static Paint ReadPaint(DescriptionNode fill, Dictionary<string, Premul> palette)
    {
        if (fill.Kind == JsonValueKind.String) return new SolidPaint(ParseColor(fill, palette));
        if (fill.Kind != JsonValueKind.Object) throw fill.Error("", "expected a colour string or a gradient object");

        string type = fill.String("type");
        var colorsNode = fill.Required("colors");
        var colorItems = colorsNode.Items();
        if (colorItems.Count < 2) throw colorsNode.Error("", "a gradient needs at least two colours");
        var colors = colorItems.Select(c => ParseColor(c, palette)).ToArray();
        double[] stops;
        var at = fill.Optional("at");
        if (at is null)
        {
            // Spreads the colours evenly from 0 to 1: three colours get 0, 0.5 and 1. The check
            // for two colours above keeps the divisor from being 0.
            stops = Enumerable.Range(0, colors.Length).Select(i => i / (double)(colors.Length - 1)).ToArray();
        }
        else
        {
            // Asks for exactly as many stops as there are colours, since the two arrays are
            // matched by index. Equal neighbours are accepted; only a decrease is refused.
            stops = at.Numbers(colors.Length);
            for (int i = 1; i < stops.Length; i++)
            {
                if (stops[i] < stops[i - 1]) throw at.Error("", "stops must not decrease");
            }
        }

        Paint paint;
        if (type == "linear")
        {
            paint = GradientPaint.Linear(ReadPoint(fill.Required("from"))!.Value, ReadPoint(fill.Required("to"))!.Value, stops, colors);
        }
        else if (type == "radial")
        {
            paint = GradientPaint.Radial(ReadPoint(fill.Required("center"))!.Value, fill.PositiveNumber("radius"), stops, colors);
        }
        else
        {
            throw fill.Error("type", $"must be \"linear\" or \"radial\", was \"{type}\"");
        }
        fill.RejectUnknownFields();
        return paint;
    }

    /// <summary>
    /// Gives the poses strictly ordered by t, so times 0, 1, 1 fail at the third key. Fields left
    /// out mean no change: offset 0, scale 1, rotation 0, alpha 1. An absent node gives an empty
    /// array.
    /// </summary>
    static Pose[] ReadKeys(DescriptionNode? node, bool allowAlpha)
    {
        if (node is null) return [];
        var keys = new List<Pose>();
        foreach (var k in node.Items())
        {
            double t = k.Number("t");
            if (keys.Count > 0 && t <= keys[^1].T) throw k.Error("t", "keys must be in increasing order of t");
            keys.Add(new Pose(t,
                ReadPoint(k.Optional("offset")) ?? new Pt(0, 0),
                ReadScale(k.Optional("scale")) ?? new Pt(1, 1),
                k.Number("rotate", 0),
                allowAlpha ? k.Number("alpha", 1, 0, 1) : 1));
            k.RejectUnknownFields();
        }
        return keys.ToArray();
    }

    /// <summary>
    /// Null comes back only for a null node; a malformed point throws. That is why callers passing
    /// a required node can use the value without a check.
    /// </summary>
    static Pt? ReadPoint(DescriptionNode? node)
    {
        if (node is null) return null;
        var v = node.Numbers(2);
        return new Pt(v[0], v[1]);
    }

    /// <summary>A scale is one number for both axes or a pair.</summary>
    static Pt? ReadScale(DescriptionNode? node)
    {
        if (node is null) return null;
        if (node.Kind == JsonValueKind.Number)
        {
            double s = node.AsNumber();
            return new Pt(s, s);
        }
        var v = node.Numbers(2);
        return new Pt(v[0], v[1]);
    }

    static Pt[] ReadPoints(DescriptionNode node, int minimum)
    {
        var items = node.Items();
        if (items.Count < minimum) throw node.Error("", $"needs at least {minimum} points, found {items.Count}");
        return items.Select(i => { var v = i.Numbers(2); return new Pt(v[0], v[1]); }).ToArray();
    }

    internal static Premul ParseColor(DescriptionNode node, Dictionary<string, Premul> palette)
    {
        string text = node.AsString();
        // The palette compares names ordinally, so "$Red" does not find "red".
        if (text.StartsWith('$'))
        {
            return palette.TryGetValue(text[1..], out var named)
                ? named
                : throw node.Error("", $"colour \"{text}\" is not in this file's palette");
        }
        return TryParseHex(text, out var c) ? c : throw node.Error("", $"\"{text}\" is not a colour (#rgb, #rgba, #rrggbb, #rrggbbaa or $name)");
    }

    static bool TryParseHex(string text, out Premul color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#') return false;
        string hex = text[1..];
        // Must come before parsing: the HexNumber style accepts surrounding white space, so a text
        // like "# f00f" could otherwise slip through, and other characters would throw a
        // FormatException instead of returning false.
        foreach (char ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch)) return false;
        }
        byte Pair(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Multiplying by 17 doubles the digit, as the short notation means: "8" becomes 8 × 17 =
        // 136, which is 0x88, and "f" becomes 255.
        byte Single(int i) => (byte)(byte.Parse(hex.AsSpan(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17);
        // The digit count alone selects the notation. Forms without alpha are opaque (255), and
        // other lengths are refused.
        switch (hex.Length)
        {
            case 3: color = Premul.FromStraight(Single(0), Single(1), Single(2), 255); return true;
            case 4: color = Premul.FromStraight(Single(0), Single(1), Single(2), Single(3)); return true;
            case 6: color = Premul.FromStraight(Pair(0), Pair(2), Pair(4), 255); return true;
            case 8: color = Premul.FromStraight(Pair(0), Pair(2), Pair(4), Pair(6)); return true;
            default: return false;
        }
    }

    static bool IsName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');
}

/// <summary>A tiny seeded generator of our own, so scattered details look the same on every runtime.</summary>
struct SplitMix(ulong seed)
{
    /// <summary>
    /// Changes with each draw. As this is a struct, passing it by value copies the state, and both
    /// copies would then yield the same numbers.
    /// </summary>
    ulong state = seed;

    public ulong Next()
    {
        // The sum and products rely on ulong arithmetic wrapping around; in a checked context they
        // would throw.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, and divides by 2^53. The result is
    /// at least 0 and stays below 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}
