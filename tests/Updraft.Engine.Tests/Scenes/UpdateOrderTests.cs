/*
 * Checks the order in which a scene calls the frame callbacks of behaviours whose types carry
 * RunsBefore. Each traced behaviour writes its calls to the CallTrace it finds in the scene, and
 * the tests filter that list by callback and compare the names left. Two tests load templates from
 * JSON, where the type names refer to classes declared here, and one puts its objects together in
 * code. Types that ask for an impossible order must fail when the template is loaded, before a
 * frame runs.
 */
using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Scenes;

/// <summary>Where the scene's traced behaviours write down their frame callbacks, in the order they came.</summary>
public sealed class CallTrace : Behaviour
{
    public List<string> Calls = new();
}

/// <summary>
/// A scene that runs one of these needs a CallTrace in it, since Note uses the one it finds without
/// a null check.
/// </summary>
public abstract class Traced : Behaviour
{
    /// <summary>
    /// GetType gives the concrete class, so one set of overrides serves all the subclasses. A
    /// Steerer on the object Plane writes "Plane:Steerer.Update".
    /// </summary>
    void Note(string what) => FindObjectOfType<CallTrace>()!.Calls.Add($"{GameObject.Name}:{GetType().Name}.{what}");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
}

/// <summary>Feeds the flyer what it reads in the same frame.</summary>
[RunsBefore(typeof(Flyer))]
public sealed class Steerer : Traced;

public class Flyer : Traced;

/// <summary>
/// Has no ordering attribute naming it. The first test expects Steerer to run before it as well,
/// because it is a Flyer.
/// </summary>
public sealed class FastFlyer : Flyer;

public sealed class Bystander : Traced;

/// <summary>
/// Hen and Egg name each other, the shortest loop between two types. Rock, Paper and Scissors below
/// make one of three.
/// </summary>
[RunsBefore(typeof(Egg))]
public sealed class Hen : Traced;

[RunsBefore(typeof(Hen))]
public sealed class Egg : Traced;

[RunsBefore(typeof(Paper))]
public sealed class Rock : Traced;

[RunsBefore(typeof(Scissors))]
public sealed class Paper : Traced;

[RunsBefore(typeof(Rock))]
public sealed class Scissors : Traced;

/// <summary>
/// Names a type that is no behaviour at all, which must be reported as an error and not ignored.
/// </summary>
[RunsBefore(typeof(string))]
public sealed class Astray : Traced;

public sealed class UpdateOrderTests
{
    /// <summary>
    /// The JSON is only loaded when the template is asked for, so a content error surfaces from
    /// Templates.Get and not from here. The caller owns the harness and must dispose it.
    /// </summary>
    static (SceneHarness, ContentLoader) Loader(string name, string json)
    {
        var h = new SceneHarness();
        var loader = new ContentLoader(h.Host, typeof(UpdateOrderTests).Assembly);
        h.Host.Templates.AddLazy(name, () => loader.LoadTemplate(name, json, $"{name}.json"));
        return (h, loader);
    }

    /// <summary>
    /// Turns "Plane:Flyer.Update" into "Plane:Flyer". The dot put before the callback keeps
    /// FixedUpdate and LateUpdate out of a search for Update. The cut is made at the first dot, so
    /// object names must not contain one.
    /// </summary>
    static List<string> Of(List<string> calls, string callback) => calls.Where(c => c.EndsWith("." + callback)).Select(c => c[..c.IndexOf('.')]).ToList();

    [Theory]
    [InlineData("Flyer")]
    [InlineData("FastFlyer")]
    public void Template_ListingTheReaderFirst_RunsTheFeederBeforeItInEveryFrameCallback(string reader)
    {
        var (h, _) = Loader("Plane", $$"""
            { "name": "Plane", "components": [
                { "type": "{{reader}}" }, { "type": "Bystander" }, { "type": "CallTrace" }, { "type": "Steerer" } ] }
            """);
        using var owned = h;
        h.Build(_ => { });
        var plane = h.Scene.Instantiate(h.Host.Templates.Get("Plane"), Vector3.Zero);
        h.Step(4);

        var calls = plane.GetComponent<CallTrace>()!.Calls;
        // The bystander asks for nothing and keeps its place ahead of both.
        string[] order = ["Plane:Bystander", "Plane:Steerer", $"Plane:{reader}"];
        // The template lists reader, Bystander, Steerer, and the expected order is Bystander,
        // Steerer, reader. The reader moves back behind its feeder; the feeder is not pulled to
        // the front.
        Assert.Equal(order, Of(calls, "Start"));
        // Only the first six calls, two rounds of three, are compared, because the number of fixed
        // steps need not match the four frames.
        foreach (var callback in new[] { "FixedUpdate", "Update", "LateUpdate" })
            Assert.Equal([.. order, .. order], Of(calls, callback)[..6]);
    }

    [Fact]
    public void Feeder_AddedWhileItsReaderRuns_JoinsAheadOfItAndLeavesOtherObjectsInPlace()
    {
        using var h = new SceneHarness();
        SceneObject plane = null!;
        CallTrace trace = null!;
        h.Build(s =>
        {
            trace = s.CreateObject("Trace").AddComponent<CallTrace>();
            s.CreateObject("First").AddComponent<Bystander>();
            plane = s.CreateObject("Plane");
            plane.AddComponent<Flyer>();
            s.CreateObject("Last").AddComponent<Bystander>();
        });
        h.Step(2);
        plane.AddComponent<Steerer>();
        // Drops the calls made before the feeder was added, leaving exactly two frames. Had the
        // Steerer simply been appended, it would show up after Last.
        trace.Calls.Clear();
        h.Step(2);

        string[] frame = ["First:Bystander", "Plane:Steerer", "Plane:Flyer", "Last:Bystander"];
        Assert.Equal([.. frame, .. frame], Of(trace.Calls, "Update"));
        Assert.Equal([.. frame, .. frame], Of(trace.Calls, "LateUpdate"));
    }

    /// <summary>
    /// The expected text starts from the first type listed and follows the attributes round until
    /// that type comes up again. CallTrace stands among the three but is not part of the loop, so
    /// it must not be named.
    /// </summary>
    [Theory]
    [InlineData("""[ { "type": "Egg" }, { "type": "Hen" } ]""", "Egg runs before Hen, which runs before Egg")]
    [InlineData("""[ { "type": "Scissors" }, { "type": "Paper" }, { "type": "CallTrace" }, { "type": "Rock" } ]""",
        "Scissors runs before Rock, which runs before Paper, which runs before Scissors")]
    [InlineData("""[ { "type": "Astray" } ]""", "Astray runs before String, which is not a behaviour")]
    public void Template_WhoseBehavioursEachAskToComeFirst_FailsAtLoadNamingFileAndObject(string components, string loop)
    {
        var (h, _) = Loader("Coop", $$"""{ "name": "Coop", "components": {{components}} }""");
        using var owned = h;

        var e = Assert.Throws<ContentException>(() => h.Host.Templates.Get("Coop"));

        Assert.StartsWith("Coop.json: ", e.Message);
        Assert.Contains("\"Coop\".components", e.Message);
        Assert.EndsWith(loop, e.Message);
    }
}
