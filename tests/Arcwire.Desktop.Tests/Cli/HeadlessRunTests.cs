/*
 * Runs small scenes through GameRunner.RunHeadless in this process and checks what the run leaves
 * in its session: errors, frames, clock and settings. Each scene holds one private behaviour,
 * Breaks or Counts, whose Update is called once a frame.
 */
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Cli;

public sealed class HeadlessRunTests
{
    private sealed class Breaks : Behaviour
    {
        public int times = int.MaxValue;
        protected override void Update()
        {
            // Counts down after the comparison, so with times = 1 the first frame throws and the
            // later ones do not.
            if (times-- > 0) throw new InvalidOperationException("broken on purpose");
        }
    }

    private sealed class Counts : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Errors_during_a_headless_run_make_it_fail(int errors)
    {
        using var dir = new TempDir();
        using var session = GameSession.Open(new RunSettings { Headless = true, Frames = 3, DataDir = dir.Path });
        // The count is set while the scene is built, before the first frame. Reaching 3 errors in
        // 3 frames shows that an exception does not end the run; the exit code is 1 however many
        // there were.
        int code = GameRunner.RunHeadless(session, w => new GameObject(w, "broken").AddComponent<Breaks>().times = errors, "broken scene");
        Assert.Equal(errors, session.World.exceptionCount);
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_headless_run_plays_exactly_the_frames_asked_with_the_settings_applied()
    {
        using var dir = new TempDir();
        using var session = GameSession.Open(new RunSettings { Headless = true, Frames = 12, DataDir = dir.Path, Seed = 5, Developer = true });
        Counts? counter = null;
        int code = GameRunner.RunHeadless(session, w => counter = new GameObject(w, "c").AddComponent<Counts>(), "counting scene");
        Assert.Equal(0, code);
        Assert.Equal(12, counter!.updates);
        Assert.Equal(12 / 60.0, session.World.time.timeAsDouble, 6);
        Assert.True(session.World.app.developerMode);
        // A fresh source with the same seed gives the same first number only if nothing has drawn
        // from the world's source yet.
        Assert.Equal(new RandomSource(5).Range(0, 1_000_000), session.World.random.Range(0, 1_000_000));
        Assert.IsType<RecordingAudioDevice>(session.World.GetService<IAudioDevice>());
    }
}
