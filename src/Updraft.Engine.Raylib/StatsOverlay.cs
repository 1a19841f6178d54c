using System.Globalization;
using System.Numerics;
using Updraft.Engine.Diagnostics;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Updraft.Engine.Raylib;

/// <summary>
/// The frame figures in a small box at the top left of the window (F3 shows and hides it). Its text is
/// made again only when the figures change, twice a second, so the overlay costs a frame nothing to speak of.
/// </summary>
public sealed class StatsOverlay
{
    const int Margin = 6, Padding = 6;
    static readonly RColor panel = new(0, 0, 0, 170);
    static readonly RColor ink = new(235, 240, 250, 255);
    static readonly RColor warning = new(255, 190, 90, 255);

    readonly UiFont font;
    LiveFigures shown;
    string[] lines = [];
    bool warn;
    float width;

    public StatsOverlay(UiFont font) => this.font = font;

    public bool Visible { get; set; }

    public void Draw(FrameStats stats, PlayArea area)
    {
        if (!Visible) return;
        var size = Math.Clamp(area.Height / 60f, 12f, 20f);
        if (lines.Length == 0 || stats.Live != shown)
        {
            shown = stats.Live;
            lines = Lines(shown);
            warn = shown.WorstFrameMs > FrameStats.BudgetMs;
            width = 0;
            foreach (var line in lines) width = Math.Max(width, font.Measure(line, size).X);
        }
        var lineHeight = size * 1.2f;
        var x = area.X + Margin;
        var y = area.Y + Margin;
        RL.DrawRectangle(x, y, (int)(width + 2 * Padding), (int)(lines.Length * lineHeight + 2 * Padding), panel);
        for (int i = 0; i < lines.Length; i++)
            font.Draw(lines[i], new Vector2(x + Padding, y + Padding + i * lineHeight), size, i == 1 && warn ? warning : ink);
    }

    static string[] Lines(in LiveFigures f)
    {
        var c = CultureInfo.InvariantCulture;
        return
        [
            string.Format(c, "{0:0} fps   frame {1:0.0} ms", f.FramesPerSecond, f.FrameMs),
            string.Format(c, "worst {0:0.0} ms   over 16.7 ms: {1}", f.WorstFrameMs, f.OverBudget),
            string.Format(c, "update {0:0.00} ms   draw {1:0.00} ms", f.UpdateMs, f.DrawMs),
            string.Format(c, "alloc {0:0} B/frame   heap {1:0.0} MB", f.AllocatedBytesPerFrame, f.ManagedHeapBytes / 1048576.0),
            string.Format(c, "GC {0}/{1}/{2}   compile {3:0.0} ms", f.Gen0, f.Gen1, f.Gen2, f.CompileMs),
        ];
    }
}
