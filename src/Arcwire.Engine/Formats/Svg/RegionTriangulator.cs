using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Fills a set of outlines: the outlines are merged under their fill rule (and cut to a clip region)
/// with the clipping library's union, which also finds the holes; each outline with its holes is then
/// triangulated by the library's triangulator. That triangulator sometimes reports success with
/// wrong triangles (holes touching the outline, pinched outlines), so its answer is checked: the
/// triangles' area must equal the region's, and their edges must add up to exactly the region's
/// outline (every inner edge used once each way), which rules out overlaps and gaps that happen to
/// balance. Where either check fails our own triangulation takes over.
/// </summary>
internal static class RegionTriangulator
{
    /// <summary>Decimal places the clipping library keeps (coordinates are SVG pixels).</summary>
    public const int Precision = 3;

    /// <summary>Regions with more points than this skip ear clipping, which is quadratic.</summary>
    private const int MaxEarClipPoints = 2_000;

    /// <summary>Triangles as consecutive point triples, each clockwise on screen (y down), that is
    /// with positive shoelace area.</summary>
    public static List<PointD> Fill(PathsD outlines, FillRule rule, PathsD? clip)
    {
        var result = new List<PointD>();
        if (outlines.Count == 0) return result;
        foreach (var (outer, holes) in Groups(Region(outlines, rule, clip)))
            AddGroup(outer, holes, result);
        return result;
    }

    /// <summary>The merged region itself, as outlines: outer loops run counter-clockwise in y-up
    /// terms (positive area), holes the other way.</summary>
    public static PathsD Region(PathsD outlines, FillRule rule, PathsD? clip)
    {
        var clipper = new ClipperD(Precision);
        clipper.AddSubject(outlines);
        var solution = new PathsD();
        if (clip != null)
        {
            clipper.AddClip(clip);
            clipper.Execute(ClipType.Intersection, rule, solution);
        }
        else
        {
            clipper.Execute(ClipType.Union, rule, solution);
        }
        return solution;
    }

    /// <summary>
    /// Pairs every outer loop of a merged region with its holes. The library's own tree of loops
    /// sometimes leaves a hole that shares an edge with its outline at the top level, so the pairing
    /// is done here: each hole goes to the smallest outer loop that contains it.
    /// </summary>
    internal static List<(PathD Outer, List<PathD> Holes)> Groups(PathsD region)
    {
        var outers = new List<(PathD Path, RectD Box, double Area, List<PathD> Holes)>();
        var holes = new List<PathD>();
        foreach (var p in region)
        {
            var area = Clipper.Area(p);
            if (area > 0) outers.Add((p, Clipper.GetBounds(p), area, new List<PathD>()));
            else if (area < 0) holes.Add(p);
        }
        foreach (var hole in holes)
        {
            var box = Clipper.GetBounds(hole);
            var best = -1;
            for (var i = 0; i < outers.Count; i++)
            {
                var o = outers[i];
                if (box.left < o.Box.left || box.right > o.Box.right || box.top < o.Box.top || box.bottom > o.Box.bottom) continue;
                if (best >= 0 && o.Area >= outers[best].Area) continue;
                if (Contains(o.Path, hole)) best = i;
            }
            if (best >= 0) outers[best].Holes.Add(hole);
        }
        var groups = new List<(PathD, List<PathD>)>(outers.Count);
        foreach (var o in outers) groups.Add((o.Path, o.Holes));
        return groups;
    }

    /// <summary>Whether a hole lies inside an outer loop: the first of its vertices (or edge middles)
    /// that is not on the outer loop decides.</summary>
    private static bool Contains(PathD outer, PathD hole)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < hole.Count; i++)
            {
                var p = pass == 0 ? hole[i] : Clipper.MidPoint(hole[i], hole[(i + 1) % hole.Count]);
                var where = Clipper.PointInPolygon(p, outer, Precision);
                if (where == PointInPolygonResult.IsInside) return true;
                if (where == PointInPolygonResult.IsOutside) return false;
            }
        }
        return true;
    }

    /// <summary>Triangulates one outer loop with its holes: the library first, checked by area,
    /// then our own ear clipping.</summary>
    internal static void AddGroup(PathD outer, List<PathD> holes, List<PointD> result)
    {
        var expected = Math.Abs(Clipper.Area(outer));
        foreach (var h in holes) expected -= Math.Abs(Clipper.Area(h));
        if (expected <= 0) return;

        var group = new PathsD(holes.Count + 1) { outer };
        group.AddRange(holes);
        var status = Clipper.Triangulate(group, Precision, out var triangles);
        var libraryArea = status == TriangulateResult.success ? TriangleArea(triangles) : double.NaN;
        if (status == TriangulateResult.success && Matches(libraryArea, expected) && Tiles(triangles, outer, holes))
        {
            AddAll(triangles, result);
            return;
        }

        var own = EarClip(outer, holes);
        var ownArea = Area(own);
        if (!Matches(ownArea, expected) && status == TriangulateResult.success &&
            Math.Abs(libraryArea - expected) < Math.Abs(ownArea - expected))
        {
            AddAll(triangles, result);
            return;
        }
        result.AddRange(own);
    }

    /// <summary>
    /// Whether the triangles tile the region: with every triangle turning the same way, the edges
    /// shared by two triangles cancel and what is left must be the region's outline, run the same
    /// way. Then every point of the region lies in exactly one triangle and no point outside in any.
    /// </summary>
    internal static bool Tiles(PathsD triangles, PathD outer, List<PathD> holes)
    {
        var turn = 0;
        foreach (var t in triangles)
        {
            if (t.Count != 3) return false;
            var cross = (t[1].x - t[0].x) * (t[2].y - t[0].y) - (t[1].y - t[0].y) * (t[2].x - t[0].x);
            var sign = Math.Sign(cross);
            if (sign == 0) continue;
            if (turn == 0) turn = sign;
            else if (sign != turn) return false;
        }
        if (turn == 0) return false;

        var net = new Dictionary<(double, double, double, double), int>();
        void Add(PointD a, PointD b, int weight)
        {
            if (a.x == b.x && a.y == b.y) return;
            var forward = a.x < b.x || (a.x == b.x && a.y < b.y);
            var key = forward ? (a.x, a.y, b.x, b.y) : (b.x, b.y, a.x, a.y);
            var value = net.GetValueOrDefault(key) + (forward ? weight : -weight);
            if (value == 0) net.Remove(key);
            else net[key] = value;
        }
        foreach (var t in triangles)
            for (var i = 0; i < 3; i++) Add(t[i], t[(i + 1) % 3], turn);
        // The outline runs with the inside on its left (positive area), holes the other way.
        foreach (var ring in holes.Prepend(outer))
            for (var i = 0; i < ring.Count; i++) Add(ring[i], ring[(i + 1) % ring.Count], -1);
        return net.Count == 0;
    }

    private static void AddAll(PathsD triangles, List<PointD> result)
    {
        foreach (var t in triangles)
            if (t.Count == 3) AddTriangle(t[0], t[1], t[2], result);
    }

    /// <summary>Our own triangulation: ear clipping, which uses only the region's points; where it
    /// cannot finish (or the region is too large for it), the trapezoid cut.</summary>
    private static List<PointD> EarClip(PathD outer, List<PathD> holes)
    {
        var own = new List<PointD>();
        var points = outer.Count;
        foreach (var h in holes) points += h.Count;
        if (points <= MaxEarClipPoints && EarClipper.TryTriangulate(outer, holes, out var tris))
        {
            for (var k = 0; k + 2 < tris.Count; k += 3) AddTriangle(tris[k], tris[k + 1], tris[k + 2], own);
            return own;
        }
        var rings = new List<PathD>(holes.Count + 1) { outer };
        rings.AddRange(holes);
        own.AddRange(TrapezoidTriangulator.Triangulate(rings));
        return own;
    }

    private static void AddTriangle(PointD a, PointD b, PointD c, List<PointD> result)
    {
        var cross = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
        if (cross == 0) return;
        result.Add(a);
        if (cross > 0) { result.Add(b); result.Add(c); }
        else { result.Add(c); result.Add(b); }
    }

    private static double TriangleArea(PathsD triangles)
    {
        double sum = 0;
        foreach (var t in triangles) sum += Math.Abs(Clipper.Area(t));
        return sum;
    }

    internal static bool Matches(double actual, double expected) =>
        Math.Abs(actual - expected) <= 1e-6 * expected + 1e-9;

    /// <summary>The total area of triangles given as point triples.</summary>
    public static double Area(List<PointD> triangles)
    {
        double sum = 0;
        for (var k = 0; k + 2 < triangles.Count; k += 3)
        {
            PointD a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            sum += Math.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2;
        }
        return sum;
    }
}
