/*
 * Checks World.Post, which queues an action for the start of the next frame. The tests record the
 * order or frame number in which posted actions run, compared with component hooks, further posts,
 * exceptions and posts from several threads.
 */
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class PostTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> marks = null!;
        protected internal override void Start() => marks.Add("start");
        protected internal override void Update() => marks.Add("update");
    }

    [Fact]
    public void Posted_work_runs_at_the_start_of_the_next_frame_in_order_before_starts_and_updates()
    {
        var (w, host, _) = TestWorld.Make();
        var marks = new List<string>();
        new GameObject("p").AddComponent<Probe>().marks = marks;
        w.Post(() => marks.Add("first"));
        w.Post(() => marks.Add("second"));
        Assert.Empty(marks);
        host.RunFrames(1);
        Assert.Equal(new[] { "first", "second", "start", "update" }, marks);
    }

    [Fact]
    public void Work_posted_from_posted_work_waits_a_frame_and_a_throwing_one_is_reported()
    {
        var (w, host, _) = TestWorld.Make();
        var marks = new List<int>();
        // The inner post is made while the queue is being run and must land one frame later, not
        // in the same pass.
        w.Post(() => { marks.Add(Time.frameCount); w.Post(() => marks.Add(Time.frameCount)); });
        w.Post(() => throw new InvalidOperationException("boom"));
        host.RunFrames(2);
        Assert.Equal(2, marks.Count);
        Assert.Equal(marks[0] + 1, marks[1]);
        Assert.Equal(1, w.exceptionCount);
    }

    [Fact]
    public void Work_posted_from_other_threads_all_arrives()
    {
        var (w, host, _) = TestWorld.Make();
        int count = 0;
        // Parallel.For returns once the 400 posts are made. The increments run later, within
        // RunFrames, so the plain count++ needs no lock.
        Parallel.For(0, 400, _ => w.Post(() => count++));
        host.RunFrames(1);
        Assert.Equal(400, count);
    }
}
