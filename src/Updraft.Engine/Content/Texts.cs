using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Updraft.Engine.Content;

/// <summary>
/// The texts of a game in the language the player reads. English is the table every other one is measured
/// against: a key another language lacks shows in English, and content, written in English, finds its key by
/// its English text. Numbers and counts are written the language's way.
/// </summary>
public sealed class Texts
{
    public const string English = "en";

    readonly Dictionary<string, TextTable> tables = new(StringComparer.Ordinal);
    Dictionary<string, string> keyOfEnglish = new(StringComparer.Ordinal);
    TextTable english = Empty(English, "English");
    TextTable current;
    readonly HashSet<string> unkeyed = new(StringComparer.Ordinal);

    public Texts() => current = english;

    static TextTable Empty(string code, string name) =>
        new() { Code = code, Name = name, File = "", Texts = new Dictionary<string, TextTable.Entry>() };

    /// <summary>The language shown now, by its code.</summary>
    public string Language => current.Code;

    /// <summary>Every language that has a table, English first.</summary>
    public IReadOnlyList<TextTable> Tables => [english, .. tables.Values.Where(t => t.Code != English).OrderBy(t => t.Code, StringComparer.Ordinal)];

    public TextTable EnglishTable => english;

    /// <summary>Raised after the language changed, with the new code.</summary>
    public event Action<string>? Changed;

    /// <summary>Adds (or replaces) a language's table; the English one is also the index content is read by.</summary>
    public void Add(TextTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        tables[table.Code] = table;
        if (table.Code == English)
        {
            english = table;
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            // Every form of a key leads to it: code may write the English it means in either ("{1} gun", "{1} guns").
            foreach (var (key, entry) in table.Texts)
                foreach (var form in entry.All)
                    index.TryAdd(form, key);
            keyOfEnglish = index;
        }
        if (current.Code == table.Code) current = table;
    }

    public bool Has(string code) => code == English || tables.ContainsKey(code);

    /// <summary>Shows <paramref name="code"/>'s texts from now on; false, and no change, for a language without a table.</summary>
    public bool Use(string code)
    {
        if (!tables.TryGetValue(code, out var table)) table = code == English ? english : null;
        if (table == null) return false;
        if (ReferenceEquals(table, current)) return true;
        current = table;
        Changed?.Invoke(code);
        return true;
    }

    TextTable.Entry? Find(string key) =>
        current.Texts.TryGetValue(key, out var entry) || english.Texts.TryGetValue(key, out entry) ? entry : null;

    /// <summary>The text of <paramref name="key"/> in the language shown, in English when it has none, the key itself when no table has it.</summary>
    public string this[string key] => Find(key)?.Other ?? key;

    /// <summary>
    /// An English text of the tables (as the code writes it, "Score: {0}") in the language shown, with the values
    /// put in at {0}, {1}…, numbers written the language's way. A text no key has is filled in as it is.
    /// </summary>
    public string Format(string english, params object?[] values) => Fill(Shown(english), values);

    /// <summary>
    /// The language's form of an English text for <paramref name="count"/>, the count put in at {0} and any
    /// further values at {1}…; the English text itself where no key has it.
    /// </summary>
    public string Count(string english, long count, params object?[] more)
    {
        var form = keyOfEnglish.TryGetValue(english, out var key) && Find(key) is { } entry
            ? entry.Form(PluralCategory(Language, count))
            : Shown(english);
        return Fill(form, [count, .. more]);
    }

    /// <summary>
    /// A content text in the language shown: the English text of a key comes back in this language; a text
    /// no key has (a name, a number) comes back as it is.
    /// </summary>
    public string Shown(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (keyOfEnglish.TryGetValue(text, out var key)) return this[key];
        if (text.Any(char.IsLetter))
        {
            lock (unkeyed) unkeyed.Add(text);
        }
        return text;
    }

    /// <summary>The key whose text, in the language shown or in English, is <paramref name="shown"/>; null when none is.</summary>
    public string? KeyOf(string shown)
    {
        foreach (var table in (TextTable[])[current, english])
            foreach (var (key, entry) in table.Texts)
                if (entry.All.Contains(shown)) return key;
        return null;
    }

    /// <summary>Content texts with letters in them that no key has: met as components woke, for the content check.</summary>
    public IReadOnlyCollection<string> Unkeyed
    {
        get
        {
            lock (unkeyed) return unkeyed.ToArray();
        }
    }

    /// <summary>The number as this language writes it: its decimal sign, and groups of thousands from 10 000.</summary>
    public string Number(double value) => NumberIn(value, Language);

    /// <summary>The number in a fixed shape (<paramref name="format"/> as .NET writes it, "0.0"), in this language's signs.</summary>
    public string Number(double value, string format) => InLanguage(value.ToString(format, CultureInfo.InvariantCulture), Language);

    public static string NumberIn(double value, string language)
    {
        var text = Math.Abs(value - Math.Round(value)) < 1e-9
            ? ((long)Math.Round(value)).ToString(CultureInfo.InvariantCulture)
            : value.ToString("0.###", CultureInfo.InvariantCulture);
        return InLanguage(text, language);
    }

    static string InLanguage(string text, string language)
    {
        if (language == English) return text;
        var (point, group) = language switch
        {
            "de" or "es" or "pt" => (",", "."),
            "fr" or "ru" => (",", "\u00a0"),
            _ => (".", ","),
        };
        var negative = text.StartsWith('-');
        if (negative) text = text[1..];
        var dot = text.IndexOf('.');
        var whole = dot < 0 ? text : text[..dot];
        var fraction = dot < 0 ? "" : point + text[(dot + 1)..];
        if (whole.Length > 4)
        {
            var grouped = new StringBuilder();
            for (var i = 0; i < whole.Length; i++)
            {
                if (i > 0 && (whole.Length - i) % 3 == 0) grouped.Append(group);
                grouped.Append(whole[i]);
            }
            whole = grouped.ToString();
        }
        return (negative ? "-" : "") + whole + fraction;
    }

    string Fill(string text, object?[] values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var outText = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var close = c == '{' ? text.IndexOf('}', i + 1) : -1;
            if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < values.Length)
            {
                outText.Append(values[n] switch
                {
                    null => "",
                    int v => Number(v),
                    long v => Number(v),
                    float v => Number(v),
                    double v => Number(v),
                    var v => Convert.ToString(v, CultureInfo.InvariantCulture),
                });
                i = close;
                continue;
            }
            outText.Append(c);
        }
        return outText.ToString();
    }

    /// <summary>The places ({0}, {1}…) a text takes values at.</summary>
    public static IReadOnlySet<int> Places(string text)
    {
        var places = new HashSet<int>();
        for (var i = text.IndexOf('{'); i >= 0; i = text.IndexOf('{', i + 1))
        {
            var close = text.IndexOf('}', i + 1);
            if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) places.Add(n);
        }
        return places;
    }

    /// <summary>
    /// Which plural form a count takes: Russian has one (1, 21, 31…), few (2–4, 22–24…) and many; French and
    /// Portuguese count 0 with 1; the others have one for 1 alone.
    /// </summary>
    public static string PluralCategory(string language, long count)
    {
        var n = Math.Abs(count);
        switch (language)
        {
            case "ru":
                if (n % 10 == 1 && n % 100 != 11) return "one";
                if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return "few";
                return "many";
            case "fr":
            case "pt":
                return n <= 1 ? "one" : "other";
            default:
                return n == 1 ? "one" : "other";
        }
    }

    // ---- content ----

    static readonly ConcurrentDictionary<Type, (FieldInfo[] fields, PropertyInfo[] properties)> shownMembers = new();

    /// <summary>Swaps each shown text of <paramref name="component"/> (a field marked <see cref="ShownTextAttribute"/>) for this language's.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    public void Localise(object component)
    {
        var (fields, properties) = shownMembers.GetOrAdd(component.GetType(), static type =>
        {
            const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
            return (type.GetFields(Flags).Where(f => f.IsDefined(typeof(ShownTextAttribute), true)).ToArray(),
                type.GetProperties(Flags).Where(p => p.IsDefined(typeof(ShownTextAttribute), true) && p.CanWrite).ToArray());
        });
        if (fields.Length == 0 && properties.Length == 0) return;
        foreach (var f in fields) f.SetValue(component, LocaliseValue(f.GetValue(component)));
        foreach (var p in properties) p.SetValue(component, LocaliseValue(p.GetValue(component)));
    }

    object? LocaliseValue(object? value)
    {
        switch (value)
        {
            case string text:
                return Shown(text);
            case string[] array:
                for (var i = 0; i < array.Length; i++) array[i] = Shown(array[i]);
                return array;
            case IList<string> list:
                for (var i = 0; i < list.Count; i++) list[i] = Shown(list[i]);
                return list;
            case IList records:
                // A list of small records (the quests' entries) whose own shown fields are texts.
                foreach (var record in records)
                    if (record != null && !record.GetType().IsPrimitive) Localise(record);
                return records;
            default:
                if (value != null && value.GetType().IsClass) Localise(value);
                return value;
        }
    }
}
