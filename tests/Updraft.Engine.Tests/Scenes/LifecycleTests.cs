/*
 * Pins down when behaviours get their callbacks, and how objects are created, copied, found,
 * disabled and destroyed. Most tests put a Recorder on an object, step the harness and compare the
 * static Calls list with the expected order. Because that list outlives a test, those that read it
 * take a lock on it, and they clear it before a phase whose exact calls matter. Thrower and
 * Spawner cover failing callbacks and creation in mid-frame, and Holder covers the copying of
 * templates.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    /// <summary>
    /// Each entry is the label, a dot and the callback's name, and all recorders write to the one
    /// static list, so the order across objects is kept.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string label = "";

        void Note(string what) => Calls.Add($"{label}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnApplicationQuit() => Note("OnApplicationQuit");
    }

    /// <summary>
    /// Spawns once, on its first Update. The list is cleared just before Instantiate and read just
    /// after, so finding child.Awake there proves that it ran inside the call.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public Template? template;
        public SceneObject? spawned;
        public bool awoke_before_return;

        protected override void Update()
        {
            if (spawned != null) return;
            Recorder.Calls.Clear();
            spawned = Instantiate(template!, Vector3.Zero);
            awoke_before_return = Recorder.Calls.Contains("child.Awake");
        }
    }

    sealed class Thrower : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so updates tells how often the callback was entered
            // although it never finishes.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    static Recorder Add(SceneObject o, string label)
    {
        var r = o.AddComponent<Recorder>();
        // The label is set after AddComponent returns, so the expected "a.Awake" also depends on
        // Awake running later than this, once the object has been built.
        r.label = label;
        return r;
    }

    [Fact]
    public void Frame_RunsCallbacksInDocumentedOrder()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            // With frames of 0.02 seconds the test expects exactly one FixedUpdate in its single
            // step.
            using var h = new SceneHarness(frameTime: 0.02f);
            h.Build(s => Add(s.CreateObject("A"), "a"));
            Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
            Recorder.Calls.Clear();
            h.Step();
            Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);
            Recorder.Calls.Clear();
            h.Host.Shutdown();
            Assert.Equal(new[] { "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        }
    }

    [Fact]
    public void Instantiate_DuringFrame_AwakesBeforeReturnAndStartsNextFrame()
    {
        lock (Recorder.Calls)
        {
            using var h = new SceneHarness();
            var template = Template.Build("T", o => Add(o, "child"));
            Spawner spawner = null!;
            h.Build(s => spawner = s.CreateObject("S").AddComponent<Spawner>());
            // The template has to be set before the first step, since the spawner uses it in its
            // first Update without a null check.
            spawner.template = template;
            h.Step();
            Assert.True(spawner.awoke_before_return);
            Assert.DoesNotContain("child.Start", Recorder.Calls);
            Assert.DoesNotContain("child.Update", Recorder.Calls);
            h.Step();
            var start = Recorder.Calls.IndexOf("child.Start");
            // IndexOf returns -1 for a missing entry, which would pass as earlier than Update, so
            // start is checked to be at least 0 as well.
            Assert.True(start >= 0 && start < Recorder.Calls.IndexOf("child.Update"));
        }
    }

    [Fact]
    public void Destroy_TakesEffectAtFrameEndAndStaysDestroyed()
    {
        lock (Recorder.Calls)
        {
            using var h = new SceneHarness();
            SceneObject obj = null!;
            h.Build(s => { obj = s.CreateObject("A"); Add(obj, "a"); });
            h.Step();
            // Destroy only schedules the removal: the object can still be found, gets one more
            // full frame of callbacks, and is disabled and destroyed at the end of that frame.
            h.Scene.Destroy(obj);
            Assert.False(obj.IsDestroyed);
            Assert.NotNull(h.Scene.Find("A"));
            Recorder.Calls.Clear();
            h.Step();
            Assert.True(obj.IsDestroyed);
            Assert.Null(h.Scene.Find("A"));
            Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls.Where(c => !c.EndsWith("Start")));
            Recorder.Calls.Clear();
            h.Step(3);
            Assert.Empty(Recorder.Calls);
            Assert.False(Component.Alive(obj.Components.FirstOrDefault()));
        }
    }

    [Fact]
    public void InactiveParent_SilencesChildrenUntilReactivated()
    {
        lock (Recorder.Calls)
        {
            using var h = new SceneHarness();
            SceneObject parent = null!;
            h.Build(s =>
            {
                parent = s.CreateObject("P");
                Add(s.CreateObject("C", parent.Transform), "c");
                // The parent is switched off while the scene is still being built, so the child
                // must not even get Awake.
                parent.SetActive(false);
            });
            h.Step(3);
            // The list is not cleared in this test; the check holds because no other recorder in
            // this class uses the label c.
            Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("c."));
            Assert.Null(h.Scene.Find("P/C"));
            parent.SetActive(true);
            // Checked before the next step, so Awake must run within SetActive itself.
            Assert.Contains("c.Awake", Recorder.Calls);
            h.Step();
            Assert.Contains("c.Update", Recorder.Calls);
        }
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdatesAndTogglesEnableCallbacks()
    {
        lock (Recorder.Calls)
        {
            using var h = new SceneHarness();
            Recorder r = null!;
            h.Build(s => r = Add(s.CreateObject("A"), "a"));
            h.Step();
            Recorder.Calls.Clear();
            r.Enabled = false;
            h.Step(2);
            Assert.Equal(new[] { "a.OnDisable" }, Recorder.Calls);
            r.Enabled = true;
            // No step comes between, so OnEnable must run as part of setting Enabled.
            Assert.Equal("a.OnEnable", Recorder.Calls[^1]);
        }
    }

    [Fact]
    public void ExceptionInCallback_IsLoggedWithNamesAndFrameGoesOn()
    {
        using var h = new SceneHarness();
        Thrower t = null!;
        h.Build(s => t = s.CreateObject("Bad").AddComponent<Thrower>());
        h.Step(3);
        // Three updates in three steps show that a behaviour which throws is not switched off.
        Assert.Equal(3, t.updates);
        Assert.Contains(h.Log, l => l.Contains("Bad") && l.Contains("Thrower") && l.Contains("Update") && l.Contains("boom"));
    }

    [Fact]
    public void ExceptionInCallback_EveryFrame_FewLinesThatCountEveryFailureByTheTimeTheGameEnds()
    {
        using var h = new SceneHarness();
        h.Build(s => s.CreateObject("Bad").AddComponent<Thrower>());
        h.Step(30);
        // Shutdown writes out the count of failures still held back, so the log has to be read
        // after it.
        h.Host.Shutdown();

        var failures = h.Log.Where(l => l.StartsWith("Exception in Bad/Thrower.Update: InvalidOperationException: boom", StringComparison.Ordinal)).ToList();
        // Thirty frames take far less than a second: the first line at once, the rest as one count at the end.
        Assert.InRange(failures.Count, 2, 3);
        // A line with a count stands for that many failures and a plain line for one: a first line
        // followed by one ending in ×29 adds up to 30.
        var counted = failures.Sum(l => System.Text.RegularExpressions.Regex.Match(l, @" \(×(\d+) in the last [^)]+\)$") is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1);
        Assert.Equal(30, counted);
    }

    [Fact]
    public void Queries_FindByPathTagAndDerivedComponent()
    {
        using var h = new SceneHarness();
        h.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            s.CreateObject("Text", canvas.Transform);
            s.CreateObject("E1", tag: "enemy");
            s.CreateObject("E2", tag: "enemy").AddComponent<Recorder>();
        });
        Assert.Equal("Text", h.Find("Canvas/Text").Name);
        Assert.Equal(new[] { "E1", "E2" }, h.Scene.FindObjectsWithTag("enemy").Select(o => o.Name));
        // E2 holds a Recorder, so asking for the base class Behaviour must find the derived
        // component.
        Assert.NotNull(h.Find("E2").GetComponent<Behaviour>());
        Assert.Null(h.Scene.Find("Canvas/Nope"));
    }

    /// <summary>
    /// Holds one member of each kind that copying must treat with care: a list, a plain object, and
    /// a reference to an object inside the template.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public List<int> numbers = new();
        public Stats stats = new();
        public SceneObject? own_child;
    }

    public sealed class Stats
    {
        public float health = 100;
    }

    [Fact]
    public void Instantiate_TwoCopies_ShareNoListsOrRecordsAndRemapOwnChildren()
    {
        using var h = new SceneHarness();
        var template = Template.Build("T", o =>
        {
            var holder = o.AddComponent<Holder>();
            var child = new SceneObject("Child");
            child.Transform.SetParent(o.Transform, keepWorld: false);
            // This points at the template's own child, so each copy must have it redirected to the
            // child made for that copy.
            holder.own_child = child;
        });
        h.Build(_ => { });
        var a = h.Scene.Instantiate(template, Vector3.Zero).GetComponent<Holder>()!;
        var b = h.Scene.Instantiate(template, Vector3.One).GetComponent<Holder>()!;
        // Only the first copy is changed; a list or record shared with the second copy or the
        // template would show up there.
        a.numbers.Add(1);
        a.stats.health = 5;
        Assert.Empty(b.numbers);
        Assert.Equal(100, b.stats.health);
        Assert.Same(a.GameObject.Find("Child"), a.own_child);
        Assert.NotSame(a.own_child, b.own_child);
        Assert.Empty(template.Prefab.GetComponent<Holder>()!.numbers);
    }

    [Fact]
    public void Transform_ParentedChild_FollowsParentRotationAndScale()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The local offset (0, 1) is doubled to (0, 2), turned by 90° to (-2, 0), then moved by
        // the parent's (10, 0), which gives (8, 0).
        var p = child.Transform.Position;
        Assert.Equal(8, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        Assert.Equal(90, child.Transform.Rotation, 3);
        // SetUp works in world space: up along +X is a turn of -90° from +Y, whatever the parent's
        // own 90° adds.
        child.Transform.SetUp(new Vector3(1, 0, 0));
        Assert.Equal(1, child.Transform.Up.X, 3);
        Assert.Equal(-90, Transform.ToDegrees(child.Transform.RotationQuaternion), 3);
    }
}
