using System.Numerics;
using Arcwire.Engine;
using QOspace;
using static Arcwire.Game.Tests.Obstacles.RingFixture;

namespace Arcwire.Game.Tests.Obstacles;

public class RingMotionTests
{
    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void SelfRotateTurnsItsNodeByTheSpeedTimesTheFrameStepInItsFrame(Space space)
    {
        var t = new GameTestWorld();
        var go = new GameObject("spinner");
        go.transform.localRotation = MathG.Euler(0f, 0f, 90f);
        var spin = go.AddComponent<SelfRotate>();
        spin.space = space;
        spin.rotateSpeed = new Vector3(30f, 0f, 0f);

        t.host.RunFrames(60);

        // Turned about x by 30° in a second: the node's own x (world y) or the world's x.
        var about = space == Space.Self ? Vector3.UnitY : Vector3.UnitX;
        var expected = Quaternion.CreateFromAxisAngle(about, 30f * MathG.Deg2Rad) * MathG.Euler(0f, 0f, 90f);
        Assert.Same(go.transform, spin._target);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.rotation)) > 0.99999f, $"rotation {go.transform.rotation}, expected {expected}");
    }

    /// <summary>A ring configured before its first frame, recording its turning speed every frame.</summary>
    private static (GameTestWorld t, ObstacleCircle ring) Turning(float[] accs, float[] times, float speed = 0f)
    {
        var t = new GameTestWorld();
        var ring = BareRing();
        ring.SetParams(Stuff(new[] { 90 }, accs, times, speed), false);
        return (t, ring);
    }

    private static List<(double time, float speed)> Record(GameTestWorld t, ObstacleCircle ring, float seconds)
    {
        var samples = new List<(double, float)>();
        double end = t.world.time.timeAsDouble + seconds;
        while (t.world.time.timeAsDouble < end - 1e-6)
        {
            t.host.RunFrames(1);
            samples.Add((t.world.time.timeAsDouble, ring.selfRotate.rotateSpeed.Z));
        }
        return samples;
    }

    [Fact]
    public void ASingleEntryScheduleTurnsAtOneConstantSpeed()
    {
        var (t, ring) = Turning(new[] { 45f }, new[] { 2f }, speed: 10f);
        float start = ZAngle(ring.transform);
        var samples = Record(t, ring, 10f);
        Assert.All(samples, s => Assert.Equal(45f, s.speed, 3));

        // 45°/s for the frames it turned (from the first frame's update on the speed is set).
        float turned = (ZAngle(ring.transform) - start + 720f) % 360f;
        float expected = (45f * (float)(t.world.time.timeAsDouble - 1 / 60f)) % 360f;
        Assert.True(MathF.Abs(turned - expected) < 0.8f, $"turned {turned}°, expected about {expected}°");
    }

    [Fact]
    public void TwoEntriesHoldEaseOverTheEaseTimeAndHoldInTurn()
    {
        var (t, ring) = Turning(new[] { 30f, -30f }, new[] { 2f, 2f });
        var samples = Record(t, ring, 13f);
        const float frame = 1 / 60f;

        static IEnumerable<float> Between(List<(double time, float speed)> s, double a, double b) =>
            s.Where(x => x.time >= a && x.time <= b).Select(x => x.speed);

        // Hold 30 for 2 s, ease 1.2 s, hold −30 for 2 s, ease back 1.2 s, and round again.
        Assert.All(Between(samples, 0.05, 2.0), v => Assert.Equal(30f, v, 3));
        Assert.All(Between(samples, 3.3, 5.2), v => Assert.Equal(-30f, v, 3));
        Assert.All(Between(samples, 6.5, 8.4), v => Assert.Equal(30f, v, 3));
        Assert.All(Between(samples, 9.7, 11.6), v => Assert.Equal(-30f, v, 3));

        // Each change takes the ease time, moves one way only and passes zero in about its middle.
        var firstEase = samples.Where(s => s.speed < 30f - 1e-3f && s.speed > -30f + 1e-3f && s.time < 4).ToList();
        double easeLength = firstEase[^1].time - firstEase[0].time + frame;
        Assert.InRange(easeLength, 1.2 - 2 * frame, 1.2 + 2 * frame);
        for (int i = 1; i < firstEase.Count; i++) Assert.True(firstEase[i].speed < firstEase[i - 1].speed);
        var halfway = firstEase.MinBy(s => MathF.Abs(s.speed)).time;
        Assert.InRange(halfway, firstEase[0].time + 0.6 - 2 * frame, firstEase[0].time + 0.6 + 2 * frame);

        // It never stands still for longer than the instant of a sign change.
        int still = samples.Count(s => MathF.Abs(s.speed) < 1f);
        Assert.InRange(still, 1, 4 * 3);
        Assert.All(samples, s => Assert.InRange(s.speed, -30f - 1e-3f, 30f + 1e-3f));
    }

    [Fact]
    public void EachChangeWaitsTheEaseTimeAndOneMoreFrameBeforeTheNextHold()
    {
        var (t, ring) = Turning(new[] { 30f, -30f }, new[] { 0.5f, 0.5f });
        // Frames at which a hold begins (the speed is taken from the schedule) or a change begins (the entry moves on).
        var events = new List<int>();
        int index = ring.curAccsIndex;
        float speed = ring.speed;
        for (int f = 0; f < 400; f++)
        {
            t.host.RunFrames(1);
            if (ring.curAccsIndex != index || ring.speed != speed) events.Add(t.world.time.frameCount);
            index = ring.curAccsIndex;
            speed = ring.speed;
        }
        var gaps = events.Zip(events.Skip(1), (a, b) => b - a).Take(6).ToArray();
        // Hold 0.5 s = 30 frames; change 1.2 s + the frame it began in = 73 frames.
        Assert.Equal(new[] { 30, 73, 30, 73, 30, 73 }, gaps);
    }

    [Fact]
    public void ShownAgainTheRingHoldsItsCurrentEntryAfreshWithoutEasing()
    {
        var (t, ring) = Turning(new[] { 30f, -30f, 60f }, new[] { 2f, 2f, 2f });
        t.host.RunFor(4f);                       // holding −30, the second entry
        Assert.Equal(1, ring.curAccsIndex);
        ring.gameObject.SetActive(false);
        t.host.RunFor(5f);
        Assert.Equal(1, ring.curAccsIndex);

        ring.gameObject.SetActive(true);
        Assert.Equal(-30f, ring.selfRotate.rotateSpeed.Z);
        var samples = Record(t, ring, 4f);
        Assert.All(samples.Where(s => s.time < t.world.time.timeAsDouble - 4 + 1.95), s => Assert.Equal(-30f, s.speed, 3));
        Assert.Equal(60f, samples[^1].speed, 3);   // eased on to the third entry after a full hold
        Assert.Equal(2, ring.curAccsIndex);
    }

    [Fact]
    public void TheScheduleWaitsForTheRingToBeConfigured()
    {
        var t = new GameTestWorld();
        var ring = BareRing();
        var spin = ring.GetComponent<SelfRotate>()!;
        t.host.RunFrames(30);
        Assert.Equal(Vector3.Zero, spin.rotateSpeed);

        ring.SetParams(Stuff(new[] { 90 }, new[] { 25f }, new[] { 1f }), false);
        t.host.RunFrames(1);
        Assert.Equal(25f, spin.rotateSpeed.Z);
    }
}
