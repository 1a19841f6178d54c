/*
 * Tests the rules of buying in a skill tree, and the saving and loading of trees, on a small scene
 * written as JSON. Cell, Link and Tree build the text of that scene, Open registers and loads it,
 * and Stars hands out the budget beforehand. Buy then goes through the real input path, a tap on
 * the cell and a click on the dialog's accept button, and the tests read states, labels and files
 * afterwards. Trees are saved when OnTreesMenuQuit is called, so tests that look at the file call
 * it and then SavedState.Flush.
 */
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using static Updraft.Game.Progression.Cell.State;

namespace Updraft.Game.Tests.Progression;

/// <summary>
/// A small skill-tree menu: two trees of the same four cells (Start leads to Reload and Side, both lead
/// to Top), a stars label, and a dialog that leaves the cells uncovered, so a tap can reach a cell while it is open.
/// </summary>
public sealed class SkillTreeTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// The bonus argument is pasted in as a raw JSON property, so it must bring its own quoted
    /// name, as in "damage_bonus": 5. With two dollar signs, only doubled braces insert a value and
    /// single ones stay part of the JSON.
    /// </summary>
    static string Cell(string name, float x, float y, string bonus, int cost, bool start = false) =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "RectTransform", "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [100, 100] },
            { "type": "Image" }, { "type": "Cell", {{bonus}}, "cost": {{cost}}, "is_start_cell": {{(start ? "true" : "false")}} } ],
          "children": [ { "name": "Description", "components": [ { "type": "Text", "text": "{{name}} upgrade" } ] } ] }
        """;

    /// <summary>
    /// A link names both cells by path inside its own tree, so the two trees share no links
    /// although their cells have the same names.
    /// </summary>
    static string Link(string tree, string from, string to) =>
        $$"""{ "name": "{{from}}-{{to}}", "components": [ { "type": "Transition", "src_cell": "Trees/{{tree}}/Cells/{{from}}", "dst_cell": "Trees/{{tree}}/Cells/{{to}}" } ] }""";

    /// <summary>
    /// The costs are 3, 2, 4 and 1, so 10 stars pay for exactly one whole tree. The cells are 100
    /// units square and placed without overlap, so a tap on the centre of one cannot hit another.
    /// </summary>
    static string Tree(string name, bool active) =>
        $$"""
        { "name": "{{name}}", "active": {{(active ? "true" : "false")}},
          "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "UpdateTree" } ],
          "children": [
            { "name": "Links", "children": [ {{Link(name, "Start", "Reload")}}, {{Link(name, "Start", "Side")}}, {{Link(name, "Reload", "Top")}}, {{Link(name, "Side", "Top")}} ] },
            { "name": "Cells", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
              "children": [
                {{Cell("Start", -150, -300, "\"damage_bonus\": 5", 3, start: true)}},
                {{Cell("Reload", -150, -150, "\"reload_time_bonus\": 0.1", 2)}},
                {{Cell("Side", 50, -150, "\"horizontal_speed_bonus\": 1", 4)}},
                {{Cell("Top", -50, 0, "\"max_health_bonus\": 10", 1)}} ] } ] }
        """;

    /// <summary>
    /// The manager lists both trees, but only SimplePlane starts active. The dialog starts inactive
    /// and sits above the cells, and its button reaches AcceptWindow.Accept through the onClick
    /// entry, so a click in a test runs the same wiring as in a real scene.
    /// </summary>
    static readonly string menu = $$"""
        { "name": "TreesFixture", "objects": [
          { "name": "TreesManager", "components": [ { "type": "TreesManager", "trees": ["Canvas/Trees/SimplePlane", "Canvas/Trees/Swift"] } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Trees", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
              "children": [ {{Tree("SimplePlane", true)}}, {{Tree("Swift", false)}} ] },
            { "name": "Stars", "components": [ { "type": "RectTransform", "anchoredPosition": [200, 440] }, { "type": "Text" },
              { "type": "AvailableStarsText", "trees": "Canvas/Trees" } ] },
            { "name": "UpdateTreeUI", "children": [
              { "name": "AcceptWindow", "active": false,
                "components": [ { "type": "RectTransform", "anchoredPosition": [0, 350], "sizeDelta": [300, 160] }, { "type": "Image" },
                  { "type": "AcceptWindow", "trees": "Canvas/Trees" } ],
                "children": [
                  { "name": "Description", "components": [ { "type": "Text" } ] },
                  { "name": "Cost", "components": [ { "type": "Text" } ] },
                  { "name": "Hint", "components": [ { "type": "Text" } ] },
                  { "name": "AcceptButton", "components": [ { "type": "RectTransform", "anchoredPosition": [-60, -50] }, { "type": "Image" },
                    { "type": "Button", "onClick": [ { "target": "Canvas/UpdateTreeUI/AcceptWindow", "component": "AcceptWindow", "method": "Accept" } ] } ] } ] } ] } ] } ] }
        """;

    const string Window = "Canvas/UpdateTreeUI/AcceptWindow";
    /// <summary>
    /// Ends with a slash because callers append the bare cell name. It covers SimplePlane only;
    /// cells of Swift are tapped by their full path.
    /// </summary>
    const string Cells = "Canvas/Trees/SimplePlane/Cells/";

    /// <summary>
    /// Passing a harness in loads the scene again on the same host, which stands for reopening the
    /// menu within one run. The scene is registered only if that host does not know it yet. The
    /// step after loading gives the components a frame before a test looks at them.
    /// </summary>
    static SceneHarness Open(SceneHarness? reuse = null)
    {
        var h = reuse ?? new SceneHarness();
        if (!h.Host.Scenes.Contains("TreesFixture"))
        {
            var loader = new ContentLoader(h.Host, typeof(UpdraftGame).Assembly);
            h.Host.Scenes.Register("TreesFixture", s => loader.BuildScene(s, menu, "fixture.json"));
        }
        h.Load("TreesFixture");
        h.Step();
        return h;
    }

    /// <summary>All three stars of the first levels, then single ones, until <paramref name="count"/> are taken.</summary>
    static void Stars(int count)
    {
        // For a count of 10, levels 0 to 2 get three stars each and level 3 gets one. The runs are
        // reported as finished because stars of unfinished runs are not counted.
        for (var level = 0; count > 0; level++)
        {
            var take = Math.Min(3, count);
            ScoresController.updateStars(level, [take > 0, take > 1, take > 2], true);
            count -= take;
        }
    }

    static Cell CellAt(SceneHarness h, string name, string tree = "SimplePlane") =>
        h.Scene.FindIncludingInactive("Canvas")!.Find($"Trees/{tree}/Cells/{name}")!.GetComponent<Cell>()!;

    static UpdateTree TreeNamed(SceneHarness h, string tree) =>
        h.Scene.FindIncludingInactive("Canvas")!.Find("Trees/" + tree)!.GetComponent<UpdateTree>()!;

    /// <summary>
    /// Searches inactive objects too, so the dialog's fields can be read after it has closed.
    /// </summary>
    static AcceptWindow Dialog(SceneHarness h) =>
        h.Scene.FindIncludingInactive("Canvas")!.Find("UpdateTreeUI/AcceptWindow")!.GetComponent<AcceptWindow>()!;

    static string Label(SceneHarness h, string child) => Dialog(h).GameObject.Find(child)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Works on SimplePlane, and only for a cell that is already ENABLED and affordable. Tests
    /// therefore have to buy along the links, Start before Reload or Side, and one of those before
    /// Top.
    /// </summary>
    static void Buy(SceneHarness h, string cell)
    {
        h.Tap(Cells + cell);
        h.Click(Window + "/AcceptButton");
        h.Step();
    }

    /// <summary>
    /// Follows one purchase from start to end: 10 stars less a cost of 3 leaves 7, the two cells
    /// that Start leads to open, and Top stays closed because neither of its sources has been
    /// bought.
    /// </summary>
    [Fact]
    public void Buy_StartCellOfCost3With10Stars_Leaves7AndEnablesWhereItLeads()
    {
        Stars(10);
        using var h = Open();
        Assert.Equal([ENABLED, DISABLED, DISABLED, DISABLED], new[] { "Start", "Reload", "Side", "Top" }.Select(c => CellAt(h, c).GetCurrentState()));

        h.Tap(Cells + "Start");

        Assert.True(h.Scene.Find(Window) != null, "the dialog opens");
        Assert.Equal("Start upgrade", Label(h, "Description"));
        Assert.Equal("3 \u2605", Label(h, "Cost"));
        Assert.True(h.Find(Window + "/AcceptButton").GetComponent<Button>()!.interactable);

        h.Click(Window + "/AcceptButton");
        h.Step();

        Assert.Null(h.Scene.Find(Window));
        // The dialog must be marked free again when it closes, since while it is busy it ignores
        // taps on other cells.
        Assert.True(Dialog(h).free);
        Assert.Equal([CHECKED, ENABLED, ENABLED, DISABLED], new[] { "Start", "Reload", "Side", "Top" }.Select(c => CellAt(h, c).GetCurrentState()));
        Assert.Equal("7", h.Find("Canvas/Stars").GetComponent<Text>()!.text);
        Assert.Equal(CellAt(h, "Start").checked_color, CellAt(h, "Start").GetComponent<Image>()!.color);
        Assert.Equal(CellAt(h, "Reload").enabled_color, CellAt(h, "Reload").GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Covers both sides of the limit: 2 stars are one short of the cost, while 3 equal it and are
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Dialog_StarsAgainstACellOfCost3_OffersAcceptOnlyWhenAffordable(int stars, bool affordable)
    {
        Stars(stars);
        using var h = Open();

        h.Tap(Cells + "Start");

        Assert.Equal(affordable, h.Find(Window + "/AcceptButton").GetComponent<Button>()!.interactable);
        Assert.Equal(affordable ? "" : "Not enough stars: 1 more \u2605 needed", Label(h, "Hint"));
        // Clicked in both cases; when the button is not interactable the click must leave the cell
        // ENABLED.
        h.Click(Window + "/AcceptButton");
        h.Step();
        Assert.Equal(affordable ? CHECKED : ENABLED, CellAt(h, "Start").GetCurrentState());
    }

    [Fact]
    public void Cell_NotEnabled_IgnoresAReleaseAndCancelClosesWithoutBuying()
    {
        Stars(10);
        using var h = Open();

        h.Tap(Cells + "Reload");
        Assert.Null(h.Scene.Find(Window));

        h.Tap(Cells + "Start");
        // Called directly because the fixture's dialog has no cancel button.
        Dialog(h).Cancel();
        h.Step();
        Assert.Null(h.Scene.Find(Window));
        Assert.True(Dialog(h).free);
        Assert.Equal(ENABLED, CellAt(h, "Start").GetCurrentState());
    }

    /// <summary>
    /// Buying Start opens both Reload and Side, so the second tap lands on a cell that could be
    /// bought. Only the busy dialog keeps it from taking over; otherwise the accept click would buy
    /// Side for a player who was shown Reload.
    /// </summary>
    [Fact]
    public void Dialog_ReleaseOnAnotherCellWhileBusy_KeepsTheCellItOpenedForAndItsTexts()
    {
        Stars(20);
        using var h = Open();
        Buy(h, "Start");

        h.Tap(Cells + "Reload");
        h.Tap(Cells + "Side");

        Assert.Same(CellAt(h, "Reload"), Dialog(h).caller_);
        Assert.Equal("Reload upgrade", Label(h, "Description"));
        Assert.Equal("2 \u2605", Label(h, "Cost"));
        h.Click(Window + "/AcceptButton");
        h.Step();
        Assert.Equal(CHECKED, CellAt(h, "Reload").GetCurrentState());
        Assert.Equal(ENABLED, CellAt(h, "Side").GetCurrentState());
    }

    /// <summary>
    /// Top has two sources and opens as soon as one of them is bought, so it can be bought before
    /// Side. Buying Side then follows its link to Top, which must not push Top back from CHECKED to
    /// ENABLED.
    /// </summary>
    [Fact]
    public void Transition_DestinationAlreadyBought_StaysBoughtWhenItsOtherSourceIsBought()
    {
        Stars(20);
        using var h = Open();
        Buy(h, "Start");
        Buy(h, "Reload");
        Buy(h, "Top");

        Buy(h, "Side");

        Assert.Equal(CHECKED, CellAt(h, "Top").GetCurrentState());
        // All four cells are paid for once, which leaves 10.
        Assert.Equal(20 - 3 - 2 - 1 - 4, TreeNamed(h, "SimplePlane").GetTreeState().available_stars);
    }

    /// <summary>
    /// Start and Reload cost 3 + 2, so 5 stars are left, and the refresh brings the tree back to
    /// 10. Side was open but not bought, and it has to close again as well.
    /// </summary>
    [Fact]
    public void Refresh_TreeWithBoughtCells_GivesBackEveryStarAndOpensOnlyTheStartCell()
    {
        Stars(10);
        using var h = Open();
        Buy(h, "Start");
        Buy(h, "Reload");
        var tree = TreeNamed(h, "SimplePlane");
        Assert.Equal(5, tree.GetTreeState().available_stars);

        tree.Refresh();

        Assert.Equal(10, tree.GetTreeState().available_stars);
        Assert.Equal([ENABLED, DISABLED, DISABLED, DISABLED], new[] { "Start", "Reload", "Side", "Top" }.Select(c => CellAt(h, c).GetCurrentState()));
        // Read without a step in between, so Refresh itself has to repaint the cells.
        Assert.Equal(CellAt(h, "Reload").disabled_color, CellAt(h, "Reload").GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Each tree keeps its own balance out of the same star total: spending 3 in SimplePlane leaves
    /// 7 there and still 10 in Swift.
    /// </summary>
    [Fact]
    public void TwoTrees_BuyingInOne_LeavesTheOtherTheWholeStarTotal()
    {
        Stars(10);
        using var h = Open();

        Buy(h, "Start");

        Assert.Equal(7, TreeNamed(h, "SimplePlane").GetTreeState().available_stars);
        Assert.Equal(10, TreeNamed(h, "Swift").GetTreeState().available_stars);
        Assert.Equal(ENABLED, CellAt(h, "Start", "Swift").GetCurrentState());
    }

    [Fact]
    public void Dialog_CellOfAnotherPlanesTree_IsPricedAgainstThatTree()
    {
        Stars(4);
        using var h = Open();
        Buy(h, "Start");
        // The cells of both trees lie at the same positions, so SimplePlane is hidden before Swift
        // is tapped. The step that follows gives the newly shown tree a frame to open its start
        // cell.
        TreeNamed(h, "SimplePlane").GameObject.SetActive(false);
        TreeNamed(h, "Swift").GameObject.SetActive(true);
        h.Step();

        h.Tap("Canvas/Trees/Swift/Cells/Start");

        // The current plane's tree has 1 star left, this tree all 4.
        Assert.True(h.Find(Window + "/AcceptButton").GetComponent<Button>()!.interactable);
        // The label follows the tree on show, so it reads 4 and not the 1 left in SimplePlane.
        Assert.Equal("4", h.Find("Canvas/Stars").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Quitting writes two files: the trees with their cell states, and the summed bonus of the
    /// bought cells. Start gives 5 damage and Reload 0.1 reload time; max_health stays 0 because
    /// Top was not bought. The balance saved is 10 - 3 - 2 = 5.
    /// </summary>
    [Fact]
    public void OnTreesMenuQuit_DamageAndReloadCellsBought_SavesTheTreesAndTheBonus()
    {
        Stars(10);
        using (var h = Open())
        {
            Buy(h, "Start");
            Buy(h, "Reload");

            h.Scene.FindObjectOfType<TreesManager>()!.OnTreesMenuQuit();
        }
        SavedState.Flush();

        var bonus = SavedState.Read<PlayerCharacteristics>(fresh.File("bonus.dat")).Record!;
        Assert.Equal(5, bonus.damage);
        Assert.Equal(0.1f, bonus.reload_time);
        Assert.Equal(0, bonus.max_health);
        var trees = SavedState.Read<TreesData>(fresh.File("TreesData.dat")).Record!;
        Assert.Equal("SimplePlane", trees.current_plane);
        Assert.Equal(["SimplePlane", "Swift"], trees.trees_states.Select(t => t.plane_name_));
        Assert.Equal(5, trees.trees_states[0].available_stars);
        Assert.Equal(CHECKED, trees.trees_states[0].cells_state_["Reload"]);

        // From here on the values have to come from the two files, first the bonus and then the
        // trees in a new harness.
        fresh.Restart();
        Assert.Equal(5, PlayerGlobalState.GetCurrentBonus().damage);
        using var again = Open();
        Assert.Equal(CHECKED, CellAt(again, "Reload").GetCurrentState());
        Assert.Equal(ENABLED, CellAt(again, "Side").GetCurrentState());
        Assert.Equal("5", again.Find("Canvas/Stars").GetComponent<Text>()!.text);
    }

    [Fact]
    public void UpdateTree_ChildOfCellsThatIsNoCell_IsLoggedAndTheCellsStillCount()
    {
        Stars(10);
        using var h = Open();
        Buy(h, "Start");
        var tree = TreeNamed(h, "SimplePlane");
        // A plain object among the cells, without a Cell component. It must be logged and passed
        // over while the bonus is summed, and it must not appear in the saved states, which stay
        // at 4 entries.
        h.Scene.CreateObject("Label", tree.GameObject.Find("Cells")!.Transform);

        var bonus = tree.GetCharacteristicsBonus();

        Assert.Contains("bad cell (from UpdateTree)", h.Log);
        Assert.Equal(5, bonus.damage);
        Assert.Equal(7, tree.GetTreeState().available_stars);
        Assert.Equal(4, tree.GetTreeState().cells_state_.Count);
    }

    [Fact]
    public void TreesManager_SecondCreationInARun_ReappliesWhatIsInMemoryWithoutReadingTheFile()
    {
        Stars(10);
        using var h = Open();
        Buy(h, "Start");
        h.Scene.FindObjectOfType<TreesManager>()!.OnTreesMenuQuit();
        SavedState.Flush();
        // Unreadable bytes serve as a tripwire: a second creation that read the file would set a
        // .damaged copy aside and start the trees afresh. They are written after the flush, so
        // that no pending save can replace them.
        File.WriteAllBytes(fresh.File("TreesData.dat"), [1, 2, 3]);

        // Same harness and no restart, so the states held in memory are the ones to be applied.
        Open(h);

        Assert.Equal(CHECKED, CellAt(h, "Start").GetCurrentState());
        Assert.Equal(ENABLED, CellAt(h, "Reload").GetCurrentState());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(fresh.File("TreesData.dat")));
        Assert.False(File.Exists(fresh.File("TreesData.dat.damaged")));
    }

    /// <summary>
    /// The saved state has no entry for Side, which therefore stays DISABLED even though Start is
    /// CHECKED. Loading sets the states it finds and does not follow the links as a purchase would.
    /// </summary>
    [Fact]
    public void SetTreeState_SavedStateLackingACell_LeavesThatCellAsBuiltAndAppliesTheRest()
    {
        Stars(10);
        var state = new TreeState { plane_name_ = "SimplePlane", available_stars = 4 };
        state.cells_state_["Start"] = CHECKED;
        state.cells_state_["Reload"] = ENABLED;
        state.cells_state_["Top"] = CHECKED;
        // Saved before the menu opens, because the first opening is what reads the file.
        SavedState.SaveA("TreesData.dat", new TreesData("SimplePlane", [state]));

        using var h = Open();

        Assert.Equal([CHECKED, ENABLED, DISABLED, CHECKED], new[] { "Start", "Reload", "Side", "Top" }.Select(c => CellAt(h, c).GetCurrentState()));
        // A tree the file does not mention keeps the scene's states: its start cell opens once it is shown.
        TreeNamed(h, "Swift").GameObject.SetActive(true);
        h.Step();
        Assert.Equal(ENABLED, CellAt(h, "Start", "Swift").GetCurrentState());
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways for a file to be unusable: bytes that are no record, and a well-formed record of
    /// the wrong class. Both must be treated alike.
    /// </summary>
    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "damaged", [0, 1, 2, 3, 4, 5] },
        { "another record", NrbfWriter.Write(new ScoreData()) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void TreesFile_Unusable_IsKeptAsideAndTheTreesStartAfresh(string what, byte[] bytes)
    {
        File.WriteAllBytes(fresh.File("TreesData.dat"), bytes);
        Stars(10);

        using var h = Open();
        Buy(h, "Start");
        // Quitting saves a new TreesData.dat, so the old content survives only in the .damaged
        // copy, byte for byte.
        h.Scene.FindObjectOfType<TreesManager>()!.OnTreesMenuQuit();
        SavedState.Flush();

        Assert.Equal(bytes, File.ReadAllBytes(fresh.File("TreesData.dat.damaged")));
        Assert.Contains(h.Log, l => l.StartsWith("The skill trees could not be read", StringComparison.Ordinal));
        var saved = SavedState.Read<TreesData>(fresh.File("TreesData.dat")).Record;
        // The name of the case is passed as the failure message, to tell which row went wrong.
        Assert.True(saved != null, what);
        Assert.Equal(CHECKED, saved.trees_states[0].cells_state_["Start"]);
    }

    /// <summary>
    /// A file that cannot be opened is not a damaged one. The menu shows fresh trees for the time
    /// being, but must not save them, as that would wipe progress it was unable to read.
    /// </summary>
    [Fact]
    public void TreesFile_Locked_IsNotWrittenOverAndIsReadAtTheNextOpening()
    {
        Stars(10);
        var state = new TreeState { plane_name_ = "SimplePlane" };
        state.cells_state_["Start"] = CHECKED;
        SavedState.SaveA("TreesData.dat", new TreesData("SimplePlane", [state]));
        SavedState.Flush();
        var path = fresh.File("TreesData.dat");
        var before = File.ReadAllBytes(path);

        // Made outside the lock because both openings have to share one host and its log.
        using var h = new SceneHarness();
        // FileShare.None makes other attempts to open the file fail until the block ends. The
        // flush is inside it, so the whole quit runs under the lock, and the bytes are compared
        // after its release.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Open(h);
            Assert.Equal(ENABLED, CellAt(h, "Start").GetCurrentState());
            h.Scene.FindObjectOfType<TreesManager>()!.OnTreesMenuQuit();
            SavedState.Flush();
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(h.Log, l => l.StartsWith("The skill trees were not saved", StringComparison.Ordinal));

        // After a failed read the next opening in the same run goes to the file again, instead of
        // reusing the fresh states in memory; Start is now CHECKED as saved.
        Open(h);
        Assert.Equal(CHECKED, CellAt(h, "Start").GetCurrentState());
    }
}
