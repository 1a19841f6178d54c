/*
 * Checks how the content loader turns JSON into live objects: templates, scenes, references
 * between them and UI event calls. The component types at the top are the targets the JSON names,
 * and Loader pairs a scene harness with a loader that can find them. Templates handed to Loader
 * are registered unread and load on first use, while scenes are built by BuildScene or through a
 * content folder. The failing cases expect a ContentException that leads back to the file at
 * fault.
 */
using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Tests.Content;

public enum Mode { Calm, Angry }

/// <summary>
/// An object nested in a component. The JSON sets max_health alone, so the default of
/// collision_damage must survive; the type's name also appears in an expected error.
/// </summary>
public sealed class Stats
{
    public float max_health = 100;
    public int collision_damage = 10;
}

/// <summary>
/// Has a field for the kinds of value the loader binds. Field, method and enum names are matched by
/// text in the JSON and in the expected messages, so a rename can break the tests at run time
/// without a compile error.
/// </summary>
public sealed class Turret : Behaviour
{
    public float range;
    public int bullets_number;
    public bool active_at_start;
    public string label = "";
    public Mode mode;
    public Vector2 offset;
    public Color tint = Color.White;
    public float[] angles = Array.Empty<float>();
    public List<string> names = new();
    public Dictionary<string, int> counts = new();
    public Stats characteristics = new();
    public SceneObject? bullet;
    public Template? bullet_template;
    public SceneObject? health_bar;
    /// <summary>
    /// A component field may name an object; the loader then takes the component of this type on
    /// it.
    /// </summary>
    public Turret? partner;
    public List<SceneObject> targets = new();

    /// <summary>
    /// Called by name from UI events: one takes text, one a number and one nothing.
    /// </summary>
    public void SetLabel(string text) => label = text;
    public void SetRange(float value) => range = value;
    public void Calm() => mode = Mode.Calm;
}

/// <summary>Makes its own generator where every spawned copy would share it.</summary>
public sealed class Dice : Behaviour
{
    public Random roll = new();
}

public sealed class ContentLoaderTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which the tests do through a second
    /// variable, because a deconstructed one cannot carry using. The test assembly is passed so
    /// that type names such as "Turret" can be found.
    /// </summary>
    static (SceneHarness, ContentLoader) Loader(params (string name, string json)[] templates)
    {
        var h = new SceneHarness();
        var loader = new ContentLoader(h.Host, typeof(ContentLoaderTests).Assembly);
        // Registering only a callback lets templates name one another in any order; the text is
        // parsed when the template is first asked for.
        foreach (var (name, json) in templates)
            h.Host.Templates.AddLazy(name, () => loader.LoadTemplate(name, json, $"{name}.json"));
        return (h, loader);
    }

    const string Bullet = """{ "components": [ { "type": "CircleCollider2D", "radius": 0.1, "isTrigger": true } ] }""";

    /// <summary>
    /// Mixes the accepted spellings: vectors as arrays or as x and y, colours as hex with alpha or
    /// as numbers.
    /// </summary>
    const string TurretJson = """
        { "name": "Turret", "tag": "enemy", "position": [1, 2],
          "components": [
            { "type": "SpriteRenderer", "sprite": "turret_base", "color": "#ff000080", "sortingOrder": 3 },
            { "type": "Turret", "range": 14, "bullets_number": 3, "active_at_start": true, "label": "T-1",
              "mode": "Angry", "offset": { "x": 1, "y": -1 }, "tint": [0, 1, 0],
              "angles": [0, 90.5], "names": ["a", "b"], "counts": { "x": 1 },
              "characteristics": { "max_health": 120 },
              "bullet": "@Bullet", "bullet_template": "@Bullet", "health_bar": "HealthBar" } ],
          "children": [ { "name": "HealthBar", "position": [0, 1], "components": [ { "type": "Image", "fillAmount": 0.5 } ] } ] }
        """;

    [Fact]
    public void Template_BindsEveryKindOfFieldByName()
    {
        var (h, _) = Loader(("Bullet", Bullet), ("Turret", TurretJson));
        using var owned = h;
        h.Build(_ => { });
        var obj = h.Scene.Instantiate(h.Host.Templates.Get("Turret"), new Vector3(5, 5, 0));
        var t = obj.GetComponent<Turret>()!;
        Assert.Equal(("Turret", "enemy"), (obj.Name, obj.Tag));
        Assert.Equal(14, t.range);
        Assert.Equal(3, t.bullets_number);
        Assert.True(t.active_at_start);
        Assert.Equal("T-1", t.label);
        Assert.Equal(Mode.Angry, t.mode);
        Assert.Equal(new Vector2(1, -1), t.offset);
        Assert.Equal(new Color(0, 1, 0), t.tint);
        Assert.Equal(new[] { 0f, 90.5f }, t.angles);
        Assert.Equal(new[] { "a", "b" }, t.names);
        Assert.Equal(1, t.counts["x"]);
        Assert.Equal(120, t.characteristics.max_health);
        Assert.Equal(10, t.characteristics.collision_damage); // unset fields keep their defaults
        Assert.Same(h.Host.Templates.Get("Bullet"), t.bullet_template);
        Assert.Same(h.Host.Templates.Get("Bullet").Prefab, t.bullet);
        // The copy's reference must lead to the copy's own child and not back into the prefab.
        Assert.Same(obj.Find("HealthBar"), t.health_bar);
        Assert.Equal(0.5f, t.health_bar!.GetComponent<Image>()!.fillAmount);
        var sprite = obj.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("turret_base", 3), (sprite.sprite, sprite.sortingOrder));
        // Hex 80 is 128 of 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, sprite.color.A, 2);
        Assert.True(h.Host.Templates.Get("Bullet").Prefab.GetComponent<CircleCollider2D>()!.IsTrigger);
    }

    [Fact]
    public void Scene_InstancesWithOverridesAndReferencesAcrossObjects()
    {
        var (h, loader) = Loader(("Bullet", Bullet), ("Turret", TurretJson));
        using var owned = h;
        const string Scene = """
            { "name": "Level", "objects": [
              { "template": "@Turret", "name": "Left", "position": [-3, 10],
                "components": [ { "type": "Turret", "range": 20, "partner": "Right", "targets": ["Canvas/Label", "Right"] } ],
                "children": [ { "name": "HealthBar", "active": false } ] },
              { "template": "@Turret", "name": "Right", "position": [3, 10] },
              { "name": "Canvas", "children": [ { "name": "Label", "components": [ { "type": "Text", "text": "hi" } ] } ] }
            ] }
            """;
        // Left names Right, which stands later in the list, so such references can be resolved
        // only after the objects exist.
        h.Build(s => loader.BuildScene(s, Scene, "level.json"));
        var left = h.Find("Left").GetComponent<Turret>()!;
        var right = h.Find("Right").GetComponent<Turret>()!;
        // Only Left overrides the range; Right keeps the template's 14, which shows that the
        // override did not reach the shared template.
        Assert.Equal(20, left.range);
        Assert.Equal(14, right.range);
        Assert.Same(right, left.partner);
        Assert.Equal(new[] { "Label", "Right" }, left.targets.Select(o => o.Name));
        Assert.False(h.Find("Left").Transform.Find("HealthBar")!.GameObject.ActiveSelf);
        Assert.True(h.Find("Right/HealthBar").ActiveSelf);
        // The override switched off the existing child instead of making a second one, so the
        // field still refers to it.
        Assert.Same(h.Scene.Find("Left")!.Transform.Find("HealthBar")!.GameObject, left.health_bar);
        Assert.Equal(new Vector3(-3, 10, 0), h.Find("Left").Transform.Position);
    }

    // A copy of a template changes only the children the template has; one it lacks is added by saying so.
    [Theory]
    [InlineData("""{ "name": "HealthBar", "active": false }""", null)]
    [InlineData("""{ "name": "HelthBar", "active": false }""", "objects[0] \"Left\".children[0]: 'Left' has no child 'HelthBar' (it has 'HealthBar'); to add one, write \"add\": true")]
    [InlineData("""{ "template": "@Bullet", "name": "Spare" }""", "objects[0] \"Left\".children[0]: 'Left' is a template's copy")]
    [InlineData("""{ "add": true, "name": "Spare" }""", null)]
    [InlineData("""{ "add": true, "template": "@Bullet", "name": "Spare" }""", null)]
    [InlineData("""{ "add": "yes", "name": "Spare" }""", "expected true or false")]
    public void Override_ChildEntry_ChangesATemplatesChildOrAddsOnlyWhenToldSo(string child, string? error)
    {
        var (h, loader) = Loader(("Bullet", Bullet), ("Turret", TurretJson));
        using var owned = h;
        var scene = $$"""{ "objects": [ { "template": "@Turret", "name": "Left", "children": [ {{child}} ] } ] }""";
        if (error != null)
        {
            var e = Assert.Throws<ContentException>(() => h.Build(s => loader.BuildScene(s, scene, "level.json")));
            Assert.StartsWith("level.json: ", e.Message);
            Assert.Contains(error, e.Message);
            return;
        }
        h.Build(s => loader.BuildScene(s, scene, "level.json"));
        var left = h.Find("Left");
        var adds = child.Contains("\"add\": true", StringComparison.Ordinal);
        Assert.Equal(adds ? new[] { "HealthBar", "Spare" } : new[] { "HealthBar" }, left.Transform.Children.Select(c => c.GameObject.Name));
        // The rows that add leave HealthBar untouched and active; the one that does not add
        // switches it off, so both cases equal adds.
        Assert.Equal(adds, left.Transform.Children[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The faults include misspelt names, wrong types, missing targets and JSON cut off before its
    /// end. Rows starting with a dot give the tail of the field's path.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "Turret", "rnage": 3 } ] }""", "has no field 'rnage'")]
    [InlineData("""{ "components": [ { "type": "Turret", "range": "far" } ] }""", ".range: expected a number, got text \"far\"")]
    [InlineData("""{ "components": [ { "type": "Turret", "bullets_number": 2.5 } ] }""", ".bullets_number: expected a whole number")]
    [InlineData("""{ "components": [ { "type": "Turret", "mode": "Sleepy" } ] }""", "'Sleepy' is not one of Calm, Angry")]
    [InlineData("""{ "components": [ { "type": "Turret", "characteristics": { "max_helth": 1 } } ] }""", ".characteristics: Stats has no field 'max_helth'")]
    [InlineData("""{ "components": [ { "type": "Turret", "bullet": "@Nothing" } ] }""", "no template named 'Nothing'")]
    [InlineData("""{ "components": [ { "type": "Turret", "health_bar": "Missing" } ] }""", "no object \"Missing\"")]
    [InlineData("""{ "components": [ { "type": "Turett" } ] }""", "unknown component type 'Turett'")]
    [InlineData("""{ "colour": "#fff" }""", "an object has no field 'colour'")]
    [InlineData("""{ "components": [ { "type": "Turret", "offset": [1] } ] }""", ".offset: expected 2 numbers, got 1")]
    [InlineData("""{ "components": [ { "type": "Turret", "tint": "red" } ] }""", "'red' is not a colour")]
    [InlineData("""{ "components": [ { "type": "Turret", "range": 1 } """, "line")]
    [InlineData("""{ "components": [ { "type": "Dice" } ] }""", "Broken Dice.roll: a Random cannot be copied for each spawned object")]
    public void Template_WithFault_FailsNamingFileAndField(string json, string expected)
    {
        var (h, loader) = Loader();
        using var owned = h;
        var e = Assert.Throws<ContentException>(() => loader.LoadTemplate("Broken", json, "broken.json"));
        Assert.StartsWith("broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        // Such a row shows only the end of the path, so the component's name is checked apart.
        if (expected.StartsWith('.')) Assert.Contains("Turret", e.Message);
    }

    [Fact]
    public void TemplateFields_NamingEachOtherOrThemselves_LoadAndSpawnTheSameTemplates()
    {
        var (h, _) = Loader(
            ("Ping", """{ "components": [ { "type": "Turret", "bullet_template": "@Pong" } ] }"""),
            ("Pong", """{ "components": [ { "type": "Turret", "bullet_template": "@Ping" } ] }"""),
            ("Echo", """{ "components": [ { "type": "Turret", "bullet_template": "@Echo" } ] }"""));
        using var owned = h;
        h.Build(_ => { });
        // Loading Ping meets Pong, whose field names Ping while it is still loading. That works
        // because the field needs the Template object and not its finished content.
        var ping = h.Host.Templates.Get("Ping");
        var pong = h.Scene.Instantiate(ping, Vector3.Zero).GetComponent<Turret>()!.bullet_template!;
        Assert.Same(h.Host.Templates.Get("Pong"), pong);
        Assert.Same(ping, h.Scene.Instantiate(pong, Vector3.Zero).GetComponent<Turret>()!.bullet_template);
        var echo = h.Host.Templates.Get("Echo");
        // Compared on the prefab itself, without a spawn: a template may hold a reference to
        // itself.
        Assert.Same(echo, echo.Prefab.GetComponent<Turret>()!.bullet_template);
    }

    [Theory]
    [InlineData("Part")]
    [InlineData("Whole")]
    public void TemplateField_NamingATemplateBuiltFromThisOne_LoadsWhicheverComesFirst(string first)
    {
        // "Whole" is built from "Part", whose field names "Whole".
        var (h, _) = Loader(
            ("Part", """{ "components": [ { "type": "Turret", "bullet_template": "@Whole", "label": "part" } ] }"""),
            ("Whole", """{ "children": [ { "template": "@Part" } ] }"""));
        using var owned = h;
        // Starting at Part, its field leads to Whole, which is built from Part; starting at Whole,
        // the same ring is met from the other side. Either way the later lookups must see the same
        // templates.
        h.Host.Templates.Get(first);
        var whole = h.Host.Templates.Get("Whole");
        Assert.Same(whole, h.Host.Templates.Get("Part").Prefab.GetComponent<Turret>()!.bullet_template);
        // Inactive objects are included so that the result does not hang on whether the prefab is
        // active.
        Assert.Equal("part", whole.Prefab.GetComponentInChildren<Turret>(includeInactive: true)!.label);
    }

    [Fact]
    public void TemplateField_NamingABrokenTemplate_FailsTheLoadThatNamedIt()
    {
        var (h, _) = Loader(
            ("Good", """{ "components": [ { "type": "Turret", "bullet_template": "@Bad" } ] }"""),
            ("Bad", """{ "components": [ { "type": "Turret", "rnage": 1 } ] }"""));
        using var owned = h;
        // The fault surfaces when Good is loaded, not at the first spawn, and the message blames
        // the file that holds it.
        var e = Assert.Throws<ContentException>(() => h.Host.Templates.Get("Good"));
        Assert.StartsWith("Bad.json: ", e.Message);
    }

    /// <summary>
    /// A child built from a template, or a SceneObject field, needs the finished prefab, which
    /// cannot exist while Loop is still being built. A Template field, as in the tests above, may
    /// close such a ring.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "@Loop" }""")]
    [InlineData("""{ "components": [ { "type": "Turret", "bullet": "@Loop" } ] }""")]
    public void Template_BuiltFromItself_FailsNamingTheFile(string json)
    {
        var (h, _) = Loader(("Loop", json));
        using var owned = h;
        var e = Assert.Throws<ContentException>(() => h.Host.Templates.Get("Loop"));
        Assert.StartsWith("Loop.json: ", e.Message);
        Assert.Contains("built from itself", e.Message);
    }

    [Fact]
    public void Directory_RegistersScenesByNameAndTemplatesByFile()
    {
        var dir = Directory.CreateTempSubdirectory("updraft-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "templates", "enemies"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(dir.FullName, "templates", "Bullet.json"), Bullet);
            File.WriteAllText(Path.Combine(dir.FullName, "templates", "enemies", "Turret.json"), TurretJson);
            // Found by the name inside the JSON, "Level_1"; the next scene has none and is found
            // by its file name, "broken".
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "first.json"),
                """{ "name": "Level_1", "objects": [ { "template": "@Turret" } ] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "broken.json"),
                """{ "objects": [ { "template": "@Turret", "components": [ { "type": "Turret", "rnage": 1 } ] } ] }""");
            var (h, loader) = Loader();
            using var owned = h;
            // Passes although broken.json has a bad field; that error comes from loading the scene
            // and is also written to the log.
            loader.AddDirectory(dir.FullName);
            h.Load("Level_1");
            Assert.Equal("Level_1", h.Host.Scenes.ActiveSceneName);
            Assert.NotNull(h.Scene.FindWithTag("enemy"));
            var e = Assert.Throws<ContentException>(() => h.Load("broken"));
            Assert.Contains("broken.json", e.Message);
            Assert.True(h.LogContains("rnage"));
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before the folder is
            // deleted.
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("endless device")]
    public void Directory_ContentFileThatIsNotARegularFile_FailsNamingItInsteadOfHanging(string what)
    {
        var dir = Directory.CreateTempSubdirectory("updraft-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            var path = Path.Combine(dir.FullName, "scenes", "odd.json");
            // A FIFO without a writer blocks on opening, and /dev/zero never ends, so a plain read
            // to the end would not return in either case.
            if (what == "fifo") SpecialFiles.MakeFifo(path);
            else File.CreateSymbolicLink(path, "/dev/zero");
            var (h, loader) = Loader();
            using var owned = h;

            // Either call may report the file, so both are recorded. Record.Exception returns the
            // exception as a value, which keeps Wait from throwing it wrapped in an
            // AggregateException.
            var e = SpecialFiles.WithoutHanging(() => Record.Exception(() =>
            {
                loader.AddDirectory(dir.FullName);
                h.Load("odd");
            }));

            Assert.IsType<ContentException>(e);
            Assert.Contains("odd.json", e.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void UiEvent_CallsSetInContentReachTheNamedComponent()
    {
        var (h, loader) = Loader();
        using var owned = h;
        const string Scene = """
            { "objects": [
              { "name": "Target", "components": [ { "type": "Turret", "mode": "Angry" } ] },
              { "name": "Button", "components": [ { "type": "Button", "onClick": [
                  { "target": "Target", "component": "Turret", "method": "SetLabel", "argument": "clicked" },
                  { "target": "Target", "component": "Turret", "method": "Calm" } ] } ] },
              { "name": "Slider", "components": [ { "type": "Slider", "maxValue": 20,
                  "onValueChanged": [ { "target": "Target", "component": "Turret", "method": "SetRange" } ] } ] } ] }
            """;
        h.Build(s => loader.BuildScene(s, Scene, "menu.json"));
        var button = h.Find("Button").GetComponent<Button>()!;
        // The target's name was resolved to the live object during the build, before any click.
        Assert.Same(h.Find("Target"), button.onClick.calls[0].target);
        button.Click();
        // This call has no argument in the JSON, so the slider passes its own value; 12 lies below
        // the maxValue of 20 set above.
        h.Find("Slider").GetComponent<Slider>()!.value = 12;
        var turret = h.Find("Target").GetComponent<Turret>()!;
        Assert.Equal(("clicked", Mode.Calm, 12f), (turret.label, turret.mode, turret.range));
    }

    /// <summary>
    /// Calls are checked against the method's parameters when the scene is built, so a bad one
    /// fails the load and not a later click. A toggle supplies a bool, which SetRange(float) cannot
    /// take.
    /// </summary>
    [Theory]
    [InlineData("Button", """ "component": "Turret", "method": "Fire" """, "Turret has no method 'Fire'")]
    [InlineData("Button", """ "component": "Turett", "method": "Calm" """, "unknown component type 'Turett'")]
    [InlineData("Button", """ "component": "Image", "method": "Calm" """, "\"Target\" has no Image")]
    [InlineData("Button", """ "component": "Turret", "method": "Calm", "argument": "now" """, "Turret.Calm() takes no argument")]
    [InlineData("Button", """ "component": "Turret", "method": "SetRange" """, "Turret.SetRange(float) needs an argument")]
    [InlineData("Button", """ "component": "Turret", "method": "SetRange", "argument": "far" """, "\"far\" is not an argument Turret.SetRange(float) accepts")]
    [InlineData("Toggle", """ "component": "Turret", "method": "SetRange" """, "cannot take the bool this control gives")]
    public void UiEvent_CallThatCannotBeMade_FailsTheLoadNamingFileAndPath(string control, string call, string expected)
    {
        var (h, loader) = Loader();
        using var owned = h;
        var ev = control == "Button" ? "onClick" : "onValueChanged";
        var scene = $$"""
            { "objects": [
              { "name": "Target", "components": [ { "type": "Turret" } ] },
              { "name": "Menu", "components": [ { "type": "{{control}}", "{{ev}}": [ { "target": "Target", {{call}} } ] } ] } ] }
            """;
        var e = Assert.Throws<ContentException>(() => h.Build(s => loader.BuildScene(s, scene, "menu.json")));
        Assert.Equal("menu.json", e.File);
        // Menu is the second object, index 1, and the trailing index counts the calls in the
        // event's list.
        Assert.Equal($"objects[1] \"Menu\".components[0] {control}.{ev}[0]", e.Where);
        Assert.Contains(expected, e.Problem);
    }
}
