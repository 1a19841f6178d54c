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
                    var key = host.Texts.KeyOf(text);
                    problems.Add(new Problem(file, key ?? ContentCheck.Quoted(text), $"{ContentCheck.Quoted(text)} does not fit {where}/{PathOf(box)}: {why}"));
                }

                foreach (var name in host.Scenes.Names.Order(StringComparer.Ordinal).ToList())
                {
                    if (!Build(host, name)) continue;
                    foreach (var root in host.ActiveScene.Roots.ToList()) Labels(root, (o, t) => Check($"scene {name}", o, t, Shown(host, o, t)));
                    foreach (var (box, text) in Filled(host)) Check($"scene {name}", box.GameObject, box, text);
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
    static List<T> All<T>(Scene scene) where T : class =>
        scene.Roots.SelectMany(r => r.GetComponentsInChildren<T>(true)).ToList();

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// The texts code puts into a scene's labels from the content's lists: every plane's description, every
    /// boost's, every quest's line with the most it can have left.
    /// </summary>
    static IEnumerable<(Text box, string text)> Filled(GameHost host)
    {
        var scene = host.ActiveScene;
        foreach (var shop in All<Shop>(scene))
        {
            var info = shop.itemsInfo;
            if (info == null) continue;
            if (shop.descriptionText?.GetComponent<Text>() is { } description)
                foreach (var text in info.description) yield return (description, text);
            if (shop.bonusesText?.GetComponent<Text>() is { } bonuses)
                foreach (var text in info.bonuses) yield return (bonuses, text);
        }
        foreach (var shop in All<BoostsShop>(scene))
        {
            var info = shop.boosts_items_info;
            if (info == null) continue;
            foreach (var (box, texts) in new (Text?, string[])[] { (shop.item_name, info.boostName), (shop.item_description, info.boostDescription), (shop.upgradedParameter, info.upgradedParameter) })
                if (box != null)
                    foreach (var text in texts) yield return (box, text);
        }
        var cells = All<Progression.Cell>(scene);
        foreach (var window in All<Progression.AcceptWindow>(scene))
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
        foreach (var controls in All<ControlsMenu>(scene))
        {
            if (controls.hint == null) continue;
            yield return (controls.hint, host.Texts.Shown(controls.idleHint));
            yield return (controls.hint, host.Texts.Shown(ControlsMenu.WaitingHint));
        }
        foreach (var manager in All<QuestManager>(scene))
        {
            if (manager.displayQuestObjects.FirstOrDefault()?.questDescription is not { } box) continue;
            foreach (var quest in manager.quests)
                if (quest != null) yield return (box, host.Texts.Format("{0}. {1}", quest.description, quest.HowManyLeftMessage()));
        }
    }
}
