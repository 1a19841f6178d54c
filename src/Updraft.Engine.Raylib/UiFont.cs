using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Updraft.Engine.Raylib;

/// <summary>
/// The font of every label: a scalable TrueType font found on the system (what <c>fc-match sans</c> names),
/// rasterised once at a large size and scaled down with mipmaps; the library's built-in font when there is none.
/// </summary>
public sealed class UiFont : IDisposable
{
    internal const int BaseSize = 64;
    readonly bool owned;

    const int NoBreakSpace = 0xa0;

    /// <summary>What a label shows for a character the font has no picture of: a box, as text tools do.</summary>
    public const char Missing = '\u25a1';

    readonly HashSet<int> glyphs;
    readonly string missing;

    UiFont(Font font, bool owned, string source, HashSet<int> glyphs)
    {
        Font = font;
        this.owned = owned;
        Source = source;
        this.glyphs = glyphs;
        missing = glyphs.Contains(Missing) ? Missing.ToString() : "?";
    }

    /// <summary>Whether the font draws <paramref name="codepoint"/> as itself.</summary>
    public bool Covers(int codepoint) => glyphs.Contains(codepoint);

    public Font Font { get; }
    public string Source { get; }

    /// <summary>Letter spacing in pixels for a given size; the built-in bitmap font needs a little air.</summary>
    public float Spacing(float size) => owned ? 0 : size / 10;

    public static UiFont Load() => Load(FindSystemFont());

    /// <summary>
    /// A font's glyphs rasterised and packed into an atlas in memory, which needs no graphics context: made on
    /// another thread while the window opens, so that opening it only uploads the atlas.
    /// </summary>
    public sealed unsafe class Glyphs
    {
        internal string Path = "";
        internal GlyphInfo* Info;
        internal Rectangle* Recs;
        internal int Count;
        internal int[] Codepoints = [];
        internal Image Atlas;
    }

    /// <summary>Rasterises the font at <paramref name="path"/> on this thread; null when there is no path or the file is no font.</summary>
    public static unsafe Glyphs? Rasterise(string? path)
    {
        if (path == null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Only what the file has: a codepoint asked for and missing would be drawn as the file's blank.
        var has = Charset(path);
        var codepoints = has == null ? Codepoints() : Codepoints().Where(has.Contains).ToArray();
        if (codepoints.Length == 0) return null;
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            info = Raylib_cs.Raylib.LoadFontData(data, file.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (info == null) return null;
        Rectangle* recs = null;
        // The padding the library gives its own TrueType fonts, so the glyphs do not bleed into each other when scaled.
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, 4, 0);
        // Its smaller sizes too: made by the graphics driver they would cost the window's thread as long again.
        atlas = WithMipmaps(atlas);
        return new Glyphs { Path = path, Info = info, Recs = recs, Count = codepoints.Length, Codepoints = codepoints, Atlas = atlas };
    }

    /// <summary>
    /// The atlas with its smaller sizes after it, each pixel the mean of the four beneath it, as the graphics
    /// driver makes them (the library's own resampling is sharper and leaves small labels fainter).
    /// </summary>
    static unsafe Image WithMipmaps(Image atlas)
    {
        const int Bytes = 2; // grey and alpha, as the library packs a font's atlas
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1) return atlas;
        var sizes = new List<(int w, int h)> { (atlas.Width, atlas.Height) };
        while (sizes[^1] is var (w, h) && (w > 1 || h > 1)) sizes.Add((Math.Max(1, w / 2), Math.Max(1, h / 2)));
        long total = sizes.Sum(s => (long)s.w * s.h * Bytes);
        var data = (byte*)Raylib_cs.Raylib.MemAlloc((uint)total);
        if (data == null) return atlas;
        Buffer.MemoryCopy(atlas.Data, data, total, (long)atlas.Width * atlas.Height * Bytes);
        var from = data;
        for (var level = 1; level < sizes.Count; level++)
        {
            var (pw, ph) = sizes[level - 1];
            var (w, h) = sizes[level];
            var to = from + (long)pw * ph * Bytes;
            for (var y = 0; y < h; y++)
            {
                int y0 = Math.Min(ph - 1, y * 2), y1 = Math.Min(ph - 1, y * 2 + 1);
                for (var x = 0; x < w; x++)
                {
                    int x0 = Math.Min(pw - 1, x * 2), x1 = Math.Min(pw - 1, x * 2 + 1);
                    for (var c = 0; c < Bytes; c++)
                    {
                        var sum = from[(y0 * pw + x0) * Bytes + c] + from[(y0 * pw + x1) * Bytes + c]
                            + from[(y1 * pw + x0) * Bytes + c] + from[(y1 * pw + x1) * Bytes + c];
                        to[(y * w + x) * Bytes + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            from = to;
        }
        Raylib_cs.Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = sizes.Count;
        return atlas;
    }

    /// <summary>On the window's thread: the font from <paramref name="glyphs"/>, or the built-in one when there are none.</summary>
    public static unsafe UiFont Load(Glyphs? glyphs)
    {
        if (glyphs == null)
        {
            Log.Write("font: no system font found (fc-match sans); using the built-in font");
            return BuiltIn();
        }
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib_cs.Raylib.UnloadImage(glyphs.Atlas);
        if (texture.Id == 0)
        {
            Log.Write($"font: could not load {glyphs.Path}; using the built-in font");
            return BuiltIn();
        }
        if (texture.Mipmaps <= 1) Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = BaseSize, GlyphCount = glyphs.Count, GlyphPadding = 4, Texture = texture, Recs = glyphs.Recs, Glyphs = glyphs.Info };
        Log.Write($"font: {glyphs.Path} ({glyphs.Count} characters)");
        return new UiFont(font, true, glyphs.Path, [.. glyphs.Codepoints]);
    }

    static UiFont BuiltIn() => new(Raylib_cs.Raylib.GetFontDefault(), false, "built-in", [.. Enumerable.Range(0x20, 0x7f - 0x20)]);

    /// <summary>Loads the font at <paramref name="path"/> (as <see cref="FindSystemFont"/> found it), or the built-in one for null.</summary>
    public static UiFont Load(string? path)
    {
        if (path != null)
        {
            // Only what the file has: a codepoint asked for and missing would be drawn as the file's blank.
            var has = Charset(path);
            var codepoints = has == null ? Codepoints() : Codepoints().Where(has.Contains).ToArray();
            var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var texture = font.Texture;
                Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
                Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                Log.Write($"font: {path} ({codepoints.Length} characters)");
                return new UiFont(font, true, path, [.. codepoints]);
            }
            Log.Write($"font: could not load {path}; using the built-in font");
        }
        else
        {
            Log.Write("font: no system font found (fc-match sans); using the built-in font");
        }
        return BuiltIn();
    }

    public Vector2 Measure(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(Font, Shown(text), size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color) =>
        Raylib_cs.Raylib.DrawTextEx(Font, Shown(text), topLeft, size, Spacing(size), color);

    /// <summary>
    /// The text as the font can draw it: each character it lacks (a letter of a script it does not cover, an
    /// emoji) becomes a box. Text it covers whole comes back as it is, so drawing it makes nothing new.
    /// </summary>
    public string Shown(string text)
    {
        var whole = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != NoBreakSpace && (rune.Value == '\n' || glyphs.Contains(rune.Value))) continue;
            whole = false;
            break;
        }
        if (whole) return text;
        var shown = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            // The library gives only the plain space its width; the one that keeps "20 000" on a line is drawn as it.
            if (rune.Value == NoBreakSpace) shown.Append(' ');
            else if (rune.Value == '\n' || glyphs.Contains(rune.Value)) shown.Append(rune.ToString());
            else shown.Append(missing);
        }
        return shown.ToString();
    }

    /// <summary>The characters a font file holds, as fontconfig reads them; null when it cannot tell.</summary>
    internal static HashSet<int>? Charset(string path)
    {
        try
        {
            var start = new ProcessStartInfo("fc-query", ["--format=%{charset}", path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0) return null;
            var set = new HashSet<int>();
            foreach (var range in output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var ends = range.Split('-');
                if (!int.TryParse(ends[0], System.Globalization.NumberStyles.HexNumber, null, out var from)) return null;
                var to = from;
                if (ends.Length > 1 && !int.TryParse(ends[1], System.Globalization.NumberStyles.HexNumber, null, out to)) return null;
                // Only the blocks a label may ask for matter; the rest of a large font is skipped.
                for (var c = from; c <= Math.Min(to, 0x2fff); c++) set.Add(c);
            }
            return set.Count > 0 ? set : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The file of the system's sans-serif font (what <c>fc-match sans</c> names), or null when there is none.</summary>
    public static string? FindSystemFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["--format=%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return process.ExitCode == 0 && File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // Latin with its accents, Greek and Cyrillic cover the nicknames players type in those scripts and the texts we
    // ship, with the arrows, stars and box the game draws itself; the atlas stays one texture of a few megabytes.
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7e; c++) list.Add(c);
        for (int c = 0xa0; c <= 0x24f; c++) list.Add(c);
        for (int c = 0x370; c <= 0x3ff; c++) list.Add(c);
        for (int c = 0x400; c <= 0x52f; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201c, 0x201d, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x00d7,
            0x2708, Missing]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (owned) Raylib_cs.Raylib.UnloadFont(Font);
    }
}
