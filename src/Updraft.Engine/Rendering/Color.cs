/*
 * Holds a colour as four floats and makes new ones by replacing alpha, blending or reading hex
 * text; only the blend factor is clamped, so channels outside [0, 1] pass through unchanged.
 */
using System.Globalization;

namespace Updraft.Engine.Rendering;

/// <summary>A colour with straight alpha, channels in [0, 1].</summary>
public record struct Color(float R, float G, float B, float A = 1)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour (#rrggbb or #rrggbbaa)");
        // Six digits gain an opaque alpha byte at the low end, so both lengths unpack with the
        // same shifts: "#ff8000" becomes 0xff8000ff and gives about (1, 0.502, 0, 1).
        if (h.Length == 6) v = (v << 8) | 0xff;
        return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
