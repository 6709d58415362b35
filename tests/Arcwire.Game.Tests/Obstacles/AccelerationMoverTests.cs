/*
 * Runs obstacles that slide, or a ring that turns, by a cyclic schedule: `accs` holds
 * accelerations, `accContinuousTimes` the seconds each lasts, and `curAccsIndex` the entry in
 * force. `Slider` builds the obstacle, the host advances simulated time, and position and speed
 * are compared with the formulas of constant acceleration. `IdleGameManager` supplies only a game
 * state, which decides whether the obstacle moves; the schedule's clock runs regardless.
 */
using System.Numerics;
using Arcwire.Engine;
using QOspace;
using static Arcwire.Game.Tests.Obstacles.RingFixture;

namespace Arcwire.Game.Tests.Obstacles;

public class AccelerationMoverTests
{
    /// <summary>
    /// Arguments left null keep the component's own defaults. The fields are set in the same batch
    /// that adds the component, so the schedule is complete when the batch closes. Child `a` has a
    /// rotator and `b` has none.
    /// </summary>
    private static Obstacle Slider(float[]? accs = null, float[]? times = null, float? speed = null)
    {
        var go = new GameObject("Obstacle");
        var a = new GameObject("a");
        a.AddComponent<SelfRotate>();
        a.transform.SetParent(go.transform, false);
        new GameObject("b").transform.SetParent(go.transform, false);
        go.World.BeginBatch();
        var o = go.AddComponent<Obstacle>();
        if (accs is not null) o.accs = accs;
        if (times is not null) o.accContinuousTimes = times;
        if (speed is float s) o.speed = s;
        go.World.EndBatch();
        return o;
    }

    [Fact]
    public void WhenItBeginsItFindsTheRotatorOfEachChild()
    {
        var t = new GameTestWorld();
        var o = Slider();
        t.host.RunFrames(1);
        Assert.Equal(2, o.children.Length);
        Assert.Same(o.transform.GetChild(0).GetComponent<SelfRotate>(), o.children[0]);
        // A child without a rotator keeps its slot as null, so indexes match the child order and
        // users of the array must expect gaps.
        Assert.Null(o.children[1]);
    }

    [Fact]
    public void WithTheDefaultsTheSpeedIsBackToMinusOneAfterEveryCycleWhileItDriftsLeft()
    {
        var t = new GameTestWorld();
        IdleGameManager(GameManager.State.Playing);
        var o = Slider();
        // One cycle: 0 × 3.5, −1.2 × 2.8, +1.2 × 2.8 → 3.5 + 2 × 7.504 = 18.508 to the left. Each
        // entry may run up to a frame longer (a switch does not shorten the next entry), a little
        // more at up to 4.36 units per second.
        float last = 0f;
        for (int cycle = 1; cycle <= 3; cycle++)
        {
            // Index 0 is already in force at the start, so waiting for it alone would return at
            // once; passing through 1 first proves a full cycle.
            Assert.True(t.host.RunUntil(() => o.curAccsIndex == 1, 20f));
            Assert.True(t.host.RunUntil(() => o.curAccsIndex == 0, 20f));
            // At the wrap the first entry has run for at most one frame (at zero acceleration).
            Assert.Equal(-1f, o.speed, 3);
            float x = o.transform.position.X;
            Assert.InRange(x - last, -18.508f - 0.3f, -18.508f + 0.01f);
            last = x;
        }
    }

    [Fact]
    public void OutsidePlayingItStaysStillAndKeepsItsSpeedWhileItsEntriesRunOn()
    {
        var t = new GameTestWorld();
        var game = IdleGameManager(GameManager.State.Waiting);
        var o = Slider();
        o.transform.position = new Vector3(0.5f, 2f, 0f);

        // Entry 0 ends at 3.5 s and entry 1 at 6.3 s, so 3.6 s and 6.4 s in total fall just past
        // each switch.
        t.host.RunFor(3.6f);
        Assert.Equal(1, o.curAccsIndex);
        t.host.RunFor(2.8f);
        Assert.Equal(2, o.curAccsIndex);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), o.transform.position);
        Assert.Equal(-1f, o.speed);

        game.state = GameManager.State.ColectCoin;
        t.host.RunFor(1f);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), o.transform.position);

        game.state = GameManager.State.Playing;
        t.host.RunFor(0.5f);
        // From speed -1, half a second at +1.2 moves it -0.5 + 0.15 = -0.35, inside the range, and
        // leaves the speed at -0.4.
        Assert.True(o.transform.position.X > 0.5f - 0.5f - 0.01f && o.transform.position.X < 0.5f, $"x = {o.transform.position.X}");
        Assert.True(o.speed > -1f);   // entry 2 accelerates to the right
    }

    [Fact]
    public void WithoutAFireLoopItMoves()
    {
        var t = new GameTestWorld();
        var o = Slider(new[] { 0f }, new[] { 10f }, speed: 2f);
        t.host.RunFor(1f);
        Assert.InRange(o.transform.position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void AFrameLongerThanTheRestOfAnEntryIsSplitAtTheSwitch()
    {
        var t = new GameTestWorld();
        // The longest frame is raised so that the half-second frame below is not cut short.
        t.world.time.maximumDeltaTime = 1f;
        IdleGameManager(GameManager.State.Playing);
        var o = Slider(new[] { 1f, -1f }, new[] { 0.3f, 5f }, speed: 0f);

        t.host.RunFrame(0.0001f);   // begins
        t.host.RunFrame(0.25f);
        Assert.Equal(0, o.curAccsIndex);
        t.host.RunFrame(0.5f);      // 0.05 s of +1, then 0.45 s of −1
        Assert.Equal(1, o.curAccsIndex);

        // After 0.3 s at +1: speed 0.3, x 0.045; then 0.45 s at −1: x + 0.135 − 0.10125.
        Assert.Equal(-0.15f, o.speed, 3);
        Assert.Equal(0.07875f, o.transform.position.X, 3);
    }

    [Theory]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(-1.2f, 0.1f, -1f)]
    public void OneStepMovesByTheDistanceOfConstantAccelerationAndRaisesTheSpeed(float acc, float d, float speed)
    {
        _ = new GameTestWorld();
        var o = Slider(speed: speed);
        o.transform.position = new Vector3(1f, 0f, 0f);
        // Called directly with no frame run, so nothing else moves it. The distance uses the speed
        // before the step: the first case goes 0.25 + 0.5 to x = 1.75 and ends at speed 2.
        o.MoveWithAccAndDTime(acc, d);
        Assert.Equal(1f + acc * 0.5f * d * d + speed * d, o.transform.position.X, 5);
        Assert.Equal(speed + acc * d, o.speed, 5);
    }

    [Fact]
    public void TheRingsAccelerationMoverTurnsItOnceConfigured()
    {
        var t = new GameTestWorld();
        var ring = BareRing();
        var run = ring.StartCoroutine(ring.MoveByAccs());
        t.host.RunFrames(10);
        Assert.Equal(0f, ZAngle(ring.transform));

        ring.SetParams(Stuff(new[] { 90 }, new[] { 0f }, new[] { 5f }), false);
        ring.StopAllCoroutines();   // the speed schedule: let only the mover turn the ring
        ring.GetComponent<SelfRotate>()!.enabled = false;
        // `SetParams` gives the ring a random start angle, so the turn is measured from here.
        float start = ZAngle(ring.transform);
        ring.speed = 20f;
        ring.StartCoroutine(ring.MoveByAccs());
        t.host.RunFor(1f);
        // Adding 360 before the remainder handles passing zero: from 350 to 10 gives 20.
        float turned = (ZAngle(ring.transform) - start + 360f) % 360f;
        Assert.InRange(turned, 19f, 21f);
        // The mover started before the ring was configured has ended, so only the second one
        // turned it.
        Assert.True(run.IsDone);
    }
}
