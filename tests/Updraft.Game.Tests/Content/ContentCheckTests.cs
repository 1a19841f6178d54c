/*
 * Runs the content checker over a private copy of the game's content, after each test has put its
 * own faults into that copy, and compares the problem lines it reports. The constructor makes the
 * copy anew for every test, because xUnit builds one instance per test, so edits stay out of the
 * default content directory. A test edits files first, then creates a SceneHarness, installs the
 * game with ContentDirectory pointing at the copy, and runs the check. The last test leaves the
 * checker out and opens a broken level in the running game instead.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Content;

/// <summary>The game's own content copied to a temporary folder, with faults a person editing it by hand would make.</summary>
public sealed class ContentCheckTests : IDisposable
{
    readonly FreshInstall fresh = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot meet
    /// in it. Nothing is created here; the folder appears with the first file copied.
    /// </summary>
    readonly string content = Path.Combine(Path.GetTempPath(), "updraft-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        foreach (var file in Directory.EnumerateFiles(UpdraftGame.DefaultContentDirectory, "*", SearchOption.AllDirectories))
        {
            // The path below the content root is kept, so templates/enemies/Turret.json has the
            // same place in the copy. The expected problem lines name files by that relative path.
            var to = Path.Combine(content, Path.GetRelativePath(UpdraftGame.DefaultContentDirectory, file));
            // File.Copy does not create folders, and CreateDirectory does nothing when the folder
            // is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        fresh.Dispose();
        Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// Replaces every occurrence of the text in a copied file, matched exactly, so spacing and line
    /// breaks in the argument must be those of the file.
    /// </summary>
    void Change(string file, string from, string to)
    {
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Replace leaves the text as it was when nothing matches. This stops a test whose shipped
        // content has since been reworded, before it checks content without its fault.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the whole file, or adds a new one such as levels/Level_9.json. The folder must
    /// already exist in the copy.
    /// </summary>
    void Write(string file, string text) => File.WriteAllText(Path.Combine(content, file), text);

    /// <summary>
    /// Install runs while the arguments are evaluated, so the game is set up from the copy before
    /// the check starts. Faults must therefore be written before this call.
    /// </summary>
    ContentCheck.Report Check(SceneHarness h) =>
        ContentCheck.Run(h.Host, UpdraftGame.Install(h.Host, new GameConfig { ContentDirectory = content }), content);

    [Fact]
    public void Check_ShippedContent_FindsNothing()
    {
        using var h = new SceneHarness();
        var report = Check(h);

        Assert.Empty(report.Problems);
        // An empty problem list would also come from a check that read nothing, so the counts must
        // show that the content was really visited.
        Assert.True(report.Templates > 100, $"{report.Templates} templates");
        Assert.True(report.Scenes > 60, $"{report.Scenes} scenes");
    }

    [Fact]
    public void Check_FaultsInATemplateARecipeAndAnOverride_EachOneLineWithFileAndPath()
    {
        Change("templates/enemies/Turret.json", "\"turn_period\": 2.4", "\"turn_perod\": 2.4");
        // The first enemy is valid and the second is misspelt, so the reported path must carry the
        // index 1, counted from zero.
        Write("levels/Level_2.json", """{ "name": "Level_2", "seed": 7, "length": 210, "enemies": [ { "template": "Enemy", "count": 2 }, { "template": "Turett", "count": 2, "placement": "bank" } ] }""");
        Write("scenes/Broken.json", """{ "name": "Broken", "objects": [ { "template": "@MenuButtonLook", "children": [ { "name": "Lable", "active": false } ] } ] }""");
        // 1e9 is well-formed JSON, so the file parses and the complaint has to come from the check
        // of the length value.
        Write("levels/Level_9.json", """{ "name": "Level_9", "seed": 9, "length": 1e9 }""");
        using var h = new SceneHarness();

        var lines = Check(h).Problems.Select(p => p.ToString()).ToList();

        // Matches a whole line, while the three below compare only the beginning and leave the
        // rest of the wording free.
        Assert.Contains("templates/enemies/Turret.json: Turret \"Turret\".components[2] Turel: Turel has no field 'turn_perod'", lines);
        Assert.Contains(lines, l => l.StartsWith("levels/Level_2.json: enemies[1].template: no template named 'Turett'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/Broken.json: objects[0].children[0]: 'MenuButtonLook' has no child 'Lable'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("levels/Level_9.json: length:", StringComparison.Ordinal));
        // Every level holding turrets fails through the template; the template's fault is told once.
        Assert.Single(lines, l => l.Contains("turn_perod", StringComparison.Ordinal));
    }

    /// <summary>Every letter as wide as 0.6 of the size: enough to tell a label that overflows from one that does not.</summary>
    sealed class EvenWidths : ITextMeasure
    {
        /// <summary>
        /// Ten letters at size 20 come to 10 * 20 * 0.6 = 120. The result depends on no font file,
        /// so the fit is the same on every machine.
        /// </summary>
        public float Width(string line, float size) => line.Length * size * 0.6f;

        /// <summary>
        /// Exactly one character is missing from this pretend font, the 中 that a test puts into the
        /// Russian table.
        /// </summary>
        public bool Covers(int codepoint) => codepoint != '\u4e2d';
    }

    [Fact]
    public void Check_FaultsInTheLanguageTables_EachNamedByTableAndKey()
    {
        // The whole line goes, with its indent, comma and line feed, so the table stays valid JSON
        // and only the key is missing.
        Change("texts/de.json", "    \"main.quit\": \"Beenden\",\n", "");
        Change("texts/fr.json", "\"hud.score\": \"Score : {0}\"", "\"hud.score\": \"Score : {1}\"");
        Change("texts/ru.json", "\"main.music\": \"Музыка\"", "\"main.music\": 7");
        // The braces are left open, so the file fails as a whole and no key can be named; the
        // expected line has nothing between its two colons.
        Write("texts/es.json", "{ \"language\": \"es\", \"name\": \"Español\", \"texts\": {");
        // The fault is made in the scene, yet it is reported against texts/en.json, since that is
        // where a key with this text is missing.
        Change("scenes/MainMenu.json", "\"Climb. Dodge. Shoot.\"", "\"Climb. Dodge. Fly.\"");
        using var h = new SceneHarness();

        var lines = Check(h).Problems.Select(p => p.ToString()).ToList();

        Assert.Contains("texts/de.json: main.quit: missing, so English is shown", lines);
        Assert.Contains("texts/fr.json: hud.score: takes values at {1} where English takes them at {0}", lines);
        Assert.Contains("texts/ru.json: texts.main.music: expected a text or an object of plural forms, got number", lines);
        Assert.Contains(lines, l => l.StartsWith("texts/es.json: : not valid JSON", StringComparison.Ordinal) && l.EndsWith("; English is shown instead", StringComparison.Ordinal));
        Assert.Contains("texts/en.json: \"Climb. Dodge. Fly.\": no key has this text, so it shows in English in every language", lines);
        // The game goes on without the damaged table, in English where it was asked for.
        Assert.False(h.Host.Texts.Use("es"));
        Assert.Equal("en", h.Host.Texts.Language);
    }

    [Fact]
    public void Check_WithAMeasure_NamesATextTooLongForItsBoxWithItsLanguageAndKey()
    {
        // The label grows from 7 to 47 characters, so under EvenWidths its width goes from 4.2 to
        // 28.2 times the font size.
        Change("texts/de.json", "\"main.quit\": \"Beenden\"", "\"main.quit\": \"Das Spiel jetzt sofort und ganz und gar beenden\"");
        Change("texts/ru.json", "\"main.music\": \"Музыка\"", "\"main.music\": \"Музыка中\"");
        using var h = new SceneHarness();

        // Spelt out instead of calling Check, which passes no measure.
        var report = ContentCheck.Run(h.Host, UpdraftGame.Install(h.Host, new GameConfig { ContentDirectory = content }), content, new EvenWidths());
        var lines = report.Problems.Select(p => p.ToString()).ToList();

        Assert.Contains(lines, l => l.StartsWith("texts/de.json: main.quit: \"Das Spiel jetzt sofort und ganz und gar beenden\" does not fit scene MainMenu/Canvas/QuitButton/Label: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("texts/ru.json: main.music: ", StringComparison.Ordinal) && l.EndsWith("the font has no 中", StringComparison.Ordinal));
        // The same label fits in English, so the fault must be reported for the German text alone.
        Assert.DoesNotContain(lines, l => l.StartsWith("texts/en.json: main.quit", StringComparison.Ordinal));
        // A label of the settings panel, hidden as the menu is built, is measured in the language it will show.
        Assert.DoesNotContain(lines, l => l.StartsWith("texts/de.json", StringComparison.Ordinal) && l.Contains("\"no screen shake", StringComparison.Ordinal));
        // Texts of several languages were measured; the language in use has to be English again
        // afterwards.
        Assert.Equal("en", h.Host.Texts.Language);
    }

    [Fact]
    public void LevelThatWillNotBuild_OpenedFromTheLevelList_BringsThePlayerBackWithACard()
    {
        Write("levels/Level_1.json", """{ "name": "Level_1", "seed": 1, "length": 200, "enemies": [ { "template": "Enemmy", "count": 3 } ] }""");
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { ContentDirectory = content });
        h.Load("LevelSelect");
        h.Step(2);

        // Invokes the button's handler directly, and the two frames after it cover the failed
        // opening and the way back to the list.
        h.Find("Canvas/Buttons/Level_1").GetComponent<Button>()!.onClick.Invoke();
        h.Step(2);

        Assert.Equal("LevelSelect", h.Scene.Name);
        // Single throws on none or on several, so one failure must bring exactly one card.
        var card = h.Scene.FindObjectsOfType<SceneFailedCard>().Single();
        Assert.Equal("Level_1 could not be opened", card.title!.text);
        Assert.Equal("levels/Level_1.json:\nenemies[0].template: no template named 'Enemmy'", card.text!.text);
        Assert.True(h.Find("Canvas/Buttons/Level_2").GetComponent<Button>() != null, "the level list is whole again");

        // Closing the card removes it and leaves the player on the level list, without another try
        // at the level.
        card.okButton!.onClick.Invoke();
        h.Step();
        Assert.Empty(h.Scene.FindObjectsOfType<SceneFailedCard>());
        Assert.Equal("LevelSelect", h.Scene.Name);
    }
}
