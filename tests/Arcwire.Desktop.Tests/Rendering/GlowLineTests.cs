/*
 * Checks the triangles made for a glowing line, without a window. LineStrip turns the points into
 * left and right edges, and GlowLine.Emit hands coloured vertices to a callback that gathers them
 * in a list. The tests rely on the order of that list, with the glow band first and the core after
 * it.
 */
using System.Numerics;
using Arcwire.Desktop.Rendering;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class GlowLineTests
{
    private static readonly Color Cyan = new(0.2f, 0.8f, 1f, 1f);

    private static List<(Vector2 p, Color c)> Emit(Vector2[] points, float width)
    {
        List<Vector2> left = new(), right = new();
        int n = LineStrip.Build(points, _ => width, left, right, new List<int>(), new List<float>());
        var verts = new List<(Vector2, Color)>();
        GlowLine.Emit(left, right, n, _ => Cyan, (p, c) => verts.Add((p, c)));
        return verts;
    }

    /// <summary>
    /// Measures to the endless line through a and b, not to the segment between them, so mitred
    /// corners past a segment's end still measure right. The two points must differ, or Normalize
    /// yields NaN.
    /// </summary>
    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return MathF.Abs(Vector2.Dot(p - a, new Vector2(-d.Y, d.X)));
    }

    [Fact]
    public void The_glow_fades_to_nothing_at_its_mitred_edges_and_the_core_runs_hot_in_the_middle()
    {
        Vector2[] pts = [new(0, 0), new(1, 0), new(1, 1)];
        var verts = Emit(pts, 0.2f);
        // Two bands of two quads for each of the two segments.
        Assert.Equal(2 * 2 * 2 * 2 * 3, verts.Count);

        // Of the 48 vertices the first 24 are the glow and the other 24 the core.
        var glow = verts.Take(verts.Count / 2).ToList();
        var core = verts.Skip(verts.Count / 2).ToList();
        float glowHalf = 0.1f * GlowLine.GlowScale;
        foreach (var (p, c) in glow.Where(v => v.c.a == 0f))
        {
            // Every transparent edge vertex lies a full glow half-width from the centre line,
            // also at the corner, where it is that far from both segments.
            float d0 = DistanceToLine(p, pts[0], pts[1]), d1 = DistanceToLine(p, pts[1], pts[2]);
            Assert.True(MathF.Abs(d0 - glowHalf) < 1e-4f || MathF.Abs(d1 - glowHalf) < 1e-4f, $"glow edge at {p}");
        }
        Assert.All(glow.Where(v => v.c.a > 0f), v => Assert.Equal(GlowLine.GlowAlpha, v.c.a, 5));
        Assert.Contains(glow, v => v.c.a == 0f);

        // The middle is picked out by a green above the line's own 0.8; its red must then be
        // raised too, and its alpha full.
        var middle = core.Where(v => v.c.g > Cyan.g).ToList();
        Assert.NotEmpty(middle);
        Assert.All(middle, v => Assert.True(v.c.r > Cyan.r && v.c.a == 1f));
        // Half the width of 0.2 is 0.1, so no core vertex may lie outside the line itself.
        Assert.All(core, v => Assert.True(Math.Min(DistanceToLine(v.p, pts[0], pts[1]), DistanceToLine(v.p, pts[1], pts[2])) <= 0.1f + 1e-4f));
    }

    [Fact]
    public void Fewer_than_two_points_draw_nothing()
    {
        Assert.Empty(Emit([new(0, 0)], 0.1f));
    }
}
