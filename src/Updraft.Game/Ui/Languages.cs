using Updraft.Engine;
using Updraft.Engine.Content;

namespace Updraft.Game.Ui;

/// <summary>
/// The languages the game speaks, each a table in the content's "texts" folder named by its code. English is
/// the one the others fall back on, key by key; a table that cannot be read is reported and left out.
/// </summary>
public static class Languages
{
    public const string FolderName = "texts";

    /// <summary>The setting's value that follows the system's locale.</summary>
    public const string Auto = "auto";

    /// <summary>Every language shipped, in the order the settings offer them.</summary>
    public static readonly IReadOnlyList<string> Codes = [Texts.English, "de", "fr", "es", "pt", "ru"];

    public static string TableFile(string contentDirectory, string code) => Path.Combine(contentDirectory, FolderName, code + ".json");

    /// <summary>Reads every shipped table into <paramref name="texts"/>; what cannot be read goes to <paramref name="problems"/>.</summary>
    public static void Load(Texts texts, string contentDirectory, ContentProblems? problems)
    {
        foreach (var code in Codes)
        {
            var file = TableFile(contentDirectory, code);
            try
            {
                var table = TextTable.Read(file);
                if (table.Code != code) throw new ContentException(file, "language", $"the table is for \"{table.Code}\", not \"{code}\"");
                foreach (var (key, problem) in table.Problems) Report(problems, new ContentException(file, $"texts.{key}", problem));
                texts.Add(table);
            }
            catch (ContentException e)
            {
                Report(problems, new ContentException(e.File, e.Where, $"{e.Problem}; English is shown instead", e));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(problems, new ContentException(file, "", $"cannot be read ({e.Message}); English is shown instead", e));
            }
        }
    }

    static void Report(ContentProblems? problems, ContentException e)
    {
        if (problems != null) problems.Add(e);
        else Log.Write($"content: {e.Message}");
    }

    /// <summary>
    /// The language a setting names: itself, or for <see cref="Auto"/> the system's (LC_ALL, then LC_MESSAGES,
    /// then LANG, as the C library reads them), English when that names none of ours.
    /// </summary>
    public static string Resolve(string setting, Func<string, string?> environment)
    {
        if (setting != Auto) return Codes.Contains(setting) ? setting : Texts.English;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            // The first one set decides, even as "C": that is the user saying "no language in particular".
            return FromLocale(value) ?? Texts.English;
        }
        return Texts.English;
    }

    /// <summary>Our code for a locale name ("de_DE.UTF-8", "pt_BR", "ru"), or null when it is none of ours.</summary>
    public static string? FromLocale(string locale)
    {
        var end = locale.IndexOfAny(['_', '.', '@', '-']);
        var language = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return Codes.Contains(language) ? language : null;
    }
}
