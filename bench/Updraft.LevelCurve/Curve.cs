/*
 * Turns flight results into Markdown tables and splices them into a document. ParseLevels reads
 * the levels asked for, Table and EndlessTable reduce the finished runs to rows, and the two Write
 * methods hand a table to WriteBetween with their own pair of markers. The class keeps no state
 * between calls; the document itself is the only thing carried over, read afresh on each write.
 * Numbers are formatted with the invariant culture, so the rows look the same under any locale.
 */
using System.Globalization;
using System.Text;

namespace Updraft.LevelCurve;

/// <summary>The difficulty table: per level, how often the pilot finished, how high it got and what stopped it.</summary>
public static class Curve
{
    /// <summary>
    /// Searched for verbatim in the document: after a change of wording, a block written under the
    /// old marker is no longer found and a new one is appended.
    /// </summary>
    const string Begin = "<!-- curve table: written by bench/Updraft.LevelCurve -->";
    const string End = "<!-- end of curve table -->";

    /// <summary>
    /// Keeps the order given: "7, 1-3" yields 7, 1, 2, 3. Bad input throws FormatException, which
    /// the command line turns into a message and exit code 2.
    /// </summary>
    public static List<int> ParseLevels(string text)
    {
        var levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only the first dash splits, so "-5" leaves an empty start and "1-2-3" leaves "2-3"
            // as the end; Level rejects both.
            var dash = part.IndexOf('-');
            var from = Level(dash < 0 ? part : part[..dash]);
            var to = dash < 0 ? from : Level(part[(dash + 1)..]);
            if (to < from) throw new FormatException($"--levels: '{part}' runs backwards");
            for (var l = from; l <= to; l++) levels.Add(l);
        }
        if (levels.Count == 0) throw new FormatException("--levels names no level");
        return levels;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: signs and inner spaces, as in "1 - 3", are refused.
    /// </summary>
    static int Level(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 50
            ? n
            : throw new FormatException($"--levels: '{text}' is not a level from 1 to 50");

    public static string Table(IReadOnlyList<RunResult> results, IReadOnlyList<string> levels, int seeds)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"| level | length | finished (of {seeds}) | median height | deaths by cause |");
        text.AppendLine("|---|---:|---:|---:|---|");
        foreach (var level in levels)
        {
            var runs = results.Where(r => r.Level == level).ToList();
            // Also keeps runs[0] and the division by the run count below valid.
            if (runs.Count == 0) continue;
            var finished = runs.Count(r => r.End == "finished");
            var length = runs[0].Length;
            var median = Median(runs.Select(r => r.Height));
            // Runs finish in any order across threads, so equal counts are ordered by name to keep
            // the row stable.
            var causes = runs.Where(r => r.End != "finished")
                .GroupBy(r => r.End == "died" ? r.Cause ?? "unseen" : r.End)
                .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => $"{g.Key} {g.Count()}");
            // Integer division rounds down: 2 of 3 gives 66.
            var share = finished * 100 / runs.Count;
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| {level} | {length:F0} | {finished} ({share}%) | {median:F0} ({median * 100 / Math.Max(1, length):F0}%) | {string.Join(", ", causes)} |");
        }
        return text.ToString();
    }

    const string EndlessBegin = "<!-- endless row: written by bench/Updraft.LevelCurve -->";
    const string EndlessEnd = "<!-- end of endless row -->";

    /// <summary>The endless level's row: how long and how high the players got, and what ended their flights.</summary>
    public static string EndlessTable(IReadOnlyList<RunResult> runs, int seeds)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"| level | flights | median time | median height | shortest – longest | ends by cause |");
        text.AppendLine("|---|---:|---:|---:|---:|---|");
        // With no runs only the header is returned, since runs[0], Min and Max would throw.
        if (runs.Count == 0) return text.ToString();
        var causes = runs.GroupBy(r => r.End == "died" ? r.Cause ?? "unseen" : "alive at " + Minutes(r.Seconds))
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Count()}");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"| {runs[0].Level} | {runs.Count} (of {seeds}) | {Minutes(Median(runs.Select(r => r.Seconds)))} | {Median(runs.Select(r => r.Height)):F0} | " +
            $"{Minutes(runs.Min(r => r.Seconds))} – {Minutes(runs.Max(r => r.Seconds))} | {string.Join(", ", causes)} |");
        return text.ToString();
    }

    /// <summary>
    /// Fractions of a second are dropped: 125.9 gives 2:05.
    /// </summary>
    static string Minutes(float seconds) => string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}");

    /// <summary>Puts the endless row into the document between its own markers, so either table is written without the other.</summary>
    public static void WriteEndlessInto(string file, string table, int seeds, TimeSpan took) =>
        WriteBetween(file, EndlessBegin, EndlessEnd, table, $"{seeds} players, in {took.TotalMinutes:F1} minutes.");

    /// <summary>
    /// An even count averages the middle two: 10, 20, 30, 60 gives 25.
    /// </summary>
    static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Puts the table into the document between its markers (or at its end), keeping the rest as it is.</summary>
    public static void WriteInto(string file, string table, int seeds, TimeSpan took) =>
        WriteBetween(file, Begin, End, table, $"{seeds} seeds a level, in {took.TotalMinutes:F1} minutes.");

    static void WriteBetween(string file, string begin, string end, string table, string what)
    {
        var stamp = $"Measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} cores ({Environment.OSVersion}), {what}";
        var block = $"{begin}\n{stamp}\n\n{table}{end}";
        var old = File.Exists(file) ? File.ReadAllText(file) : "";
        var from = old.IndexOf(begin, StringComparison.Ordinal);
        var to = old.IndexOf(end, StringComparison.Ordinal);
        // Both markers must be present and in order; otherwise the block is appended after a blank
        // line, or starts the file if it is empty or missing.
        var text = from >= 0 && to > from
            ? old[..from] + block + old[(to + end.Length)..]
            : old + (old.Length > 0 && !old.EndsWith('\n') ? "\n\n" : old.Length > 0 ? "\n" : "") + block + "\n";
        File.WriteAllText(file, text);
    }
}
