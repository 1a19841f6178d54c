using Updraft.Engine.Content;
using Updraft.Engine.Rendering;

namespace Updraft.Engine.Ui;

/// <summary>
/// A text label; <see cref="maxVisibleCharacters"/> reveals it letter by letter (-1 shows all). An
/// <see cref="outlineWidth"/> above 0 rims the letters in <see cref="outlineColor"/>, faded with the text,
/// so a label stays readable over a busy picture.
/// </summary>
public sealed class Text : Graphic
{
    [ShownText] public string text = "";
    public float fontSize = 28;
    public TextAlignment alignment = TextAlignment.Center;
    public int maxVisibleCharacters = -1;
    public Color outlineColor = Color.Black;
    public float outlineWidth;
    /// <summary>One line, cut short with "…" where it would run past its rectangle (names, rows of a table).</summary>
    public bool ellipsis;

    public Text() => raycastTarget = false;

    public string VisibleText => maxVisibleCharacters < 0 || maxVisibleCharacters >= text.Length
        ? text
        : text[..Math.Max(0, maxVisibleCharacters)];
}
