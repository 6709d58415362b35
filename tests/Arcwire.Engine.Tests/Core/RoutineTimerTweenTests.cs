/*
 * Tests the three things that advance with game time: coroutines, named timers and tweens. Each
 * test starts one or more on a small component, runs the headless host for a number of frames or
 * seconds, and checks recorded frame numbers, times or values. Frames last 1/60 s, and the
 * expected numbers follow from that. Several tests also check that nothing stays alive after a
 * stop, cancel or destroy.
 */
using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    [Fact]
    public void WaitsResumeInGameTimeAndNestedRoutinesRunInline()
    {
        var (w, host, _) = TestWorld.Make();
        var h = new GameObject("h").AddComponent<Host>();
        var marks = new List<(string, int)>();
        IEnumerator Inner()
        {
            marks.Add(("inner", Time.frameCount));
            yield return new WaitForSeconds(0.1f);
            marks.Add(("inner-done", Time.frameCount));
        }
        IEnumerator Outer()
        {
            marks.Add(("start", Time.frameCount));
            yield return null;
            marks.Add(("next", Time.frameCount));
            // Yielding an enumerator runs it as part of this routine: "inner" is marked in the
            // same frame as "next", and "after-inner" in the same frame as "inner-done".
            yield return Inner();
            marks.Add(("after-inner", Time.frameCount));
            yield return new WaitForEndOfFrame();
            marks.Add(("end-of-frame", Time.frameCount));
        }
        // Runs Outer up to its first yield at once, which is why "start" carries frame 0.
        h.StartCoroutine(Outer());
        host.RunFrames(10);
        // 0.1 s at 60 fps is six frames after frame 1.
        Assert.Equal(new[] { ("start", 0), ("next", 1), ("inner", 1), ("inner-done", 7), ("after-inner", 7), ("end-of-frame", 7) }, marks);
    }

    [Fact]
    public void RoutineStoppingItselfNeverResumes()
    {
        var (w, host, _) = TestWorld.Make();
        var h = new GameObject("h").AddComponent<Host>();
        int after = 0;
        IEnumerator Self()
        {
            yield return null;
            // Stopping does not cut off the code already running; the body goes on to its next
            // yield and is not resumed from there.
            h.StopAllCoroutines();
            yield return null;
            after++;
        }
        h.StartCoroutine(Self());
        host.RunFrames(5);
        Assert.Equal(0, after);
        Assert.Equal(0, w.LiveRoutineCount);
    }

    [Fact]
    public void EndOfFrameLoopWaitsOneFramePerTurn()
    {
        var (w, host, _) = TestWorld.Make();
        var h = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        IEnumerator Loop()
        {
            for (int i = 0; i < 3; i++) { yield return WaitForEndOfFrame.Instance; frames.Add(Time.frameCount); }
        }
        h.StartCoroutine(Loop());
        host.RunFrames(5);
        // The resumed loop reaches its next wait while still at the end of a frame, and that wait
        // must not be met in the same pass. The routine starts before frame 1, so the first turn
        // ends there.
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }
}

public class TimerTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<double> calls = new();
        public int stopAfter = int.MaxValue;
        public void Tick()
        {
            calls.Add(Time.timeAsDouble);
            // Cancels from within the timer's own call, the case where a catch-up loop could go on
            // by mistake.
            if (calls.Count >= stopAfter) CancelInvoke(nameof(Tick));
        }
        public void Other() => calls.Add(-1);
    }

    [Fact]
    public void RepeatingTimerHasNoDriftAndCatchesUp()
    {
        var (w, host, _) = TestWorld.Make();
        var t = new GameObject("t").AddComponent<Ticker>();
        // The period is 2.4 frames. Counting each period from the frame that made the call would
        // stretch it to three frames, 0.05 s, and give about 21 calls in a second instead of 25 or
        // 26.
        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 0.04f);
        host.RunFor(1f);
        // 0, 0.04, ... 1.0: 26 calls in the first second of game time.
        Assert.InRange(t.calls.Count, 25, 26);
        host.RunFor(4f);
        Assert.InRange(t.calls.Count, 125, 126);
    }

    [Fact]
    public void TimerCancelledFromItsOwnCallbackStops()
    {
        var (w, host, _) = TestWorld.Make();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.stopAfter = 3;
        // Calls fall due at 0, 0.01, 0.02 and 0.03 s, so the third, which cancels, can have
        // another one due in the same frame; that one must be dropped.
        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 0.01f);   // several calls a frame
        host.RunFrames(10);
        Assert.Equal(3, t.calls.Count);
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));
    }

    [Fact]
    public void CancelByNameLeavesOthersAndCancelAllStopsEverything()
    {
        var (w, host, _) = TestWorld.Make();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 1f);
        t.InvokeRepeating(nameof(Ticker.Other), 0f, 1f);
        t.CancelInvoke(nameof(Ticker.Tick));
        Assert.True(t.IsInvoking(nameof(Ticker.Other)));
        t.CancelInvoke();
        host.RunFrames(3);
        // Also shows that a zero delay does not call the method inside InvokeRepeating, as nothing
        // was recorded before the cancels.
        Assert.Empty(t.calls);
    }
}

public class TweenTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<float> values = new();
        public object? completedWith;
        public void UpdateValue(float v) => values.Add(v);
        public void Done(object? o) => completedWith = o;
    }

    /// <summary>
    /// Quadratic in gives 0.5 × 0.5 = 0.25 at half time and out mirrors it. The in-out curve joins
    /// two halves: 2 × 0.25² = 0.125 on the way up and 1 - 2 × 0.25² = 0.875 near the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 5);

    [Fact]
    public void DelayedValueTweenByNameEndsExactlyAndCallsItsCompletionWithItsArgument()
    {
        var (w, host, _) = TestWorld.Make();
        var go = new GameObject("g");
        var r = go.AddComponent<Receiver>();
        // The 0.18 s delay and 0.15 s length put the end at 0.33 s: nothing has been sent after
        // 0.16 s, and after 0.36 s it is complete.
        Tweens.ValueByName(go, 1f, 0.5f, 0.15f, Ease.OutQuad, 0.18f, "UpdateValue", "Done", "lamp");
        host.RunFor(0.16f);
        Assert.Empty(r.values);
        host.RunFor(0.2f);
        // Compared without a tolerance, because the last value sent must be the target itself.
        Assert.Equal(0.5f, r.values[^1]);
        Assert.Equal("lamp", r.completedWith);
        Assert.Equal(0, w.LiveTweenCount);
    }

    private sealed class LastValue : Behaviour
    {
        public float last = float.NaN;
        public int calls;
        public void UpdateValue(float v) { last = v; calls++; }
    }

    private sealed class Ticks : Behaviour
    {
        public int calls;
        /// <summary>
        /// Takes no parameter, so it shows that a method is found by name even when it does not
        /// accept the value.
        /// </summary>
        public void UpdateValue() => calls++;
    }

    private sealed class Throws : Behaviour
    {
        public void UpdateValue(float v) => throw new InvalidOperationException("receiver failed at " + v);
    }

    [Fact]
    public void ValuesByNameReachEveryComponentWithTheMethodAndSendingThemMakesNoGarbage()
    {
        var (w, host, log) = TestWorld.Make();
        var go = new GameObject("g");
        // Added first, so that its exception comes up ahead of the receivers that must still be
        // called.
        go.AddComponent<Throws>();
        var value = go.AddComponent<LastValue>();
        var ticks = go.AddComponent<Ticks>();
        Tweens.ValueByName(go, 0f, 1f, 1f, Ease.Linear, 0f, nameof(LastValue.UpdateValue));
        host.RunFor(0.5f);
        // A receiver that throws is reported and the others still get every value.
        Assert.Equal(0.5f, value.last, 2);
        Assert.Equal(ticks.calls, value.calls);
        Assert.Contains(log.Errors, l => l.Contains("receiver failed", StringComparison.Ordinal));

        // Once every receiver has been called, a frame of the tween allocates nothing (the throwing
        // receiver is taken off, its report would be garbage of its own).
        EngineObject.DestroyImmediate(go.GetComponent<Throws>()!);
        // Lets the tween run without the removed receiver before counting begins.
        host.RunFrames(2);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // About 0.7 is expected after twelve more frames; this proves the tween was still sending
        // values while allocations were measured.
        Assert.True(value.last > 0.6f);
        Assert.Equal(ticks.calls, value.calls);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsWithoutCompleting()
    {
        var (w, host, _) = TestWorld.Make();
        var go = new GameObject("g");
        bool done = false;
        Tweens.MoveX(go.transform, 5f, 1f, Ease.InQuad, 0f, () => done = true);
        host.RunFor(0.5f);
        EngineObject.Destroy(go);
        // Runs past the tween's planned end, so a completion call that was wrongly kept would have
        // come by now.
        host.RunFor(1f);
        Assert.False(done);
        Assert.Equal(0, w.LiveTweenCount);
    }

    [Fact]
    public void MoveXStartsFromTheCurrentPositionAndLandsOnTheTarget()
    {
        var (w, host, _) = TestWorld.Make();
        var go = new GameObject("g");
        go.transform.position = new System.Numerics.Vector3(1, 2, 3);
        Tweens.MoveX(go.transform, -3f, 0.4f, Ease.InQuad);
        host.RunFor(0.2f);
        // The distance is -4, and a quarter of it takes 1 to 0; the upper limit allows for a frame
        // time just short of half.
        Assert.InRange(go.transform.position.X, 0f, 0.1f);   // a quarter of the way at half time
        host.RunFor(0.3f);
        // Y and Z keep their starting values, and X equals the target exactly once the 0.4 s are
        // over.
        Assert.Equal(new System.Numerics.Vector3(-3, 2, 3), go.transform.position);
    }
}
