using Updraft.Engine.Ui;

namespace Updraft.Engine.Raylib;

/// <summary>
/// The widths of the label font's letters, read from the font file as the window reads it but with no window:
/// what a tool needs to tell whether a text fits its box.
/// </summary>
public sealed class FontMetrics : ITextMeasure
{
    readonly Dictionary<int, float> advances;
    readonly float missingAdvance;
    readonly float spacingPerSize;

    FontMetrics(Dictionary<int, float> advances, bool builtIn, string source)
    {
        this.advances = advances;
        Source = source;
        var missing = advances.ContainsKey(UiFont.Missing) ? UiFont.Missing : '?';
        missingAdvance = advances.GetValueOrDefault(missing, UiFont.BaseSize / 2f);
        // The same air the window puts between the built-in font's letters.
        spacingPerSize = builtIn ? 0.1f : 0;
    }

    /// <summary>The font file the widths come from, or "built-in".</summary>
    public string Source { get; }

    public bool Covers(int codepoint) => advances.ContainsKey(codepoint);

    public float Width(string line, float size)
    {
        var total = 0f;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            total += advances.TryGetValue(rune.Value, out var a) ? a : missingAdvance;
            count++;
        }
        return total * size / UiFont.BaseSize + Math.Max(0, count - 1) * spacingPerSize * size;
    }

    /// <summary>The system's font (as <see cref="UiFont.FindSystemFont"/> finds it), or the library's built-in one without a window.</summary>
    public static FontMetrics Load() => Load(UiFont.FindSystemFont());

    public static unsafe FontMetrics Load(string? path)
    {
        if (path != null)
        {
            try
            {
                var file = File.ReadAllBytes(path);
                var has = UiFont.Charset(path);
                var codepoints = has == null ? UiFont.Codepoints() : UiFont.Codepoints().Where(has.Contains).ToArray();
                Raylib_cs.GlyphInfo* glyphs;
                fixed (byte* data = file)
                fixed (int* points = codepoints)
                    glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, UiFont.BaseSize, points, codepoints.Length, Raylib_cs.FontType.Default);
                if (glyphs != null)
                {
                    var advances = new Dictionary<int, float>();
                    for (var i = 0; i < codepoints.Length; i++)
                    {
                        var g = glyphs[i];
                        // As the library measures: the advance, or the picture's width where a glyph has none.
                        advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                    }
                    Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
                    // Drawn as a plain space (see UiFont.Shown), so measured as one.
                    if (advances.TryGetValue(' ', out var space)) advances[0xa0] = space;
                    return new FontMetrics(advances, false, path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"font: cannot read {path} ({e.Message}); measuring with the built-in font");
            }
        }
        return BuiltIn();
    }

    // The library's own bitmap font is 10 pixels high with letters of about 6: without a window it cannot be
    // opened, so its printable ASCII is measured as that.
    static FontMetrics BuiltIn()
    {
        var advances = new Dictionary<int, float>();
        for (var c = 0x20; c < 0x7f; c++) advances[c] = UiFont.BaseSize * 0.6f;
        return new FontMetrics(advances, true, "built-in");
    }
}
