/*
 * Checks that AudioManager plays one looping firing sound and overlapping one-shot effects on two
 * separate channels, and that QoSingleMono hands out the manager created last. Scene() loads a
 * manager with named clips and runs the one frame in which it makes its audio sources. The tests
 * then call the start, stop and play methods and read the result from the recording device's log,
 * where the order of entries, the clip names and the channels tell what was really sent to the
 * device.
 */
using Arcwire.Engine;
using Played = Arcwire.Engine.RecordingAudioDevice.Played;

namespace Arcwire.Game.Tests.Play;

public class AudioManagerTests
{
    private static (GameTestWorld t, AudioManager audio) Scene()
    {
        var t = new GameTestWorld();
        AudioManager audio = null!;
        t.world.LoadScene(() =>
        {
            audio = new GameObject("Managers").AddComponent<AudioManager>();
            // The log is compared by clip name, so each clip is named after its field; the samples
            // themselves are ten zeros.
            audio.shoot = new AudioClip("shoot", new float[10]);
            audio.dead = new AudioClip("dead", new float[10]);
            audio.complete = new AudioClip("complete", new float[10]);
            audio.addCoin = new AudioClip("addCoin", new float[10]);
            audio.button = new AudioClip("button", new float[10]);
        });
        // The channels exist only after the first frame, so a sound asked for earlier would have
        // no source to play on.
        t.host.RunFrames(1);
        return (t, audio);
    }

    [Fact]
    public void TheManagerPublishesItselfAndMakesItsTwoChannelsOnItsFirstFrame()
    {
        var t = new GameTestWorld();
        AudioManager audio = null!;
        t.world.LoadScene(() => audio = new GameObject("Managers").AddComponent<AudioManager>());
        // The instance is available as soon as the scene is loaded, one frame before the channels
        // are.
        Assert.Same(audio, QoSingleMono<AudioManager>.Instance);
        Assert.Null(audio.shootAudio);
        t.host.RunFrames(1);
        var sources = audio.gameObject.GetComponents<AudioSource>();
        // The order counts as well: the firing source is added first, the effect source second,
        // and there is no third.
        Assert.Equal(new[] { audio.shootAudio, audio.effectAudio }, sources);
        Assert.NotSame(audio.shootAudio, audio.effectAudio);
    }

    [Fact]
    public void TheLastManagerCreatedIsTheInstance()
    {
        // GameManager stands in for any manager here, since the rule being checked belongs to
        // QoSingleMono. No frame is run, so the second object has to take over at creation.
        var t = new GameTestWorld();
        GameManager first = null!, second = null!;
        t.world.LoadScene(() =>
        {
            first = new GameObject("a").AddComponent<GameManager>();
            second = new GameObject("b").AddComponent<GameManager>();
        });
        Assert.NotSame(first, second);
        Assert.Same(second, QoSingleMono<GameManager>.Instance);
    }

    [Fact]
    public void TheFiringLoopStartsOnceStopsOnceAndRestartsFromItsBeginning()
    {
        var (t, audio) = Scene();
        audio.StartShoot();
        audio.StartShoot();
        Assert.True(audio.isShooting);
        Assert.True(audio.shootAudio.loop);
        Assert.Equal("shoot", audio.shootAudio.clip!.name);
        // The second StartShoot came while the loop was running and must not log another play,
        // which would restart the sound.
        Assert.Single(t.audio.log);
        Assert.Equal("play", t.audio.log[0].Action);
        Assert.True(t.audio.log[0].Loop);

        audio.StopShoot();
        audio.StopShoot();
        Assert.False(audio.isShooting);
        // Stopping also clears the clip and the loop flag, so StartShoot has to set both again
        // each time.
        Assert.Null(audio.shootAudio.clip);
        Assert.False(audio.shootAudio.loop);
        Assert.Equal(new[] { "play", "stop" }, t.audio.log.Select(p => p.Action));

        audio.StartShoot();
        Assert.Equal(new[] { "play", "stop", "play" }, t.audio.log.Select(p => p.Action));
        Assert.Equal(t.audio.log[0].Channel, t.audio.log[2].Channel);
    }

    [Fact]
    public void StopWithoutALoopChangesNothing()
    {
        var (t, audio) = Scene();
        audio.StopShoot();
        // Not even a stop entry may reach the device when no loop is running.
        Assert.Empty(t.audio.log);
        Assert.False(audio.isShooting);
    }

    [Fact]
    public void EffectsOverlapOnTheirOwnChannelWithoutTouchingTheHum()
    {
        var (t, audio) = Scene();
        audio.StartShoot();
        audio.PlayAddCoinSound();
        audio.PlayButtonSound();
        audio.PlayDeadSound();
        audio.PlayCompleteSound();
        t.host.RunFrames(1);
        var shots = t.audio.log.Where(p => p.Action == "oneshot").ToArray();
        Assert.Equal(new[] { "addCoin", "button", "dead", "complete" }, shots.Select(p => p.Clip));
        // Entry 0 is the loop's own play, so its channel is the one that the effects must keep
        // away from.
        Assert.All(shots, p => Assert.NotEqual(t.audio.log[0].Channel, p.Channel));
        // The four effects share one channel and, with no stop in the log, none of them cuts off
        // another or the loop.
        Assert.Single(shots.Select(p => p.Channel).Distinct());
        Assert.DoesNotContain(t.audio.log, p => p.Action == "stop");
        Assert.True(audio.isShooting);
    }
}
