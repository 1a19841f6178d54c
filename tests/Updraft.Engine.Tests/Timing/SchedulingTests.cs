/*
 * Checks how delayed calls, coroutines and fixed steps follow the game clock, and that the seeded
 * random generator repeats itself. The timing tests watch a Probe, which counts its callbacks and
 * writes down what ran. Start gives it a scene with frames of 0.02 s, so 50 frames make one second
 * of game time. The two fixed-step tests build their own harness with other frame lengths, and the
 * random test needs no scene.
 */
using System.Collections;
using Updraft.Engine.Hosting;
using Updraft.Engine.Scenes;
using Updraft.Engine.Timing;

namespace Updraft.Engine.Tests.Timing;

public sealed class SchedulingTests
{
    sealed class Probe : Behaviour
    {
        public readonly List<string> events = new();
        public int fixed_steps;
        public int updates;
        public float frame_time_sum;

        protected override void FixedUpdate() => fixed_steps++;
        protected override void Update()
        {
            updates++;
            frame_time_sum += Time.DeltaTime;
        }

        public void Ping() => events.Add($"ping@{Time.Time:0.00}");

        /// <summary>
        /// Each event marks the end of one kind of wait: half a second, a single frame, and a
        /// nested routine. "end" may only come once Inner has run to its finish.
        /// </summary>
        public IEnumerator Routine()
        {
            events.Add("begin");
            yield return Wait.ForSeconds(0.5f);
            events.Add($"half@{Time.Time:0.00}");
            yield return null;
            events.Add("next");
            yield return Inner();
            events.Add("end");
        }

        IEnumerator Inner()
        {
            yield return Wait.NextFrame;
            events.Add("inner");
        }
    }

    static (SceneHarness, Probe) Start()
    {
        var h = new SceneHarness(frameTime: 0.02f);
        Probe p = null!;
        h.Build(s => p = s.CreateObject("Probe").AddComponent<Probe>());
        // The first frame has already run when a test gets the probe, so its counters need not be
        // zero. Tests compare against a value they read first.
        h.Step();
        return (h, p);
    }

    [Fact]
    public void Invoke_RunsOnceAfterDelayAndRepeatingKeepsPeriodUntilCancelled()
    {
        var (h, p) = Start();
        using var _ = h;
        p.Invoke(nameof(Probe.Ping), 0.1f);
        // Ten frames are 0.2 s, twice the delay, so a call that wrongly repeated after another 0.1
        // s would have time to show.
        h.Step(10);
        Assert.Single(p.events);
        p.events.Clear();
        p.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.2f);
        h.Step(30); // 0.6 s: fires at +0.1, +0.3, +0.5
        Assert.Equal(3, p.events.Count);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.CancelInvoke(nameof(Probe.Ping));
        // Another 0.6 s would bring about three more calls if the cancel had not worked.
        h.Step(30);
        Assert.Equal(3, p.events.Count);
    }

    [Fact]
    public void Routine_WaitsSecondsFramesAndNestedRoutines()
    {
        var (h, p) = Start();
        using var _ = h;
        var started = h.Host.Clock.Time;
        p.StartCoroutine(p.Routine());
        // Starting a routine runs it up to its first yield at once, before any frame is stepped.
        Assert.Equal(new[] { "begin" }, p.events);
        h.StepUntil(() => p.events.Contains("end"), 100);
        Assert.Equal(new[] { "begin", "half", "next", "inner", "end" }, p.events.Select(e => e.Split('@')[0]));
        var halfAt = float.Parse(p.events[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The wait can only end on a frame, so it may overrun 0.5 s a little. The lower bound
        // leaves room for the event's time being rounded to two decimals.
        Assert.InRange(halfAt - started, 0.49f, 0.55f);
    }

    [Fact]
    public void TimeScaleZero_FreezesFixedStepsFrameTimeCallsAndRoutines()
    {
        var (h, p) = Start();
        using var _ = h;
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.StartCoroutine(p.Routine());
        h.Host.Clock.TimeScale = 0;
        var fixedBefore = p.fixed_steps;
        var timeBefore = h.Host.Clock.Time;
        p.frame_time_sum = 0;
        // 120 frames are 2.4 s of real time, far beyond the 0.1 s call and the 0.5 s wait. That is
        // also why the unscaled clock must read more than 2 below.
        h.Step(120);
        Assert.Equal(fixedBefore, p.fixed_steps);
        Assert.Equal(timeBefore, h.Host.Clock.Time);
        Assert.Equal(0, p.frame_time_sum);
        Assert.Equal(new[] { "begin" }, p.events);
        Assert.True(h.Host.Clock.UnscaledTime > 2f);
        h.Host.Clock.TimeScale = 1;
        // 30 frames give 0.6 s of game time, enough for the pending call, the half second and the
        // routine's few single-frame waits.
        h.Step(30);
        Assert.Contains(p.events, e => e.StartsWith("ping"));
        Assert.Contains("end", p.events);
    }

    [Fact]
    public void DestroyedBehaviour_LosesItsCallsAndRoutines()
    {
        var (h, p) = Start();
        using var _ = h;
        p.InvokeRepeating(nameof(Probe.Ping), 0.05f, 0.05f);
        p.StartCoroutine(p.Routine());
        h.Scene.Destroy(p.GameObject);
        h.Step(60);
        // "begin" was written when the routine started, before the object was destroyed. In the
        // 1.2 s that follow, neither the repeating call nor the routine may add to it.
        Assert.Equal(new[] { "begin" }, p.events);
        Assert.False(h.Host.Scheduler.IsScheduled(p, null));
    }

    /// <summary>
    /// Two seconds should give about 100 steps at each frame length. With frames of 0.25 s, eight
    /// frames share them, 12.5 on average, so the part left over has to carry into the next frame.
    /// One step either way is allowed for what remains at the end.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 50)]
    [InlineData(1f / 30f, 50)]
    [InlineData(0.25f, 50)]
    public void FixedSteps_FollowGameTimeWhateverTheFrameRate(float frame, int expectedPerSecond)
    {
        var h = new SceneHarness(frameTime: frame);
        using var _ = h;
        Probe p = null!;
        h.Build(s => p = s.CreateObject("Probe").AddComponent<Probe>());
        h.StepSeconds(2);
        Assert.InRange(p.fixed_steps, 2 * expectedPerSecond - 1, 2 * expectedPerSecond + 1);
    }

    [Fact]
    public void SlowFrame_DropsBacklogBeyondHalfASecond()
    {
        var h = new SceneHarness(frameTime: 3f);
        using var _ = h;
        Probe p = null!;
        h.Build(s => p = s.CreateObject("Probe").AddComponent<Probe>());
        h.Step();
        // At 50 steps a second a 3 s frame would owe 150 steps. Only half a second of them is run,
        // 0.5 × 50 = 25, and the rest is dropped.
        Assert.Equal(25, p.fixed_steps);
    }

    [Fact]
    public void Random_SameSeedSameSequenceAndRangesExcludeUpperBound()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(a.Value, b.Value);
            var n = a.Range(0, 3);
            // The result is thrown away: each draw from one generator is matched by the same draw
            // from the other, or their sequences would drift apart and the comparison at the top
            // of the loop would fail.
            b.Range(0, 3);
            seen.Add(n);
            var v = a.Value;
            b.Value.ToString();
            Assert.InRange(v, 0f, 1f);
        }
        // Over 2000 draws all of 0, 1 and 2 turn up and 3 does not, so the lower bound is included
        // and the upper one is not.
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }
}
