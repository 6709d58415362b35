/*
 * Fixes the order in which component hooks run, from scene load through frames to destruction.
 * Most tests attach Recorder components that write "id.Hook" into one shared list, run a few
 * frames and compare the list with the exact expected order. The list is often cleared between
 * steps so that an assertion covers one phase only. The last test uses its own FramePhases
 * component to show where routines, timers and tweens fall within a frame.
 */
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadAwakensEverythingBeforeAnyStartAndStartsBeforeAnyUpdate()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        w.LoadScene(() =>
        {
            var a = new GameObject("a").AddComponent<Recorder>(); a.log = log; a.id = "a";
            var b = new GameObject("b").AddComponent<Recorder>(); b.log = log; b.id = "b";
        });
        // The ids are assigned after AddComponent returns, yet the Awake entries carry them:
        // during LoadScene the hooks wait until the builder has finished. Awake and OnEnable run
        // as a pair for "a" before "b" is reached.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        log.Clear();
        host.RunFrames(1);
        // The phases go across objects: both Starts come before the first Update, and both Updates
        // before the first LateUpdate.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void ComponentAddedDuringAnotherAwakeIsAwakenedInsideTheCallAndStartsBeforeItsFirstUpdate()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        w.LoadScene(() =>
        {
            var a = new GameObject("a").AddComponent<Recorder>(); a.log = log; a.id = "a";
            // Runs from inside a's Awake, after the builder has finished, so the component added
            // here is no longer held back by the scene load.
            a.onAwake = r =>
            {
                var extra = r.gameObject.AddComponent<Recorder>();
                // Its own Awake already ran, with empty fields; record from here on.
                extra.log = log; extra.id = "x";
                log.Add("after-add");
            };
        });
        Assert.Contains("after-add", log);
        log.Clear();
        host.RunFrames(1);
        // x was enabled inside a's Awake, before a's own OnEnable, so it starts first.
        Assert.Equal(new[] { "x.Start", "a.Start", "x.Update", "a.Update", "x.LateUpdate", "a.LateUpdate" }, log);
    }

    [Fact]
    public void ObjectInstantiatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        var prefab = new Prefab("p", () =>
        {
            var go = new GameObject("p");
            var r = go.AddComponent<Recorder>(); r.log = log; r.id = "p";
            return go;
        });
        bool made = false;
        w.LoadScene(() =>
        {
            var a = new GameObject("a").AddComponent<Recorder>(); a.log = log; a.id = "a";
            // The flag limits this to one instance; otherwise a new one would appear in each frame
            // and break the second expected list.
            a.onUpdate = _ => { if (!made) { made = true; prefab.Instantiate(); } };
        });
        // Drops a's Awake and OnEnable from the load, leaving only what the frame writes.
        log.Clear();
        host.RunFrames(1);
        // p's Awake and OnEnable run within a's Update, inside the Instantiate call. It gets
        // neither Start nor LateUpdate in this frame, since it had not started when the frame
        // began.
        Assert.Equal(new[] { "a.Start", "a.Update", "p.Awake", "p.OnEnable", "a.LateUpdate" }, log);
        log.Clear();
        host.RunFrames(1);
        // p starts before a's Update, then takes its place after a in both update phases.
        Assert.Equal(new[] { "p.Start", "a.Update", "p.Update", "a.LateUpdate", "p.LateUpdate" }, log);
    }

    [Fact]
    public void InactiveObjectWaitsForActivationForAwakeAndStart()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        GameObject go = null!;
        w.LoadScene(() =>
        {
            go = new GameObject("a");
            // Deactivated before the component is added, so even Awake is held back, not just
            // OnEnable and Start.
            go.SetActive(false);
            var r = go.AddComponent<Recorder>(); r.log = log; r.id = "a";
        });
        host.RunFrames(2);
        Assert.Empty(log);
        go.SetActive(true);
        // Awake and OnEnable run inside SetActive, before another frame; only Start waits for one.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        host.RunFrames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void DisabledComponentIsAwakenedButNotEnabledOrStarted()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        Recorder r = null!;
        // Disabling within the builder comes before the held-back hooks run. Awake depends on the
        // object being active, while OnEnable and Start also need the component enabled.
        w.LoadScene(() => { r = new GameObject("a").AddComponent<Recorder>(); r.log = log; r.id = "a"; r.enabled = false; });
        host.RunFrames(1);
        Assert.Equal(new[] { "a.Awake" }, log);
        r.enabled = true;
        host.RunFrames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void CreatedAndDestroyedInOneFrameNeverStartsAndGetsItsEndHooksAtFrameEnd()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        GameObject victim = null!;
        w.LoadScene(() =>
        {
            var a = new GameObject("a").AddComponent<Recorder>(); a.log = log; a.id = "a";
            a.onUpdate = _ =>
            {
                // A pattern test looks at the reference itself, so a destroyed victim still counts
                // as made and the second frame creates no other.
                if (victim is not null) return;
                victim = new GameObject("v");
                victim.Rec(log, "v");
                EngineObject.Destroy(victim);
                // This marker shows that Destroy returns before the end hooks run.
                log.Add("destroy-called");
            };
        });
        host.RunFrames(2);
        Assert.True(victim.IsDestroyed);
        // The C# reference is still there, but a destroyed object converts to false.
        Assert.False(victim);
        var v = log.Where(s => s.StartsWith("v.", StringComparison.Ordinal) || s == "destroy-called").ToList();
        // There is no v.Start: the object was gone before the next frame could start it. OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "v.Awake", "v.OnEnable", "destroy-called", "v.OnDisable", "v.OnDestroy" }, v);
        Assert.DoesNotContain(w.RootObjects, o => o.name == "v");
    }

    [Fact]
    public void DestroyImmediateRemovesTheTreeInsideTheCall()
    {
        var (w, _, _) = TestWorld.Make();
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.Rec(log, "c");
        // No frame is run in this test, so the child's end hooks must have run within this call,
        // although only its parent was named.
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnDestroy" }, log);
        Assert.True(child.IsDestroyed);
        Assert.Empty(w.RootObjects);
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndPauseReachesActiveComponents()
    {
        var (w, host, _) = TestWorld.Make();
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.Rec(log, "a");
        int ticks = 0;
        r.StartCoroutine(Counter(() => ticks++));
        host.RunFrames(3);
        Assert.Equal(4, ticks);   // once at start, then once a frame
        // Deactivating ends the counting routine's progress: three more frames leave the count at
        // 4.
        go.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(4, ticks);
        go.SetActive(true);
        // The object is active again first, because the pause call is expected to reach active
        // components.
        w.SetPaused(true);
        w.SetPaused(false);
        Assert.Contains("a.Pause(True)", log);
        Assert.Contains("a.Pause(False)", log);
    }

    /// <summary>
    /// Ticks before its first yield, so StartCoroutine itself accounts for one tick.
    /// </summary>
    private static System.Collections.IEnumerator Counter(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var (w, host, log) = TestWorld.Make();
        var list = new List<string>();
        w.LoadScene(() =>
        {
            var a = new GameObject("a").AddComponent<Recorder>(); a.log = list; a.id = "a";
            // Recorder writes its entry before calling this, and the exception must not keep b,
            // which comes later in the same phase, from updating.
            a.onUpdate = _ => throw new InvalidOperationException("boom");
            var b = new GameObject("b").AddComponent<Recorder>(); b.log = list; b.id = "b";
        });
        host.RunFrames(1);
        Assert.Contains("b.Update", list);
        // One frame was run, so the throwing update is counted once.
        Assert.Equal(1, w.exceptionCount);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void GetComponentsInChildrenIsDepthFirstAndSkipsInactiveUnlessAsked()
    {
        var (w, _, _) = TestWorld.Make();
        var log = new List<string>();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var a1 = new GameObject("a1"); a1.transform.SetParent(a.transform);
        var b = new GameObject("b"); b.transform.SetParent(root.transform);
        foreach (var go in new[] { root, a, a1, b }) go.Rec(log, go.name);
        a.SetActive(false);
        // a1 is active itself but is left out too, because its parent is inactive.
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Recorder>().Select(r => r.id));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Recorder>(true).Select(r => r.id));
        // The path is relative to root, and Find goes through the inactive "a" to reach its child.
        Assert.Same(a1.transform, root.transform.Find("a/a1"));
    }

    private sealed class FramePhases : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        public void Tick() => log.Add("timer");

        public System.Collections.IEnumerator EveryFrame()
        {
            while (true) { log.Add("routine"); yield return null; }
        }

        public System.Collections.IEnumerator EveryFrameEnd()
        {
            // Yields before it logs, unlike EveryFrame, so starting it writes nothing and its
            // entry falls at the end of a frame.
            while (true) { yield return WaitForEndOfFrame.Instance; log.Add("end of frame"); }
        }
    }

    [Fact]
    public void WithinOneFrameUpdateRunsBeforeRoutinesAndTimersThenTweensThenLateUpdateThenFrameEnd()
    {
        var (_, host, _) = TestWorld.Make();
        var p = new GameObject("p").AddComponent<FramePhases>();
        host.RunFrames(1);   // Start
        p.StartCoroutine(p.EveryFrame());
        p.StartCoroutine(p.EveryFrameEnd());
        p.Invoke(nameof(FramePhases.Tick), 0f);
        // Lasts ten seconds so that it is still running in the measured frame.
        Tweens.Value(p.gameObject, 0f, 1f, 10f, onUpdate: _ => p.log.Add("tween"));
        // Starting EveryFrame has already logged "routine" once; that and the warm-up frame's
        // entries must go before the measured frame.
        p.log.Clear();

        host.RunFrames(1);
        Assert.Equal(new[] { "Update", "routine", "timer", "tween", "LateUpdate", "end of frame" }, p.log);
    }
}
