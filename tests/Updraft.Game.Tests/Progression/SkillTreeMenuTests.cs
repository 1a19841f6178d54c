/*
 * Plays through the shipped skill-tree menu as a user would, from the first scene to a shot fired
 * in a level. Game installs the whole game in a new harness, OpenTrees clicks through to the menu,
 * and CellOf and Text read cells and labels for the checks. One test examines the shipped trees as
 * data, the others what the menu saves, how its pages turn, and how a bought cell changes bullet
 * damage. The harnesses of one test share the data of its FreshInstall, which is how a purchase
 * can be checked after a restart.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Progression;
using Updraft.Game.Tests.Flight;
using static Updraft.Game.Progression.Cell.State;

namespace Updraft.Game.Tests.Progression;

/// <summary>The skill-tree menu the game ships, reached from the main menu, and what its upgrades do in a level.</summary>
public sealed class SkillTreeMenuTests : IDisposable
{
    /// <summary>
    /// Order matters: it is compared as a sequence with both the menu and the save file, and the
    /// pager follows it, with Swift on page 2 of 7 and Titan before SimplePlane.
    /// </summary>
    static readonly string[] planes = ["SimplePlane", "Swift", "Falcon", "Hornet", "Thunder", "Phantom", "Titan"];

    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static SceneHarness Game()
    {
        var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig(), new RecordingAnalytics());
        h.Load(UpdraftGame.FirstScene);
        h.Step();
        return h;
    }

    static void OpenTrees(SceneHarness h)
    {
        h.Click("Canvas/TreesButton");
        h.Step(2);
        Assert.Equal("TreesMenu", h.Scene.Name);
    }

    /// <summary>
    /// Starts from FindIncludingInactive so that a cell can be read even while its tree's page is
    /// hidden.
    /// </summary>
    static Cell CellOf(SceneHarness h, string tree, string cell) =>
        h.Scene.FindIncludingInactive("Canvas")!.Find($"Trees/{tree}/Cells/{cell}")!.GetComponent<Cell>()!;

    static string Text(SceneHarness h, string path) => h.Find(path).GetComponent<Text>()!.text;

    [Fact]
    public void ShippedTrees_OnePerPlane_AreReadableGraphsThatLeaveThePlaneAWorkingGun()
    {
        using var h = Game();
        OpenTrees(h);
        var manager = h.Scene.FindObjectOfType<TreesManager>()!;
        Assert.Equal(planes, manager.trees.Select(t => t.Name));
        // The plane's gun as it is made; the trees may shorten its reload but never to nothing.
        var reload = new StandartWeapon().reload_time;

        foreach (var tree in manager.trees)
        {
            var cells = tree.Find("Cells")!.Children.Select(c => c.GetComponent<Cell>()!).ToList();
            Assert.InRange(cells.Count, 8, 15);
            Assert.All(cells, c =>
            {
                Assert.True(c.cost > 0, $"{tree.Name}/{c.Name} costs nothing");
                Assert.False(string.IsNullOrWhiteSpace(c.GetDescription()), $"{tree.Name}/{c.Name} has no description");
                Assert.False(string.IsNullOrEmpty(CellCaption.BonusLine(c, c.Host.Texts)), $"{tree.Name}/{c.Name} gives nothing");
            });
            // Saved states are keyed by cell name, so two cells of one tree with the same name
            // would share a single entry.
            Assert.Equal(cells.Count, cells.Select(c => c.Name).Distinct().Count());

            // Every cell can be reached from a start cell along the tree's own links.
            var links = tree.GetComponentsInChildren<Transition>(includeInactive: true);
            Assert.All(links, l => Assert.True(cells.Contains(l.src_cell!) && cells.Contains(l.dst_cell!), $"{tree.Name}/{l.Name} leaves its tree"));
            var reached = cells.Where(c => c.is_start_cell).ToHashSet();
            Assert.NotEmpty(reached);
            // Any stops at the first cell that Add reports as new, so each pass adds at most one
            // cell and the loop ends with a pass that adds none. A tree of 8 cells with 1 start
            // cell takes 7 growing passes and a final one.
            for (var grew = true; grew;)
            {
                var next = links.Where(l => reached.Contains(l.src_cell!)).Select(l => l.dst_cell!).ToList();
                grew = next.Any(reached.Add);
            }
            Assert.Equal(cells.Count, reached.Count);

            // Adds up the bonuses as if the whole tree had been bought. The reload bonus may reach
            // 60 percent of the gun's own reload time, so at least 40 percent of it remains.
            var all = new PlayerCharacteristics();
            foreach (var c in cells) all.Add(c.GetBonus());
            Assert.InRange(all.bullet_count, 1, 2);
            Assert.InRange(all.reload_time, 0, reload * 0.6f);
        }
    }

    [Fact]
    public void FirstOpening_FreshInstall_WritesTheScenesTreesWithEveryCellUnbought()
    {
        using var h = Game();
        OpenTrees(h);
        SavedState.Flush();

        var bytes = File.ReadAllBytes(fresh.File("TreesData.dat"));
        var saved = SavedState.Read<TreesData>(fresh.File("TreesData.dat")).Record!;
        Assert.Equal("SimplePlane", saved.current_plane);
        Assert.Equal(planes, saved.trees_states.Select(t => t.plane_name_));
        foreach (var state in saved.trees_states)
        {
            var cells = h.Scene.FindIncludingInactive("Canvas")!.Find($"Trees/{state.plane_name_}/Cells")!.Children.Select(c => c.Name);
            // Both sides are sorted because the order of a dictionary's keys is not something to
            // rely on.
            Assert.Equal(cells.Order(), state.cells_state_.Keys.Order());
            Assert.DoesNotContain(CHECKED, state.cells_state_.Values);
            Assert.Equal(0, state.available_stars);
        }
        // Decodes the raw bytes with the platform's own reader, independently of SavedState. The
        // root type must carry no namespace, and _size is the field in which a serialized List
        // keeps its count.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("TreesData", root.TypeName.FullName);
        Assert.Equal(planes.Length, root.GetClassRecord("trees_states")!.GetInt32("_size"));
    }

    [Fact]
    public void Pages_NextAndPrevious_ShowOneTreeAtATimeAndNameIt()
    {
        using var h = Game();
        OpenTrees(h);
        Assert.Equal("SimplePlane", Text(h, "Canvas/Pager/TreeName"));
        Assert.Equal(TreePages.CurrentNote, Text(h, "Canvas/Pager/Note"));

        h.Click("Canvas/Pager/NextButton");
        h.Step();

        Assert.Equal("Swift", Text(h, "Canvas/Pager/TreeName"));
        Assert.Equal("2 / 7", Text(h, "Canvas/Pager/Page"));
        // Find passes over inactive objects, so null means that the page is hidden, not that the
        // tree is gone.
        Assert.Null(h.Scene.Find("Canvas/Trees/SimplePlane"));
        Assert.NotNull(h.Scene.Find("Canvas/Trees/Swift"));
        Assert.Contains("SimplePlane", Text(h, "Canvas/Pager/Note"));
        // The first click goes back from Swift to SimplePlane, the second wraps round from the
        // first page to the last.
        h.Click("Canvas/Pager/PreviousButton");
        h.Click("Canvas/Pager/PreviousButton");
        h.Step();
        Assert.Equal("Titan", Text(h, "Canvas/Pager/TreeName"));
    }

    [Fact]
    public void Session_BuyADamageCellLeaveAndFly_BulletsDealTheirDamagePlusTheBonusAndTheTreeSurvivesARestart()
    {
        // Three stars on the level at index 0 are the whole budget. They are given before the game
        // opens, and the cell bought below takes one of them.
        ScoresController.updateStars(0, [true, true, true], true);
        const string Cell = "Rounds1";
        int bonusDamage;
        using (var h = Game())
        {
            OpenTrees(h);
            Assert.Equal("3", Text(h, "Canvas/AvailableStars"));
            // Read from the shipped cell instead of being written here, so a change of balance in
            // the content does not break the test.
            bonusDamage = CellOf(h, "SimplePlane", Cell).damage_bonus;
            Assert.True(bonusDamage > 0);

            h.Tap($"Canvas/Trees/SimplePlane/Cells/{Cell}");
            Assert.Equal(CellOf(h, "SimplePlane", Cell).GetDescription(), Text(h, "Canvas/UpdateTreeUI/AcceptWindow/Description"));
            h.Click("Canvas/UpdateTreeUI/AcceptWindow/AcceptButton");
            h.Step();
            Assert.Equal(CHECKED, CellOf(h, "SimplePlane", Cell).GetCurrentState());
            Assert.Equal(CellCaption.Bought, Text(h, $"Canvas/Trees/SimplePlane/Cells/{Cell}/Cost"));
            Assert.Equal("2", Text(h, "Canvas/AvailableStars"));

            h.Click("Canvas/BackButton");
            h.Step(2);
            Assert.Equal("MainMenu", h.Scene.Name);

            h.Load("Level_1");
            h.Step(2);
            var plane = h.Scene.FindWithTag("player")!;
            // With 1000 health the target outlasts a hit, so the damage can be read off as the
            // health it has lost.
            var target = FlightWorld.Target(h.Scene, "enemy", plane.Transform.Position + new Vector3(0, 3, 0), maxHealth: 1000);
            h.Step();
            var health = target.GetComponent<CharacteristicsManager>()!;
            h.Tap(Key.Space);
            Assert.True(h.StepUntil(() => health.health < 1000, 60));

            // The wait above ends on the first frame with a loss, so the difference is one hit:
            // the damage of the bullet template plus the bonus of the bought cell.
            var template = h.Host.Templates.Get("PlayerBullet").Prefab.GetComponent<BulletCharacteristics>()!.damage;
            Assert.Equal(template + bonusDamage, 1000 - health.health);
            Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
        }

        fresh.Restart();
        using (var h = Game())
        {
            OpenTrees(h);
            Assert.Equal(CHECKED, CellOf(h, "SimplePlane", Cell).GetCurrentState());
            Assert.Equal("2", Text(h, "Canvas/AvailableStars"));

            // Resetting returns the star, 2 back to 3. The cell goes to ENABLED and not DISABLED,
            // as it was open for purchase in a fresh tree too.
            h.Click("Canvas/Trees/SimplePlane/ResetButton");
            h.Step();
            Assert.Equal(ENABLED, CellOf(h, "SimplePlane", Cell).GetCurrentState());
            Assert.Equal("3", Text(h, "Canvas/AvailableStars"));
        }
    }
}
