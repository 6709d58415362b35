/*
 * Checks the outline LineStrip.Build makes of a polyline: left and right edge points, the indices
 * of the input points kept, and each kept point's fraction of the length. The tests call it
 * directly, or through a helper that holds the width constant, then read the lists it filled.
 * xUnit creates a new instance for each test, so the lists start empty every time.
 */
using System.Numerics;
using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class LineStripTests
{
    private readonly List<Vector2> left = new(), right = new();
    private readonly List<int> kept = new();
    private readonly List<float> fractions = new();

    private int Build(Vector2[] points, float width) => LineStrip.Build(points, _ => width, left, right, kept, fractions);

    /// <summary>
    /// Projects p - a onto the line's unit normal, so the line counts as endless. The points a and
    /// b must differ, or normalizing gives NaN.
    /// </summary>
    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        return MathF.Abs(Vector2.Dot(p - a, n));
    }

    [Fact]
    public void A_corner_is_mitred_so_both_segments_keep_their_full_width()
    {
        Vector2[] pts = [new(0, 0), new(1, 0), new(1, 1)];
        Assert.Equal(3, Build(pts, 0.2f));
        // The corner pair lies 0.1 from both segments' centre lines: no notch, no overlap.
        foreach (var p in new[] { left[1], right[1] })
        {
            Assert.Equal(0.1f, DistanceToLine(p, pts[0], pts[1]), 4);
            Assert.Equal(0.1f, DistanceToLine(p, pts[1], pts[2]), 4);
        }
        // Half the width is 0.1 and the left normals are (0, 1) and (-1, 0), so the left corner is
        // (1, 0) + (-0.1, 0.1).
        Assert.Equal(new Vector2(0.9f, 0.1f), left[1], new Vector2Comparer(1e-4f));
        Assert.Equal(new Vector2(1.1f, -0.1f), right[1], new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void A_straight_line_has_parallel_edges_and_the_width_follows_the_length()
    {
        Vector2[] pts = [new(0, 0), new(1, 0), new(3, 0)];
        int n = LineStrip.Build(pts, f => 0.1f + 0.3f * f, left, right, kept, fractions);
        Assert.Equal(3, n);
        // The length is 3, so the points at 0, 1 and 3 give 0, 1/3 and 1, and widths 0.1, 0.2 and
        // 0.4.
        Assert.Equal([0f, 1 / 3f, 1f], fractions.ToArray(), new FloatComparer(1e-5f));
        for (int i = 0; i < n; i++)
        {
            float expected = 0.1f + 0.3f * fractions[i];
            Assert.Equal(expected, Vector2.Distance(left[i], right[i]), 4);
            Assert.Equal(pts[i].X, left[i].X, 4);
        }
    }

    [Fact]
    public void A_hairpin_is_cut_at_the_mitre_limit()
    {
        // The line turns back at about 0.01 radians, where an uncut mitre would reach about 0.1 /
        // sin(0.005) = 20 from the corner.
        Vector2[] pts = [new(0, 0), new(1, 0), new(0, 0.01f)];
        Build(pts, 0.2f);
        Assert.True(Vector2.Distance(left[1], pts[1]) <= 0.1f * LineStrip.MiterLimit + 1e-4f);
        Assert.True(Vector2.Distance(right[1], pts[1]) <= 0.1f * LineStrip.MiterLimit + 1e-4f);
    }

    [Fact]
    public void Repeated_points_are_dropped_and_one_point_draws_nothing()
    {
        Vector2[] pts = [new(0, 0), new(0, 0), new(1, 0), new(1, 0)];
        Assert.Equal(2, Build(pts, 0.1f));
        Assert.Equal([0, 2], kept);
        // This second call reuses the lists, so the empty check also shows that Build clears
        // earlier results.
        Assert.Equal(0, Build([new(0, 0), new(0, 0)], 0.1f));
        Assert.Empty(left);
    }

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class FloatComparer(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        public int GetHashCode(float v) => 0;
    }
}
