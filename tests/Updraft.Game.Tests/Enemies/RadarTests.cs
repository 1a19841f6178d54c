/*
 * Covers what the player is told about enemies and stars: the radar's dots and arrows, and the
 * information panel that a scanner brings up beside an enemy. The radar tests place objects around
 * the plane, step to an update and read the marks among the radar's children. The radar redraws
 * once a second, so changes to the scene show only after stepping past the next update. The panel
 * tests check the scan area in a small GunWorld, and the panel's place on the screen in a loaded
 * level.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Enemies;

namespace Updraft.Game.Tests.Enemies;

public sealed class RadarTests
{
    /// <summary>
    /// The marks carry just what the radar writes to: a RectTransform for the position and an Image
    /// for the colour. Their names are what the tests use to tell a dot from an arrow.
    /// </summary>
    static readonly Template point = Mark("RadarPoint");
    static readonly Template arrow = Mark("RadarArrow");

    static Template Mark(string name) => Template.Build(name, o =>
    {
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
    });

    static Radar MakeRadar(Scene scene)
    {
        var radar = GunWorld.Thing(scene, "Radar", Vector3.Zero).AddComponent<Radar>();
        radar.radarPoint = point;
        radar.radarArrow = arrow;
        return radar;
    }

    /// <summary>
    /// A star counts as present through its SpriteRenderer, which a later test switches off to
    /// stand for a star that has been taken.
    /// </summary>
    static SceneObject Star(Scene scene, Vector3 at)
    {
        var star = GunWorld.Thing(scene, "Star", at, "star");
        star.AddComponent<SpriteRenderer>();
        return star;
    }

    /// <summary>
    /// Leaves out marks already on their way to destruction, so a set being replaced is not counted
    /// together with the new one.
    /// </summary>
    static SceneObject[] Marks(Radar radar) =>
        radar.GameObject.Children.Where(c => !c.IsDestroying && !c.IsDestroyed).ToArray();

    /// <summary>
    /// The radar draws 7 units for each unit of distance: 19 becomes 133, and (10, 10), of length
    /// 14.142, becomes 98.995. Something 21 away is off the radar and gets no mark; enemies, unlike
    /// stars, get no arrow either.
    /// </summary>
    [Theory]
    [InlineData(19, 0, 133f)]
    [InlineData(0, -19, 133f)]
    [InlineData(10, 10, 98.99495f)]
    [InlineData(21, 0, null)]
    public void Radar_EnemyAtADistance_ShownAsARedDotScaledToTheRimOnlyInRange(float dx, float dy, float? shownAt)
    {
        Radar radar = null!;
        using var w = new GunWorld((scene, world) =>
        {
            radar = MakeRadar(scene);
            GunWorld.Thing(scene, "Enemy", new Vector3(3 + dx, 4 + dy, 0), "enemy");
        }, planeAt: new Vector3(3, 4, 0));
        w.Step();

        var marks = Marks(radar);
        if (shownAt is not { } expected)
        {
            Assert.Empty(marks);
            return;
        }
        var dot = Assert.Single(marks);
        Assert.Equal("RadarPoint", dot.Name);
        var at = dot.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(expected, at.Length(), 3);
        // The length was checked above; comparing unit vectors checks the direction separately.
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(dx, dy)), Vector2.Normalize(at)) < 1e-5f);
        Assert.Equal(new Color(1, 0, 0, 1), dot.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Radar_StarsNearAndFar_YellowDotInRangeArrowOnTheRimBeyondNothingOnceTaken()
    {
        Radar radar = null!;
        SceneObject far = null!;
        using var w = new GunWorld((scene, world) =>
        {
            radar = MakeRadar(scene);
            Star(scene, new Vector3(-6, 8, 0));
            far = Star(scene, new Vector3(0, 50, 0));
        });
        w.Step();

        var marks = Marks(radar);
        Assert.Equal(2, marks.Length);
        Assert.All(marks, m => Assert.Equal(new Color(1, 1, 0, 1), m.GetComponent<Image>()!.color));
        var dot = marks.Single(m => m.Name == "RadarPoint");
        // (-6, 8) is 10 away and in range, so it is scaled by 7 to (-42, 56).
        Assert.Equal(new Vector2(-42, 56), dot.GetComponent<RectTransform>()!.anchoredPosition);
        var arrow = marks.Single(m => m.Name == "RadarArrow");
        // The star 50 up is out of range, so its arrow sits on the rim at 140, which is 20 * 7,
        // and not at 350. An arrow pointing straight up has rotation 0.
        Assert.Equal(new Vector2(0, 140), arrow.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(0, arrow.Transform.Rotation, 4);

        // Only the renderer goes off; the object and its tag remain, so the radar must look at the
        // renderer to drop the mark.
        far.GetComponent<SpriteRenderer>()!.Enabled = false;
        w.StepSeconds(1.01f);
        Assert.Equal("RadarPoint", Assert.Single(Marks(radar)).Name);
    }

    [Fact]
    public void Radar_ManyUpdates_EachClearsTheLastMarksAndFollowsTheEnemies()
    {
        Radar radar = null!;
        SceneObject enemy = null!;
        using var w = new GunWorld((scene, world) =>
        {
            radar = MakeRadar(scene);
            enemy = GunWorld.Thing(scene, "Enemy", new Vector3(0, 5, 0), "enemy");
            GunWorld.Thing(scene, "Enemy", new Vector3(5, 0, 0), "enemy");
            Star(scene, new Vector3(0, 80, 0));
        });
        // Half a second past an update, so the single frame stepped further down cannot reach the
        // next one. Several redraws have passed, and marks that piled up would exceed 3.
        w.StepSeconds(5.5f);
        Assert.Equal(3, Marks(radar).Length);
        // The radar's own list must be emptied along with the objects, or it would grow with each
        // update.
        Assert.Equal(3, radar.radar_points.Count);

        w.Scene.Destroy(enemy);
        GunWorld.Thing(w.Scene, "Enemy", new Vector3(-2, 2, 0), "enemy");
        GunWorld.Thing(w.Scene, "Enemy", new Vector3(-3, 2, 0), "enemy");
        // The enemy list is searched again at each update; marks change only then.
        w.Step();
        Assert.Equal(3, Marks(radar).Length);
        w.StepSeconds(1);
        // Two enemies less one plus two make three, and the arrow for the far star is the fourth
        // mark.
        Assert.Equal(4, Marks(radar).Length);
    }

    [Fact]
    public void Radar_PlaneGone_ClearsAndShowsNothing()
    {
        Radar radar = null!;
        using var w = new GunWorld((scene, world) =>
        {
            radar = MakeRadar(scene);
            GunWorld.Thing(scene, "Enemy", new Vector3(0, 5, 0), "enemy");
        });
        w.Step();
        Assert.Single(Marks(radar));
        w.Scene.Destroy(w.Plane);
        // Just over one update period, so the radar has run again without a plane and must clear
        // the old mark rather than leave it or fail.
        w.StepSeconds(1.1f);
        Assert.Empty(Marks(radar));
    }

    /// <summary>
    /// Sine and cosine of 20 degrees, for offsets tilted that far from straight ahead. At distance
    /// 10 this gives about (3.42, 9.40), which is outside the cone; half of it is 5 away and falls
    /// inside the small circle, where the angle does not matter.
    /// </summary>
    static readonly float sin20 = MathF.Sin(20 * MathF.PI / 180), cos20 = MathF.Cos(20 * MathF.PI / 180);

    public static TheoryData<float, float, bool> ScanCases => new()
    {
        { 0, -4, true },             // inside the small circle, behind the plane
        { 10 * sin20, 10 * cos20, false }, // outside the 15-degree half-cone
        { 10 * sin20 / 2, 10 * cos20, true },
        { 0, 10, true },             // straight ahead
        { 0, 12.5f, false },         // beyond the scan distance
        { 6, 0, false },             // beside, out of the small circle
    };

    /// <summary>
    /// The enemy stands near the left or right edge, where a panel centred on it would be in danger
    /// of being cut off.
    /// </summary>
    [Theory]
    [InlineData(4.4f)]
    [InlineData(-4.4f)]
    public void InfoPanel_EnemyAtTheScreensEdge_IsWholeInsideTheScreenAndOverTheDisplay(float x)
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("Level_1");
        h.Step();
        var camera = Camera.Main(h.Scene)!;
        var enemy = h.Scene.CreateObject("Gun");
        // Takes the camera's place but sets Z to 0, since the camera's own Z is not the depth the
        // enemies stand at.
        enemy.Transform.Position = camera.Transform.Position with { X = camera.Transform.Position.X + x, Z = 0 };
        h.Scene.Instantiate(h.Host.Templates.Get("InfoPanel"), enemy.Transform.Position, 0, enemy.Transform);
        h.Step(2);

        var panel = enemy.Transform.Find("InfoPanel")!.GameObject.Find("Canvas/Panel")!;
        var rect = h.Host.Ui.RectOf(panel);
        var screen = h.Host.Ui.CanvasRect(panel.GetComponentInParent<Canvas>()!);
        // The upper bound subtracts the panel's own size, so its far edge is inside the screen as
        // well as its near one.
        Assert.InRange(rect.X, 0, screen.Width - rect.Width);
        Assert.InRange(rect.Y, 0, screen.Height - rect.Height);
        // A higher sorting order draws the panel over the level's own display.
        Assert.True(panel.GetComponentInParent<Canvas>()!.sortingOrder > h.Find("Canvas").GetComponent<Canvas>()!.sortingOrder);

        // Under the pause menu, as under every dialog.
        h.Find("Canvas").GetComponent<Updraft.Game.Ui.PauseMenu>()!.Pause();
        h.Step();
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void DrawInfo_EnemyAtAnOffset_PanelOnlyInsideTheScanArea(float dx, float dy, bool drawn)
    {
        SceneObject enemy = null!;
        using var w = new GunWorld((scene, world) =>
        {
            // The plane needs a Scanner for a panel to appear at all; the last test covers a plane
            // without one.
            world.Plane.AddComponent<Scanner>();
            enemy = GunWorld.Thing(scene, "Gun", new Vector3(1 + dx, 2 + dy, 0), "enemy");
            enemy.AddComponent<EnemyInformation>().information = "Enemy type: gun";
            // The template has the Canvas/Text path at which the enemy's information is expected
            // to be written.
            enemy.AddComponent<DrawInfo>().informationObject = Template.Build("Panel", o =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.Transform.SetParent(o.Transform, keepWorld: false);
                var text = new SceneObject("Text");
                text.Transform.SetParent(canvas.Transform, keepWorld: false);
                text.AddComponent<Text>();
            });
        }, planeAt: new Vector3(1, 2, 0));
        w.Step(3);

        var panel = enemy.Transform.Find("Panel");
        Assert.Equal(drawn, panel != null);
        // The flag must agree with the panel, so an enemy outside the scan area is not marked as
        // drawn and can still get its panel later.
        Assert.Equal(drawn, enemy.GetComponent<DrawInfo>()!.have_drawn);
        if (panel == null) return;
        Assert.Equal("Enemy type: gun", panel.GameObject.Find("Canvas/Text")!.GetComponent<Text>()!.text);

        // Once is enough: the panel follows its enemy and no second one comes.
        enemy.Transform.Position += new Vector3(0.5f, 0, 0);
        w.Step(3);
        // The panel is a child of the enemy, so it moves along, and the single child shows that
        // more frames inside the area add no second panel.
        Assert.Equal(enemy.Transform.Position, panel.Position);
        Assert.Single(enemy.Children);
    }

    [Fact]
    public void DrawInfo_PlaneWithoutAScanner_RemovesItself()
    {
        SceneObject enemy = null!;
        using var w = new GunWorld((scene, world) =>
        {
            enemy = GunWorld.Thing(scene, "Gun", new Vector3(0, 2, 0), "enemy");
            enemy.AddComponent<EnemyInformation>();
            enemy.AddComponent<DrawInfo>().informationObject = GunWorld.Marker("Panel");
        });
        w.Step(3);
        // Without a scanner the component takes itself off and the enemy stays, with no panel even
        // at this short distance.
        Assert.Null(enemy.GetComponent<DrawInfo>());
        Assert.Empty(enemy.Children);
    }
}
