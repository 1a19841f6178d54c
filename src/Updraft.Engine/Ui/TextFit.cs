namespace Updraft.Engine.Ui;

/// <summary>How wide a line of text is drawn in the game's font, without a window.</summary>
public interface ITextMeasure
{
    /// <summary>The width of one line at <paramref name="size"/>, in the units of the size.</summary>
    float Width(string line, float size);

    /// <summary>Whether the font draws <paramref name="codepoint"/> as itself, not as a box.</summary>
    bool Covers(int codepoint);
}

/// <summary>
/// Whether a label's text fits its rectangle as the renderer lays it out: broken into lines at its own line
/// breaks and between words, each line as tall as the renderer spaces them.
/// </summary>
public static class TextFit
{
    /// <summary>The line height the renderer gives a size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Null when the text fits; otherwise what overflows, in words.</summary>
    public static string? Problem(string text, float size, float width, float height, bool oneLine, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (string.IsNullOrEmpty(text) || width <= 0) return null;
        var lacking = text.EnumerateRunes().Where(r => r.Value != '\n' && !measure.Covers(r.Value)).Select(r => r.ToString()).Distinct().ToList();
        if (lacking.Count > 0) return $"the font has no {string.Join(" ", lacking)}";
        // A little slack: a box drawn to its English text's exact width is not a fault.
        const float Slack = 1.02f;
        if (oneLine)
        {
            var w = measure.Width(text.Replace('\n', ' '), size);
            return w <= width * Slack ? null : $"one line {w:0} wide in a box {width:0} wide";
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (measure.Width(paragraph, size) <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                if (measure.Width(word, size) > width * Slack) return $"\"{word}\" alone is {measure.Width(word, size):0} wide in a box {width:0} wide";
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Width(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        var tall = lines.Count * size * LineSpacing;
        // One line may stand a little proud of a box sized to the letters themselves.
        var room = Math.Max(height * Slack, lines.Count == 1 ? size : 0);
        return tall <= room ? null : $"{lines.Count} lines {tall:0} tall in a box {height:0} tall";
    }
}
