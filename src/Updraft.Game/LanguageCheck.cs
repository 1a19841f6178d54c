using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Quests;
using Updraft.Game.Ui;
using Problem = Updraft.Game.ContentCheck.Problem;

namespace Updraft.Game;

/// <summary>
/// The languages' part of the content check: every table has every key English has, with its values at the
/// same places, and every text, in every language, fits the box it is drawn in.
/// </summary>
static class LanguageCheck
{
    const string InfoPanelTemplate = "InfoPanel";
    const string ControlsRowTemplate = "ControlsRow";

    static string TableName(string contentDirectory, string code) =>
        ContentCheck.Relative(Languages.TableFile(contentDirectory, code), contentDirectory);

    public static IEnumerable<Problem> Tables(Texts texts, string contentDirectory)
    {
        var english = texts.EnglishTable;
        foreach (var code in Languages.Codes.Where(c => c != Texts.English))
        {
            // A table that could not be read at all was reported as it was read.
            var table = texts.Tables.FirstOrDefault(t => t.Code == code);
            if (table == null) continue;
            var file = TableName(contentDirectory, code);
            foreach (var (key, entry) in english.Texts)
            {
                if (!table.Texts.TryGetValue(key, out var translated))
                {
                    yield return new Problem(file, key, "missing, so English is shown");
                    continue;
                }
                var places = entry.All.SelectMany(Texts.Places).ToHashSet();
                foreach (var form in translated.All.Where(f => !Texts.Places(f).SetEquals(places)).Take(1))
                    yield return new Problem(file, key, $"takes values at {Places(Texts.Places(form))} where English takes them at {Places(places)}");
            }
            foreach (var key in table.Texts.Keys.Where(k => !english.Texts.ContainsKey(k)))
                yield return new Problem(file, key, "English has no such key, so nothing shows it");
        }
    }

    static string Places(IEnumerable<int> places) =>
        places.Any() ? string.Join(" ", places.Order().Select(p => "{" + p + "}")) : "none";

    /// <summary>
    /// Builds every scene, and every template with a label, in each language, and measures each label's text
    /// with <paramref name="measure"/> against its rectangle; also the texts code puts into a scene's labels.
    /// </summary>
    public static List<Problem> Fit(GameHost host, ContentLoader loader, string contentDirectory, ITextMeasure measure)
    {
        var problems = new List<Problem>();
        var told = new HashSet<(string, string, string)>();
        var was = host.Texts.Language;
        var labelledTemplates = loader.TemplateFiles
            .Where(t => ReadsAsLabelled(t.Value))
            .Select(t => t.Key).Order(StringComparer.Ordinal).ToList();
        var informations = new SortedSet<string>(StringComparer.Ordinal) { new Enemies.EnemyInformation().information };
        foreach (var name in loader.TemplateFiles.Keys)
        {
            try
            {
                foreach (var e in host.Templates.Get(name).Prefab.GetComponentsInChildren<Enemies.EnemyInformation>(true)) informations.Add(e.information);
            }
            catch (Exception e) when (e is ContentException or KeyNotFoundException or InvalidOperationException)
            {
                // Reported with the templates.
            }
        }
        try
        {
            foreach (var code in Languages.Codes.Where(host.Texts.Has))
            {
                host.Texts.Use(code);
                var file = TableName(contentDirectory, code);
                void Check(string where, SceneObject box, Text label, string text)
                {
                    var canvas = UiSystem.CanvasOf(box);
                    if (canvas == null || canvas.renderMode == RenderMode.WorldSpace) return;
                    var rect = host.Ui.RectOf(box);
                    if (TextFit.Problem(text, label.fontSize, rect.Width, rect.Height, label.ellipsis, measure) is not { } why) return;
                    // A line made from a text with values in it is named by that text's key.
                    var key = host.Texts.KeyOf(text) ?? sources.Select(host.Texts.KeyOf).FirstOrDefault(k => k != null && Made(host.Texts, k, text));
                    // The same label copied into fifty levels is one fault.
                    if (!told.Add((file, key ?? text, PathOf(box)))) return;
                    problems.Add(new Problem(file, key ?? ContentCheck.Quoted(text), $"{ContentCheck.Quoted(text)} does not fit {where}/{PathOf(box)}: {why}"));
                }

                foreach (var name in host.Scenes.Names.Order(StringComparer.Ordinal).ToList())
                {
                    if (!Build(host, name)) continue;
                    foreach (var root in host.ActiveScene.Roots.ToList()) Labels(root, (o, t) => Check($"scene {name}", o, t, Shown(host, o, t)));
                    foreach (var (box, text) in Filled(host, host.ActiveScene.Roots.ToList())) Check($"scene {name}", box.GameObject, box, text);
                }

                // Cards and menus made during play (the finish menu, a new enemy's card) are templates.
                if (!Build(host, UpdraftGame.FirstScene)) continue;
                var holder = host.ActiveScene.CreateObject("LabelCheck");
                holder.AddComponent<Canvas>();
                foreach (var name in labelledTemplates)
                {
                    using var log = Log.Capture();
                    SceneObject copy;
                    try
                    {
                        copy = host.ActiveScene.Instantiate(host.Templates.Get(name), holder.Transform);
                    }
                    catch (Exception e) when (e is ContentException or KeyNotFoundException)
                    {
                        // Reported with the templates.
                        continue;
                    }
                    Labels(copy, (o, t) => Check($"template {name}", o, t, Shown(host, o, t)));
                    foreach (var (box, text) in Filled(host, [copy])) Check($"template {name}", box.GameObject, box, text);
                    // What the scanner reads out above an enemy, for every enemy that has it.
                    if (name == InfoPanelTemplate && copy.Find("Canvas/Panel/Text")?.GetComponent<Text>() is { } info)
                        foreach (var text in informations) Check($"template {name}", info.GameObject, info, host.Texts.Shown(text));
                    // A row of the controls panel, for every action: its keys, and the prompt while it waits for one.
                    if (name == ControlsRowTemplate && copy.Find("Label")?.GetComponent<Text>() is { } row)
                        foreach (var binding in host.Input.Bindings.Actions)
                        {
                            Check($"template {name}", row.GameObject, row, ControlsMenu.Describe(binding, host.Texts));
                            Check($"template {name}", row.GameObject, row, host.Texts.Format("{0}: press a key or button", host.Texts.Shown(binding.Label)));
                        }
                    // The card that brings in a new enemy or pick-up: every kind's name and words.
                    foreach (var card in copy.GetComponentsInChildren<NewCard>(true))
                        foreach (var type in host.Services.Get<Levels.LevelTypes>()?.Types ?? [])
                        {
                            if (card.title != null) Check($"template {name}", card.title.GameObject, card.title, host.Texts.Format("New: {0}", host.Texts.Shown(type.Name)));
                            if (card.text != null) Check($"template {name}", card.text.GameObject, card.text, host.Texts.Shown(type.Text));
                        }
                }
            }
        }
        finally
        {
            host.Texts.Use(was);
        }
        return problems;
    }

    // A label under a hidden panel wakes, and takes its language, only when the panel first shows.
    static string Shown(GameHost host, SceneObject o, Text label) => o.ActiveInHierarchy ? label.text : host.Texts.Shown(label.text);

    /// <summary>The English texts with values that code fills labels from, which the check fills in too.</summary>
    static readonly string[] sources =
    [
        "Score: {0}", "{0}  skill in {1}s", "{0}  skill ready", "{0}  bunker ×{1}", "Not enough stars: {0} more ★ needed",
        "Upgrades for this plane; the levels fly the {0} tree", "You came {0} of {1}", "{0} could not be opened", "New: {0}",
        "{0}: press a key or button", "{0}. {1}",
    ];

    // Whether the line could have come from the key's text in this language: its words outside the values are all there.
    static bool Made(Texts texts, string key, string line)
    {
        var pattern = texts.Shown(texts.EnglishTable.Texts[key].Other);
        return pattern.Split(['{', '}'], StringSplitOptions.RemoveEmptyEntries)
            .Where((part, i) => !int.TryParse(part, out _))
            .All(part => line.Contains(part, StringComparison.Ordinal));
    }

    static bool ReadsAsLabelled(string file)
    {
        try
        {
            return File.ReadAllText(file).Contains("\"Text\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Builds a scene as the check does; false when it would not build (reported in the first pass).</summary>
    static bool Build(GameHost host, string name)
    {
        using var log = Log.Capture();
        try
        {
            host.Scenes.LoadNow(name);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    static void Labels(SceneObject o, Action<SceneObject, Text> each)
    {
        // A hidden label with no rectangle of its own only keeps a text for another to show (a cell's description).
        var holder = !o.ActiveSelf && o.GetComponent<RectTransform>() == null;
        if (!holder && o.GetComponent<Text>() is { } text && !string.IsNullOrEmpty(text.text)) each(o, text);
        foreach (var child in o.Children) Labels(child, each);
    }

    // Hidden panels too: the controls and the single-use boosts wait, hidden, for the player to open them.
    static List<T> All<T>(IReadOnlyList<SceneObject> roots) where T : class =>
        roots.SelectMany(r => r.GetComponentsInChildren<T>(true)).ToList();

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// The texts code puts into a scene's labels from the content's lists: every plane's description, every
    /// boost's, every quest's line with the most it can have left.
    /// </summary>
    static IEnumerable<(Text box, string text)> Filled(GameHost host, IReadOnlyList<SceneObject> roots)
    {
        var texts = host.Texts;
        foreach (var shop in All<Shop>(roots))
        {
            var info = shop.itemsInfo;
            if (info == null) continue;
            if (shop.descriptionText?.GetComponent<Text>() is { } description)
                foreach (var text in info.description) yield return (description, text);
            if (shop.bonusesText?.GetComponent<Text>() is { } bonuses)
                foreach (var text in info.bonuses) yield return (bonuses, text);
        }
        foreach (var shop in All<BoostsShop>(roots))
        {
            var info = shop.boosts_items_info;
            if (info == null) continue;
            foreach (var (box, list) in new (Text?, string[])[] { (shop.item_name, info.boostName), (shop.item_description, info.boostDescription), (shop.upgradedParameter, info.upgradedParameter) })
                if (box != null)
                    foreach (var text in list) yield return (box, text);
        }
        var cells = All<Progression.Cell>(roots);
        foreach (var window in All<Progression.AcceptWindow>(roots))
        {
            if (window.GameObject.Find("Description")?.GetComponent<Text>() is { } description)
                foreach (var cell in cells) yield return (description, cell.GetDescription());
        }
        foreach (var cell in cells)
        {
            if (cell.GameObject.Find("Bonus")?.GetComponent<Text>() is { } bonus)
                yield return (bonus, Progression.CellCaption.BonusLine(cell, host.Texts));
            if (cell.GameObject.Find("Cost")?.GetComponent<Text>() is { } cost)
            {
                yield return (cost, Progression.Cell.CostText(cell.cost, host.Texts));
                yield return (cost, host.Texts.Shown(Progression.CellCaption.Bought));
            }
        }
        foreach (var controls in All<ControlsMenu>(roots))
        {
            if (controls.hint == null) continue;
            yield return (controls.hint, host.Texts.Shown(controls.idleHint));
            yield return (controls.hint, host.Texts.Shown(ControlsMenu.WaitingHint));
        }
        // Numbers as large as they come: a long run's score, a level's best, a late level's name.
        const int Large = 99999;
        foreach (var player in All<Flight.PlayerController>(roots))
            if (player.score_text != null) yield return (player.score_text, texts.Format("Score: {0}", Large));
        foreach (var hud in roots.SelectMany(r => r.GetComponentsInChildren<Text>(true)).Where(t => t.GameObject.Name == "ScoreText"))
            yield return (hud, texts.Format("Score: {0}", Large));
        foreach (var corner in All<TouchControls>(roots))
        {
            if (corner.skillText != null)
            {
                yield return (corner.skillText, texts.Format("{0}  skill in {1}s", "E / pad B", 15));
                yield return (corner.skillText, texts.Format("{0}  skill ready", "E / pad B"));
            }
            if (corner.bunkerText != null) yield return (corner.bunkerText, texts.Format("{0}  bunker ×{1}", "B / pad Y", 99));
        }
        foreach (var window in All<Progression.AcceptWindow>(roots))
            if (window.GameObject.Find("Hint")?.GetComponent<Text>() is { } hint)
                foreach (var n in (int[])[1, 3, 12]) yield return (hint, texts.Count("Not enough stars: {0} more ★ needed", n));
        foreach (var pages in All<Progression.TreePages>(roots))
        {
            if (pages.note == null) continue;
            yield return (pages.note, texts.Shown(Progression.TreePages.CurrentNote));
            foreach (var plane in PurchasesManager.PlaneNames)
                yield return (pages.note, texts.Format("Upgrades for this plane; the levels fly the {0} tree", plane));
        }
        foreach (var finish in All<Versus.VersusFinish>(roots))
            if (finish.result_text != null)
                foreach (var place in (int[])[1, 2, 3, 4]) yield return (finish.result_text, Versus.VersusFinish.Result(place, 4, texts));
        foreach (var card in All<SceneFailedCard>(roots))
            if (card.title != null) yield return (card.title, texts.Format("{0} could not be opened", "Endless Mode"));
        foreach (var manager in All<QuestManager>(roots))
        {
            if (manager.displayQuestObjects.FirstOrDefault()?.questDescription is not { } box) continue;
            foreach (var quest in manager.quests)
                if (quest != null) yield return (box, texts.Format("{0}. {1}", quest.description, quest.HowManyLeftMessage()));
        }
    }
}
