using System.Numerics;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The outline of a wide polyline as one strip: a left and a right point for every input point,
/// with mitred joins, so neighbouring segments meet without gaps or overlaps (under additive
/// blending an overlap would show as a brighter knot). Built in the drawing plane (x, y).
/// </summary>
public static class LineStrip
{
    /// <summary>How far a sharp corner's mitre may reach, in half-widths, before it is cut short.</summary>
    public const float MiterLimit = 4f;

    /// <summary>
    /// Fills <paramref name="left"/>/<paramref name="right"/> with the strip around
    /// <paramref name="points"/> (width at each point from <paramref name="widthAt"/>, given the
    /// point's fraction of the whole length). Points closer than a hair to the previous one are
    /// dropped; <paramref name="kept"/> gets the indices of the points used. Returns the number of
    /// strip pairs (0 when fewer than two distinct points).
    /// </summary>
    public static int Build(ReadOnlySpan<Vector2> points, Func<float, float> widthAt,
        List<Vector2> left, List<Vector2> right, List<int> kept, List<float> fractions) =>
        Build(points, new WidthFunction(widthAt), left, right, kept, fractions);

    /// <summary>The same for a width running evenly from <paramref name="startWidth"/> to <paramref name="endWidth"/> (allocates nothing).</summary>
    public static int Build(ReadOnlySpan<Vector2> points, float startWidth, float endWidth,
        List<Vector2> left, List<Vector2> right, List<int> kept, List<float> fractions) =>
        Build(points, new EvenWidth(startWidth, endWidth), left, right, kept, fractions);

    /// <summary>A line's width at a fraction of its length.</summary>
    private interface IWidth
    {
        float At(float fraction);
    }

    private readonly struct WidthFunction(Func<float, float> f) : IWidth
    {
        public float At(float fraction) => f(fraction);
    }

    private readonly struct EvenWidth(float start, float end) : IWidth
    {
        public float At(float fraction) => start + (end - start) * fraction;
    }

    private static int Build<TWidth>(ReadOnlySpan<Vector2> points, TWidth widthAt,
        List<Vector2> left, List<Vector2> right, List<int> kept, List<float> fractions) where TWidth : struct, IWidth
    {
        left.Clear(); right.Clear(); kept.Clear(); fractions.Clear();
        for (int i = 0; i < points.Length; i++)
        {
            if (kept.Count > 0 && Vector2.DistanceSquared(points[kept[^1]], points[i]) < 1e-12f) continue;
            kept.Add(i);
        }
        int n = kept.Count;
        if (n < 2) { kept.Clear(); return 0; }

        float total = 0;
        fractions.Add(0);
        for (int i = 1; i < n; i++)
        {
            total += Vector2.Distance(points[kept[i - 1]], points[kept[i]]);
            fractions.Add(total);
        }
        for (int i = 0; i < n; i++) fractions[i] = total > 0 ? fractions[i] / total : 0;

        for (int i = 0; i < n; i++)
        {
            var p = points[kept[i]];
            float half = widthAt.At(fractions[i]) / 2f;
            Vector2 offset;
            if (i == 0) offset = Normal(points[kept[1]] - p) * half;
            else if (i == n - 1) offset = Normal(p - points[kept[i - 1]]) * half;
            else
            {
                var n0 = Normal(p - points[kept[i - 1]]);
                var n1 = Normal(points[kept[i + 1]] - p);
                var sum = n0 + n1;
                if (sum.LengthSquared() < 1e-8f) offset = n0 * half; // turns straight back
                else
                {
                    var miter = Vector2.Normalize(sum);
                    float cos = Vector2.Dot(miter, n0);
                    offset = miter * (half / MathF.Max(cos, 1f / MiterLimit));
                }
            }
            left.Add(p + offset);
            right.Add(p - offset);
        }
        return n;
    }

    private static Vector2 Normal(Vector2 d)
    {
        float len = d.Length();
        return len > 0 ? new Vector2(-d.Y / len, d.X / len) : Vector2.UnitY;
    }
}
