/*
 * Checks how Texts translates shown text, picks plural forms, writes numbers and swaps marked
 * fields, and how TextTable.Parse treats faulty JSON. Callers pass the English wording, not a key:
 * the English table ties that wording to a key, and the table in use supplies the text for it.
 * That is why the translation tests add the English table next to the Russian one. WithTables
 * builds a fresh Texts, and Use then chooses the language, so no state passes from one test to
 * another.
 */
using Updraft.Engine.Content;
using Xunit;

namespace Updraft.Engine.Tests.Content;

public class TextsTests
{
    /// <summary>
    /// Chooses no language itself; a test that never calls Use gets English. The name "table.json"
    /// serves as the file name that Parse is given for its errors.
    /// </summary>
    static Texts WithTables(params string[] tables)
    {
        var texts = new Texts();
        foreach (var json in tables) texts.Add(TextTable.Parse(json, "table.json"));
        return texts;
    }

    /// <summary>
    /// The key menu.back is missing from the Russian table below, and the fallback to English is
    /// tested with it.
    /// </summary>
    const string English = """
        { "language": "en", "name": "English", "texts": {
            "menu.play": "Play", "menu.back": "Back", "quest.left": { "one": "{0} left.", "other": "{0} left." },
            "hud.score": "Score: {0}", "trees.guns": { "one": "{1} gun", "other": "{1} guns" } } }
        """;

    /// <summary>
    /// Russian needs "few" and "many" besides "one" and "other": 3 takes "few" and 5 takes "many".
    /// </summary>
    const string Russian = """
        { "language": "ru", "name": "Русский", "texts": {
            "menu.play": "Играть", "hud.score": "Очки: {0}",
            "trees.guns": { "one": "{1} пушка", "few": "{1} пушки", "many": "{1} пушек", "other": "{1} пушки" } } }
        """;

    [Fact]
    public void Shown_ContentTextInAnotherLanguage_IsTheTranslationOrElseTheEnglish()
    {
        var texts = WithTables(English, Russian);
        texts.Use("ru");

        Assert.Equal("Играть", texts.Shown("Play"));
        // The Russian table lacks the key: English stands in for it.
        Assert.Equal("Back", texts.Shown("Back"));
        // A name or a number no key has is the player's or the level's own.
        Assert.Equal("Nikolai", texts.Shown("Nikolai"));
        // Shown returns a text without a key unchanged and also records it in Unkeyed.
        Assert.Contains("Nikolai", texts.Unkeyed);
        Assert.DoesNotContain("42", texts.Unkeyed);
    }

    [Fact]
    public void Use_LanguageWithoutTable_KeepsTheShownOneAndSaysNo()
    {
        var texts = WithTables(English, Russian);
        var changed = new List<string>();
        // The handler receives the language code. A refused Use must not raise the event, so the
        // list ends with "ru" alone.
        texts.Changed += changed.Add;

        Assert.True(texts.Use("ru"));
        Assert.False(texts.Use("xx"));

        Assert.Equal("ru", texts.Language);
        Assert.Equal(["ru"], changed);
    }

    [Theory]
    [InlineData("en", 1, "+1 gun")]
    [InlineData("en", 2, "+2 guns")]
    [InlineData("ru", 1, "+1 пушка")]
    [InlineData("ru", 3, "+3 пушки")]
    [InlineData("ru", 5, "+5 пушек")]
    [InlineData("ru", 11, "+11 пушек")]
    [InlineData("ru", 21, "+21 пушка")]
    [InlineData("ru", 24, "+24 пушки")]
    public void Count_PicksTheLanguagesPluralForm(string language, int count, string expected)
    {
        var texts = WithTables(English, Russian);
        texts.Use(language);

        // The number chooses the form and the extra argument fills {1}. For 21 the caller passes
        // the English plural, yet Russian takes "one" and gives "+21 пушка", while 11 takes
        // "many".
        Assert.Equal(expected, texts.Count(count == 1 ? "{1} gun" : "{1} guns", count, "+" + count));
    }

    /// <summary>
    /// German leaves 1234 ungrouped but writes 20000 as 20.000, and English does not group 20000 at
    /// all. French groups with a no-break space, which is written as an escape here because it
    /// looks like an ordinary space.
    /// </summary>
    [Theory]
    [InlineData("en", 20000, "20000")]
    [InlineData("en", 0.05, "0.05")]
    [InlineData("de", 1234, "1234")]
    [InlineData("de", 20000, "20.000")]
    [InlineData("de", 1.5, "1,5")]
    [InlineData("fr", 1234567, "1\u00a0234\u00a0567")]
    [InlineData("ru", -0.25, "-0,25")]
    public void Number_IsWrittenTheLanguagesWay(string language, double value, string expected) =>
        Assert.Equal(expected, Texts.NumberIn(value, language));

    [Fact]
    public void Format_PutsNumbersInAtTheirPlaces()
    {
        var texts = WithTables(English, Russian);
        Assert.Equal("Score: 15000", texts.Format("Score: {0}", 15000));
        texts.Use("ru");
        Assert.Equal("Очки: 15\u00a0000", texts.Format("Score: {0}", 15000));
        // A text no table has (a game without its tables, a line added since) is filled in in English.
        Assert.Equal("Lives: 3", texts.Format("Lives: {0}", 3));
        // With no tables at all, Count uses the text it was passed and puts the number in at {0}.
        Assert.Equal("3 left.", new Texts().Count("{0} left.", 3));
    }

    /// <summary>
    /// Faults that spoil the whole table throw, with the file and the problem kept apart in the
    /// exception. Faults in single entries are only collected, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{ "language": "de", "texts": {} }""", "\"name\"")]
    [InlineData("""{ "language": "de", "name": "Deutsch" }""", "\"texts\"")]
    public void Parse_DamagedTable_FailsNamingTheFault(string json, string fault)
    {
        var e = Assert.Throws<ContentException>(() => TextTable.Parse(json, "texts/de.json"));
        Assert.Equal("texts/de.json", e.File);
        Assert.Contains(fault, e.Problem);
    }

    [Fact]
    public void Parse_BadEntries_AreLeftOutAndNamed()
    {
        // Three entries are bad in different ways: "a" is a number, "b" lacks the "other" form and
        // "c" has an unknown form, "lots". The sound entry "d" must still be read.
        var table = TextTable.Parse("""
            { "language": "de", "name": "Deutsch", "texts": {
                "a": 3, "b": { "one": "x" }, "c": { "other": "y", "lots": "z" }, "d": "gut" } }
            """, "de.json");

        Assert.Equal(["d"], table.Texts.Keys);
        Assert.Equal(["a", "b", "c"], table.Problems.Select(p => p.Key));
    }

    /// <summary>
    /// Scene holds the same word as Title, so only the ShownText attribute can explain why one is
    /// translated and the other is not.
    /// </summary>
    sealed class Card
    {
        [ShownText] public string Title = "Play";
        [ShownText] public string[] Lines = ["Back", "Play", "7"];
        public string Scene = "Play";
    }

    [Fact]
    public void Localise_SwapsOnlyTheShownFields()
    {
        var texts = WithTables(English, Russian);
        texts.Use("ru");
        var card = new Card();

        texts.Localise(card);

        Assert.Equal("Играть", card.Title);
        // Array elements are looked up one by one: "Back" has no Russian text and "7" has no key,
        // so both stay as they were.
        Assert.Equal(["Back", "Играть", "7"], card.Lines);
        // A scene's name, a template's, a tag's: words the game looks things up by, never shown.
        Assert.Equal("Play", card.Scene);
    }
}
