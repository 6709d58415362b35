using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Bot;

/// <summary>The bot's reading of the rings: which arcs they cover and where the ray crosses them.</summary>
public class RingForecastTests
{
    [Theory]
    [InlineData(new[] { 360 }, new[] { 0f, 360f })]
    [InlineData(new[] { 30, 130, 60 }, new[] { 0f, 30f, 160f, 60f })]
    [InlineData(new[] { 7, 10, 5 }, new[] { 0f, 10f, 17f, 5f })]          // 7° gets two pieces: 10°
    [InlineData(new[] { 0, 90, 45 }, new[] { 90f, 45f })]                  // a 0° arc has no piece
    [InlineData(new[] { 0 }, new float[0])]
    public void Covered_arcs_are_whole_pieces_from_each_filled_arcs_start(int[] fillDegs, float[] expected)
    {
        var arcs = RingForecast.CoveredArcs(fillDegs).SelectMany(a => new[] { a.start, a.length });
        Assert.Equal(expected, arcs);
    }

    [Theory]
    [InlineData(45f, -15f)]     // inside 30..60, 15° from either end
    [InlineData(31f, -1f)]
    [InlineData(25f, 5f)]       // in the gap, 5° before the arc
    [InlineData(70f, 10f)]
    [InlineData(200f, 140f)]    // the far side: back to the arc's end is nearer than on to its start
    [InlineData(359f, 31f)]     // round past 0 to the arc's start
    public void Clearance_is_the_distance_to_the_nearest_covered_arc_and_negative_inside(float angle, float expected)
    {
        var arcs = new (float, float)[] { (30f, 30f) };
        Assert.Equal(expected, RingForecast.Clearance(arcs, angle), 3);
    }

    [Fact]
    public void A_closed_ring_is_never_clear_and_a_ring_without_pieces_always_is()
    {
        Assert.True(RingForecast.Clearance(RingForecast.CoveredArcs(new[] { 360 }), 123f) < 0);
        Assert.Equal(float.PositiveInfinity, RingForecast.Clearance(RingForecast.CoveredArcs(new[] { 0 }), 0f));
    }

    /// <summary>
    /// The forecast against the game's own obstacle ray, frame by frame, for the template's three
    /// rings spinning both ways at schedule speeds: wherever the forecast is sure (a quarter degree
    /// from an edge) the ray agrees, and the turn it expects for the next frame is the one that comes.
    /// </summary>
    [Fact]
    public void The_forecast_agrees_with_the_obstacle_ray_and_knows_the_next_turn()
    {
        var t = new GameTestWorld(seed: 3);
        var root = new GameObject("Level");
        root.transform.position = new Vector3(0f, -1f, 0f);
        RingBuilder.AddRings(root, new SceneContext(t.world));
        var rings = root.GetComponentsInChildren<ObstacleCircle>();
        int[][] layouts = { new[] { 30, 130, 60 }, new[] { 30, 40, 30, 100, 30 }, new[] { 45 } };
        float[][] speeds = { new[] { 115f, -160f }, new[] { -120f, 10f }, new[] { 90f } };
        for (int i = 0; i < 3; i++)
            rings[i].SetParams(new ObstacleStuff
            {
                obstacleQuantity = new ObstacleQuantity { fillDegs = layouts[i] },
                obstacleSpeed = new ObstacleSpeed { accs = speeds[i], accContinuousTimes = speeds[i].Select(_ => 1.5f).ToArray() },
            }, false);
        t.host.RunFrames(2);
        int mask = 1 << LayerMask.NameToLayer("Obstacle");
        var origin = root.transform.position;
        int sure = 0, hits = 0;

        for (int frame = 0; frame < 900; frame++)
        {
            // One ring at a time, so the ray's answer is that ring's.
            int only = frame / 300;
            for (int i = 0; i < 3; i++) rings[i].gameObject.SetActive(i == only);
            var ring = rings[only];
            float angle = RingForecast.RayAngle(ring.transform);
            float clearance = RingForecast.Clearance(RingForecast.CoveredArcs(ring.fillDegs), angle);
            bool hit = Physics.Raycast(origin, Vector3.UnitY, out _, float.PositiveInfinity, mask);
            if (MathF.Abs(clearance) > 0.25f)
            {
                sure++;
                if (hit) hits++;
                Assert.True(hit == clearance < 0, $"frame {frame}, ring {only + 1} at ray angle {angle:0.00}: clearance {clearance:0.00} but the ray {(hit ? "hits" : "misses")}");
            }

            float expected = RingForecast.AfterTurn(angle, ring.selfRotate.rotateSpeed.Z * t.host.Step);
            t.host.RunFrames(1);
            float came = RingForecast.RayAngle(ring.transform);
            float diff = MathF.Abs(RingForecast.Wrap(came - expected + 180f) - 180f);
            Assert.True(diff < 0.01f, $"frame {frame}: expected the ray at {expected:0.000}, it is at {came:0.000}");
        }
        Assert.True(sure > 800 && hits > 100 && hits < sure - 100, $"{sure} sure frames, {hits} hits: the rings should cross the ray often");
    }
}
