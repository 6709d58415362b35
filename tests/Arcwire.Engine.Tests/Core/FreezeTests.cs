/*
 * Pins down what stands still while a world is frozen, what keeps running, and when plugin
 * messages and quit requests take effect. The freeze tests mostly start from Running, which gives
 * a world half a second of activity; they then freeze it by reason, run more frames and compare
 * counters. Message tests record the frame number of delivery, because the promise is about which
 * frame a message lands in. Quit tests check that the headless host runs no more frames once a
 * request is in.
 */
using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class FreezeTests
{
    /// <summary>Counts what game time moves: updates, a routine's waits, a repeating timer, a tween.</summary>
    private sealed class Clockwork : Behaviour
    {
        public int updates, routineSteps, ticks, lateUpdates;
        public float tweened;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lateUpdates++;
        public void Tick() => ticks++;
        public IEnumerator Steps()
        {
            while (true)
            {
                // The wait comes before the count, so starting the routine counts nothing and half
                // a second of game time gives about five steps.
                yield return new WaitForSeconds(0.1f);
                routineSteps++;
            }
        }
    }

    /// <summary>A pause screen's component: it runs while the game stands still.</summary>
    private sealed class Overlay : Behaviour
    {
        public int starts, updates;
        public float unscaled;
        /// <summary>
        /// Without this override Start and Update would wait for the thaw, as they do for
        /// Clockwork.
        /// </summary>
        public override bool runsWhileFrozen => true;
        protected internal override void Start() => starts++;
        protected internal override void Update()
        {
            updates++;
            // Summed from unscaled time because the game's own deltaTime is zero during a freeze.
            unscaled += Time.unscaledDeltaTime;
        }
    }

    private sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();
        public void OnMessage(string text) => heard.Add(text);
    }

    /// <summary>
    /// Builds a world with one of each thing that game time drives and runs it for 0.5 s, so that a
    /// later freeze catches the routine, timer and tween part way. The audio device is swapped for
    /// a recording one so that tests can read pause and resume from its log.
    /// </summary>
    private static (World w, HeadlessHost host, Clockwork c, RecordingAudioDevice audio) Running()
    {
        var (w, host, _) = TestWorld.Make();
        var audio = new RecordingAudioDevice();
        w.SetService<IAudioDevice>(audio);
        var c = new GameObject("c").AddComponent<Clockwork>();
        c.StartCoroutine(c.Steps());
        c.InvokeRepeating(nameof(Clockwork.Tick), 0f, 0.04f);
        // Two seconds long, so it is a quarter through when Running returns and still unfinished
        // after another half second.
        Tweens.Value(c.gameObject, 0f, 1f, 2f, Ease.InQuad, 0f, v => c.tweened = v);
        host.RunFor(0.5f);
        return (w, host, c, audio);
    }

    [Fact]
    public void A_frozen_world_keeps_its_game_time_routines_timers_tweens_and_updates_still_and_goes_on_where_it_stood()
    {
        var (w, host, c, audio) = Running();
        // The tuple copies the values, so comparing it with a fresh one after the freeze shows any
        // counter that moved.
        var before = (w.time.timeAsDouble, c.updates, c.lateUpdates, c.routineSteps, c.ticks, c.tweened);
        int frame = w.time.frameCount;
        int drawn = 0;
        w.render = _ => drawn++;

        w.Freeze("focus lost");
        // Three seconds at 60 frames a second are the 180 frames expected below.
        host.RunFor(3f);
        Assert.Equal(before, (w.time.timeAsDouble, c.updates, c.lateUpdates, c.routineSteps, c.ticks, c.tweened));
        Assert.Equal(0f, w.time.deltaTime);
        // The frames still count and still draw the scene as it stands.
        Assert.Equal(frame + 180, w.time.frameCount);
        Assert.Equal(180, drawn);
        Assert.Equal(new RecordingAudioDevice.Played("pause", -1, null, false), audio.log[^1]);

        w.Thaw("focus lost");
        Assert.False(w.frozen);
        Assert.Equal("resume", audio.log[^1].Action);
        host.RunFor(0.5f);
        // Half a second more of everything: nothing was skipped or made up for.
        Assert.Equal(1.0, w.time.timeAsDouble, 3);
        // Half a second holds five waits of 0.1 s and twelve and a half periods of 0.04 s; the
        // ranges leave room for where the freeze fell within a wait or period.
        Assert.InRange(c.routineSteps, before.routineSteps + 4, before.routineSteps + 5);
        Assert.InRange(c.ticks, before.ticks + 12, before.ticks + 13);
        // One second of the two has passed, so the tween stands at half time, where InQuad gives
        // 0.25.
        Assert.Equal(Easing.Apply(Ease.InQuad, 0.5f), c.tweened, 2);
    }

    [Fact]
    public void Each_reason_holds_the_freeze_once_and_the_game_goes_on_when_the_last_is_lifted()
    {
        var (w, host, c, audio) = Running();
        w.Freeze("focus lost");
        // Repeating a reason does not stack: the single Thaw of it below is enough to lift it.
        w.Freeze("focus lost");
        w.Freeze("options");
        Assert.Equal(["focus lost", "options"], w.FreezeReasons.Order());
        w.Thaw("focus lost");
        Assert.True(w.frozen);
        int updates = c.updates;
        host.RunFrames(5);
        Assert.Equal(updates, c.updates);
        // Thawing a reason that was not given is harmless, and the world goes on only when
        // "options" is lifted.
        w.Thaw("not a reason");
        w.Thaw("options");
        Assert.False(w.frozen);
        host.RunFrames(5);
        Assert.Equal(updates + 5, c.updates);
        // The sound was paused and resumed once, not per reason.
        Assert.Equal(1, audio.log.Count(p => p.Action == "pause"));
        Assert.Equal(1, audio.log.Count(p => p.Action == "resume"));
    }

    [Fact]
    public void Freezing_lets_go_of_what_is_held_and_input_still_arrives()
    {
        var (w, host, _, _) = Running();
        w.input.Enqueue(InputEvent.KeyPress(Key.Space));
        w.input.Enqueue(InputEvent.Down(new(10, 10)));
        // Queued input is read when a frame runs, so the key and pointer count as held only after
        // this.
        host.RunFrames(1);
        Assert.True(w.input.GetKey(Key.Space));
        w.Freeze("options");
        host.RunFrames(1);
        Assert.False(w.input.GetKey(Key.Space));
        Assert.False(w.input.pointerHeld);
        // A pause screen over the frozen game still gets the player's input.
        w.input.Enqueue(InputEvent.KeyPress(Key.Escape));
        host.RunFrames(1);
        Assert.True(w.input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Components_that_run_while_frozen_start_and_update_on_the_frames_time_and_the_rest_wait()
    {
        var (w, host, c, _) = Running();
        w.Freeze("options");
        var overlay = new GameObject("overlay").AddComponent<Overlay>();
        var late = new GameObject("late").AddComponent<Clockwork>();
        host.RunFrames(30);
        Assert.Equal(1, overlay.starts);
        Assert.Equal(30, overlay.updates);
        // Thirty frames of 1/60 s make 0.5 s, though game time has not moved.
        Assert.Equal(0.5f, overlay.unscaled, 3);
        // Added during the freeze, this component gets no update until the first frame after the
        // thaw.
        Assert.Equal(0, late.updates);
        w.Thaw("options");
        host.RunFrames(1);
        Assert.Equal(1, late.updates);
    }

    [Fact]
    public void Plugin_messages_wait_while_frozen_and_arrive_in_order_after()
    {
        var (w, host, _, _) = Running();
        var listener = new GameObject("listener").AddComponent<Listener>();
        // The listener gets a normal frame first, so the empty list below is due to the freeze and
        // not to a component that has yet to start.
        host.RunFrames(1);
        w.Freeze("focus lost");
        w.bridge.SendMessage("listener", nameof(Listener.OnMessage), "a");
        w.bridge.SendMessage("listener", nameof(Listener.OnMessage), "b");
        host.RunFrames(10);
        Assert.Empty(listener.heard);
        w.Thaw("focus lost");
        host.RunFrames(1);
        Assert.Equal(["a", "b"], listener.heard);
    }
}

public class PluginMessageTimingTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<(string text, int frame)> heard = new();
        public bool subscribed;
        public Action<string>? onHeard;
        protected internal override void Start() => subscribed = true;
        public void OnMessage(string text)
        {
            heard.Add((text, Time.frameCount));
            onHeard?.Invoke(text);
        }
    }

    [Fact]
    public void A_message_sent_while_the_scene_is_built_arrives_after_the_first_frames_starts_at_the_start_of_the_second()
    {
        var (w, host, _) = TestWorld.Make();
        Listener listener = null!;
        w.LoadScene(() =>
        {
            listener = new GameObject("listener").AddComponent<Listener>();
            // Sent before the listener's Start has run. Delivery waits for frame 2, so a component
            // that subscribes in Start does not miss it.
            w.bridge.SendMessage("listener", nameof(Listener.OnMessage), "ready");
        });
        host.RunFrames(1);
        Assert.True(listener.subscribed);
        Assert.Empty(listener.heard);
        host.RunFrames(1);
        Assert.Equal([("ready", 2)], listener.heard);
    }

    [Fact]
    public void A_message_sent_during_delivery_or_a_frame_goes_out_at_the_start_of_the_next_frame_never_in_the_same_pass()
    {
        var (w, host, _) = TestWorld.Make();
        var listener = new GameObject("listener").AddComponent<Listener>();
        host.RunFrames(2);
        // Each message answered with another, as a plug-in answers a call made from a handler.
        listener.onHeard = text =>
        {
            // The length limit ends the exchange: "a" is answered with "a+", that with "a++", and
            // three characters get no answer.
            if (text.Length < 3) w.bridge.SendMessage("listener", nameof(Listener.OnMessage), text + "+");
        };
        w.bridge.SendMessage("listener", nameof(Listener.OnMessage), "a");
        w.bridge.SendMessage("listener", nameof(Listener.OnMessage), "b");
        host.RunFrames(4);
        // Frames 1 and 2 ran before sending, so "a" and "b" arrive in frame 3. Their answers wait
        // for frames 4 and 5, and the fourth frame run finds nothing to deliver.
        Assert.Equal([("a", 3), ("b", 3), ("a+", 4), ("b+", 4), ("a++", 5), ("b++", 5)], listener.heard);
        Assert.Equal(0, w.bridge.PendingMessages);
    }
}

public class QuitRequestTests
{
    [Fact]
    public void A_quit_request_keeps_its_first_reason_and_stops_the_headless_runs_after_the_frame_in_progress()
    {
        var (w, host, _) = TestWorld.Make();
        Assert.False(w.app.quitRequested);
        host.RunFrames(3);
        Assert.True(w.app.RequestQuit("SIGTERM"));
        // The second request returns false and leaves the stored reason alone.
        Assert.False(w.app.RequestQuit("the window was closed"));
        Assert.Equal("SIGTERM", w.app.quitReason);
        int frame = w.time.frameCount;
        host.RunFrames(100);
        host.RunFor(5f);
        // The condition can't come true, so RunUntil returns false because of the quit; the
        // unchanged frame count shows that none of the three runs made a frame.
        Assert.False(host.RunUntil(() => false));
        Assert.Equal(frame, w.time.frameCount);
    }

    [Fact]
    public void The_game_can_ask_to_quit()
    {
        var (w, _, _) = TestWorld.Make();
        // The static call reaches this world because TestWorld.Make made it the current one.
        Application.Quit();
        Assert.True(w.app.quitRequested);
    }
}
