using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// The last resort for filling a region: cut it along a horizontal line through every vertex. Between
/// two neighbouring lines no vertex lies, so the region there is a row of trapezoids whose sides are
/// pairs of edges, found by sorting the edges crossing the strip; each trapezoid is cut into
/// triangles. Points where a neighbouring trapezoid has a corner on a shared line are added to the
/// trapezoid's side as well, so neighbouring triangles always meet corner to corner (no cracks).
/// Correct for any merged region, pinched or not, at the price of extra vertices.
/// </summary>
internal static class TrapezoidTriangulator
{
    private readonly record struct Edge(double X0, double Y0, double X1, double Y1)
    {
        public double X(double y) => y == Y0 ? X0 : y == Y1 ? X1 : X0 + (X1 - X0) * (y - Y0) / (Y1 - Y0);
    }

    private readonly record struct Trapezoid(int Line, double TopLeft, double TopRight, double BottomLeft, double BottomRight);

    /// <summary>Triangles (point triples) covering the region bounded by <paramref name="rings"/>,
    /// which must not cross each other (the output of a union).</summary>
    public static List<PointD> Triangulate(IEnumerable<PathD> rings)
    {
        var edges = new List<Edge>();
        var ys = new List<double>();
        foreach (var ring in rings)
        {
            for (var i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                ys.Add(a.y);
                if (a.y == b.y) continue;
                edges.Add(a.y < b.y ? new Edge(a.x, a.y, b.x, b.y) : new Edge(b.x, b.y, a.x, a.y));
            }
        }
        var result = new List<PointD>();
        if (edges.Count < 2) return result;
        ys.Sort();
        var lines = new List<double>(ys.Count);
        foreach (var y in ys)
            if (lines.Count == 0 || y > lines[^1]) lines.Add(y);
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));

        // Sweep the strips from the smallest y, keeping the edges that cross the current strip.
        var trapezoids = new List<Trapezoid>();
        var active = new List<Edge>();
        var crossing = new List<(double Mid, double Top, double Bottom)>();
        var next = 0;
        for (var k = 0; k + 1 < lines.Count; k++)
        {
            double top = lines[k], bottom = lines[k + 1];
            active.RemoveAll(e => e.Y1 <= top);
            while (next < edges.Count && edges[next].Y0 <= top)
            {
                if (edges[next].Y1 > top) active.Add(edges[next]);
                next++;
            }
            crossing.Clear();
            var mid = (top + bottom) / 2;
            foreach (var e in active) crossing.Add((e.X(mid), e.X(top), e.X(bottom)));
            crossing.Sort((p, q) => p.Mid.CompareTo(q.Mid));
            for (var j = 0; j + 1 < crossing.Count; j += 2)
                trapezoids.Add(new Trapezoid(k, crossing[j].Top, crossing[j + 1].Top, crossing[j].Bottom, crossing[j + 1].Bottom));
        }

        // Every corner on every line, so each side can take in its neighbours' corners.
        var corners = new List<double>[lines.Count];
        for (var k = 0; k < lines.Count; k++) corners[k] = new List<double>();
        foreach (var t in trapezoids)
        {
            corners[t.Line].Add(t.TopLeft); corners[t.Line].Add(t.TopRight);
            corners[t.Line + 1].Add(t.BottomLeft); corners[t.Line + 1].Add(t.BottomRight);
        }
        foreach (var c in corners) c.Sort();

        var topChain = new List<double>();
        var bottomChain = new List<double>();
        foreach (var t in trapezoids)
        {
            Chain(corners[t.Line], t.TopLeft, t.TopRight, topChain);
            Chain(corners[t.Line + 1], t.BottomLeft, t.BottomRight, bottomChain);
            Zip(topChain, lines[t.Line], bottomChain, lines[t.Line + 1], result);
        }
        return result;
    }

    private static void Chain(List<double> sorted, double from, double to, List<double> chain)
    {
        chain.Clear();
        chain.Add(from);
        var i = sorted.BinarySearch(from);
        if (i < 0) i = ~i;
        for (; i < sorted.Count && sorted[i] < to; i++)
            if (sorted[i] > chain[^1]) chain.Add(sorted[i]);
        if (to > chain[^1]) chain.Add(to);
    }

    /// <summary>Triangles between two chains of points on two horizontal lines, walking both from
    /// the left.</summary>
    private static void Zip(List<double> top, double yTop, List<double> bottom, double yBottom, List<PointD> result)
    {
        int i = 0, j = 0;
        while (i < top.Count - 1 || j < bottom.Count - 1)
        {
            var advanceTop = j == bottom.Count - 1 || (i < top.Count - 1 && top[i + 1] <= bottom[j + 1]);
            PointD a = new(top[i], yTop), b = new(bottom[j], yBottom);
            var c = advanceTop ? new PointD(top[++i], yTop) : new PointD(bottom[++j], yBottom);
            var cross = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            if (cross == 0) continue;
            result.Add(a);
            if (cross > 0) { result.Add(b); result.Add(c); }
            else { result.Add(c); result.Add(b); }
        }
    }
}
