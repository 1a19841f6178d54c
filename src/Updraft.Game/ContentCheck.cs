using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game;

/// <summary>
/// Faults found in the content while the game was being put together (a recipe or table that could not be
/// read): the game starts without what they break, and <see cref="ContentCheck"/> reports them.
/// </summary>
public sealed class ContentProblems
{
    readonly List<ContentException> found = new();

    public IReadOnlyList<ContentException> Found => found;

    public void Add(ContentException problem)
    {
        Log.Write($"content: {problem.Message}");
        found.Add(problem);
    }
}

/// <summary>
/// Reads every content file the game has and builds every scene, as a player would meet them in turn, but all
/// at once: templates load when first used and a level is built when opened, so a mistake in one would
/// otherwise wait for the player who opens it.
/// </summary>
public static class ContentCheck
{
    /// <summary>One fault: the file, where in it (a JSON path), and what is wrong.</summary>
    public sealed record Problem(string File, string Where, string What)
    {
        public override string ToString() => $"{File}: {Where}: {What}";
    }

    /// <summary>What was read and built, and every fault found, each once, in the order met.</summary>
    public sealed record Report(int Templates, int Scenes, IReadOnlyList<Problem> Problems);

    /// <summary>
    /// Checks the game installed in <paramref name="host"/> by <paramref name="loader"/>. File names are given
    /// relative to <paramref name="contentDirectory"/>. Scenes are built, not played: their objects wake,
    /// nothing starts, so no connection is opened and no saved file written beyond what waking reads.
    /// </summary>
    public static Report Run(GameHost host, ContentLoader loader, string contentDirectory, ITextMeasure? measure = null)
    {
        var problems = new List<Problem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(Problem p)
        {
            if (seen.Add(p.ToString())) problems.Add(p);
        }
        void AddException(ContentException e) => Add(new Problem(Relative(e.File, contentDirectory), e.Where, e.Problem));

        foreach (var e in loader.Problems) AddException(e);
        foreach (var e in host.Services.Get<ContentProblems>()?.Found ?? []) AddException(e);

        var templates = 0;
        foreach (var (name, file) in loader.TemplateFiles.OrderBy(t => t.Value, StringComparer.Ordinal))
        {
            templates++;
            try
            {
                host.Templates.Get(name);
            }
            catch (ContentException e)
            {
                AddException(e);
            }
            catch (KeyNotFoundException)
            {
                // A template another one needed already failed, and was reported there.
            }
        }

        var scenes = 0;
        foreach (var name in host.Scenes.Names.Order(StringComparer.Ordinal).ToList())
        {
            scenes++;
            using var log = Log.Capture();
            try
            {
                host.Scenes.LoadNow(name);
            }
            catch (ContentException e)
            {
                AddException(e);
            }
            catch (Exception e)
            {
                Add(new Problem($"scene {name}", "build", $"{e.GetType().Name}: {e.Message}"));
            }
            // A behaviour that throws as it wakes is logged and skipped in play; here it is a fault of the scene.
            foreach (var line in log.Lines.Where(l => l.StartsWith("Exception in ", StringComparison.Ordinal)))
                Add(new Problem($"scene {name}", "waking", line["Exception in ".Length..]));
        }
        foreach (var p in LanguageCheck.Tables(host.Texts, contentDirectory)) Add(p);
        var fit = measure != null ? LanguageCheck.Fit(host, loader, contentDirectory, measure) : [];
        // Every shown text the scenes and the templates woke with that no key has (a translation met again is not one).
        var inTables = host.Texts.Tables.SelectMany(t => t.Texts.Values).SelectMany(e => e.All).ToHashSet(StringComparer.Ordinal);
        foreach (var text in host.Texts.Unkeyed.Where(t => !inTables.Contains(t)).Order(StringComparer.Ordinal))
            Add(new Problem(Relative(Languages.TableFile(contentDirectory, Texts.English), contentDirectory), Quoted(text), "no key has this text, so it shows in English in every language"));
        foreach (var p in fit) Add(p);
        return new Report(templates, scenes, problems);
    }

    internal static string Quoted(string text) => "\"" + text.Replace("\n", "\\n", StringComparison.Ordinal) + "\"";

    /// <summary>A content file's name as the player edits it: under the content folder when it is there.</summary>
    public static string Relative(string file, string contentDirectory)
    {
        if (string.IsNullOrEmpty(file) || !Path.IsPathRooted(file)) return file;
        var relative = Path.GetRelativePath(contentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) ? file : relative;
    }
}
