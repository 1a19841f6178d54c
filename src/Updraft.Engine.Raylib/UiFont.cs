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
    const int BaseSize = 64;
    readonly bool owned;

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
        return new UiFont(Raylib_cs.Raylib.GetFontDefault(), false, "built-in", [.. Enumerable.Range(0x20, 0x7f - 0x20)]);
    }

    public Vector2 Measure(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(Font, Shown(text), size, Spacing(size));

    public void Draw(string text, Vector2 top_left, float size, Raylib_cs.Color color) =>
        Raylib_cs.Raylib.DrawTextEx(Font, Shown(text), top_left, size, Spacing(size), color);

    /// <summary>
    /// The text as the font can draw it: each character it lacks (a letter of a script it does not cover, an
    /// emoji) becomes a box. Text it covers whole comes back as it is, so drawing it makes nothing new.
    /// </summary>
    public string Shown(string text)
    {
        var whole = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || glyphs.Contains(rune.Value)) continue;
            whole = false;
            break;
        }
        if (whole) return text;
        var shown = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || glyphs.Contains(rune.Value)) shown.Append(rune.ToString());
            else shown.Append(missing);
        }
        return shown.ToString();
    }

    /// <summary>The characters a font file holds, as fontconfig reads them; null when it cannot tell.</summary>
    static HashSet<int>? Charset(string path)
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
    static int[] Codepoints()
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
