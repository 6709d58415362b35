/*
 * Drives the engine's delayed calls, delayed destruction, routines, tweens and batched awakening
 * through a test world, advancing game time by hand with the host's RunFor and RunFrames. A test
 * sets something up, advances to just before it is due, checks that nothing has happened, then
 * steps past it and checks the effect. Times within a test add up over successive RunFor calls, so
 * changing one step shifts the later checks. Ticker records the game time of its calls, while Host
 * only lends a component for routines to run on.
 */
using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

/// <summary>Edges of timers, delayed destruction, routines and tweens that a mutation run found untested.</summary>
public class SchedulingEdgeTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<double> calls = new();
        public void Tick() => calls.Add(Time.timeAsDouble);
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void A_delayed_call_waits_its_delay_in_game_time_and_a_repeating_one_starts_after_its_delay()
    {
        var (_, host, _) = TestWorld.Make();
        var once = new GameObject("once").AddComponent<Ticker>();
        var every = new GameObject("every").AddComponent<Ticker>();
        once.Invoke(nameof(Ticker.Tick), 0.5f);
        every.InvokeRepeating(nameof(Ticker.Tick), 1f, 0.25f);
        // Game time adds up to 0.45, 0.55, 1.05 and 2.05 over the four runs, which brackets 0.5
        // for the single call and 1.0 and 2.0 for the repeating one. The next repeat would come at
        // 2.25.
        host.RunFor(0.45f);
        Assert.Empty(once.calls);
        host.RunFor(0.1f);
        Assert.Single(once.calls);
        Assert.Empty(every.calls);
        host.RunFor(0.5f);
        Assert.Equal(1.0, every.calls[0], 2);
        host.RunFor(1f);
        Assert.Single(once.calls);
        Assert.Equal(5, every.calls.Count);   // 1.0, 1.25, 1.5, 1.75, 2.0
    }

    [Fact]
    public void Is_invoking_asks_about_this_component_and_this_name_only()
    {
        var (_, host, _) = TestWorld.Make();
        var a = new GameObject("a").AddComponent<Ticker>();
        var b = new GameObject("b").AddComponent<Ticker>();
        a.InvokeRepeating(nameof(Ticker.Tick), 1f, 1f);
        Assert.True(a.IsInvoking(nameof(Ticker.Tick)));
        Assert.False(b.IsInvoking(nameof(Ticker.Tick)));
        Assert.False(a.IsInvoking("Other"));
        a.CancelInvoke(nameof(Ticker.Tick));
        Assert.False(a.IsInvoking(nameof(Ticker.Tick)));
        // Without the cancel, the first call would fall due after one second, inside this run.
        host.RunFor(2f);
        Assert.Empty(a.calls);
    }

    [Fact]
    public void Destroy_with_a_delay_takes_the_object_when_the_delay_has_passed_in_game_time()
    {
        var (_, host, _) = TestWorld.Make();
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        host.RunFor(0.45f);
        Assert.False(go.IsDestroyed);
        host.RunFor(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Stopping_all_routines_stops_every_one_of_the_component()
    {
        var (_, host, _) = TestWorld.Make();
        var h = new GameObject("h").AddComponent<Host>();
        int first = 0, second = 0;
        IEnumerator Count(Action step)
        {
            // The loop has no end of its own, so only the stop below can keep the counters from
            // rising.
            while (true) { step(); yield return null; }
        }
        h.StartCoroutine(Count(() => first++));
        h.StartCoroutine(Count(() => second++));
        host.RunFrames(2);
        h.StopAllCoroutines();
        // Snapshots taken after the stop: a routine that survived it would raise its counter in
        // the next three frames.
        int f = first, s = second;
        host.RunFrames(3);
        Assert.Equal((f, s), (first, second));
        // Keeps the equality above from passing on two routines that never ran.
        Assert.True(f > 0 && s > 0);
    }

    [Fact]
    public void A_tween_delivers_every_value_on_its_way_and_its_exact_end()
    {
        var (_, host, _) = TestWorld.Make();
        var go = new GameObject("g");
        var values = new List<float>();
        var chained = new List<float>();
        bool done = false;
        Tweens.Value(go, 0f, 1f, 1f, Ease.Linear, onUpdate: values.Add, onComplete: () => done = true).OnUpdate(chained.Add);
        host.RunFor(0.5f);
        // A linear tween from 0 to 1 over one second stands near 0.5 here. The margin of 0.05
        // allows about three frames at 60 a second.
        Assert.InRange(values[^1], 0.45f, 0.55f);
        Assert.False(done);
        host.RunFor(0.6f);
        // Compared without a tolerance: the last step has to deliver 1 itself, though the frames
        // need not land on the end time.
        Assert.Equal(1f, values[^1]);
        Assert.True(done);
        Assert.True(values.Count > 30, $"{values.Count} values for a second at 60 frames a second");
        // A receiver added to the tween hears the same values.
        Assert.Equal(values, chained);
    }

    [Fact]
    public void A_tween_of_no_duration_ends_on_its_first_frame_with_its_end_value_and_nothing_else()
    {
        var (_, host, _) = TestWorld.Make();
        var go = new GameObject("g");
        var values = new List<float>();
        go.AddComponent<Host>().StartCoroutine(StartOnNextFrame());
        IEnumerator StartOnNextFrame()
        {
            yield return null;
            // Started in the routines pass, the tween runs later in the same frame: at its start time.
            Tweens.Value(go, 0f, 1f, 0f, onUpdate: values.Add);
        }
        // Leaves frames after the tween's only one, so a second value would show up in the list.
        host.RunFrames(3);
        Assert.Equal(new[] { 1f }, values);
    }

    [Fact]
    public void Awake_of_a_component_added_in_nested_batches_waits_for_the_outermost()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        w.BeginBatch();
        w.BeginBatch();
        var r = new GameObject("a").AddComponent<Recorder>();
        // Both are set while the batch still holds Awake back, because the expected entries are
        // built from them.
        r.log = log; r.id = "a";
        w.EndBatch();
        // Closing the inner batch leaves the outer one open, so neither Awake nor OnEnable may
        // have run yet.
        Assert.Empty(log);
        w.EndBatch();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
    }
}
