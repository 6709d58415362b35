using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Fills a set of outlines: the outlines are merged under their fill rule (and cut to a clip region)
/// with the clipping library's union, which also finds the holes; each outline with its holes is then
/// triangulated by the library's triangulator. That triangulator sometimes reports success with
/// wrong triangles (holes touching the outline), so the triangles' area is checked against the
/// region's area and our own ear clipping takes over where they differ.
/// </summary>
internal static class RegionTriangulator
{
    /// <summary>Decimal places the clipping library keeps (coordinates are SVG pixels).</summary>
    public const int Precision = 3;

    /// <summary>Regions with more points than this are cut into horizontal bands before ear clipping,
    /// which is quadratic.</summary>
    private const int MaxEarClipPoints = 2_000;

    /// <summary>Triangles as consecutive point triples, each clockwise on screen (y down), that is
    /// with positive shoelace area.</summary>
    public static List<PointD> Fill(PathsD outlines, FillRule rule, PathsD? clip)
    {
        var result = new List<PointD>();
        if (outlines.Count == 0) return result;

        var clipper = new ClipperD(Precision);
        clipper.AddSubject(outlines);
        var tree = new PolyTreeD();
        if (clip != null)
        {
            clipper.AddClip(clip);
            clipper.Execute(ClipType.Intersection, rule, tree);
        }
        else
        {
            clipper.Execute(ClipType.Union, rule, tree);
        }
        AddTree(tree, result);
        return result;
    }

    /// <summary>The merged region itself, as outlines (for clip regions).</summary>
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

    private static void AddTree(PolyPathD node, List<PointD> result)
    {
        for (var i = 0; i < node.Count; i++)
        {
            var outer = node[i];
            if (outer.Polygon == null) continue;
            var holes = new List<PathD>();
            for (var j = 0; j < outer.Count; j++)
                if (outer[j].Polygon is { } h) holes.Add(h);
            AddGroup(outer.Polygon, holes, result);
            // Islands inside the holes are outlines of their own.
            for (var j = 0; j < outer.Count; j++) AddTree(outer[j], result);
        }
    }

    internal static void AddGroup(PathD outer, List<PathD> holes, List<PointD> result)
    {
        var expected = Math.Abs(Clipper.Area(outer));
        foreach (var h in holes) expected -= Math.Abs(Clipper.Area(h));
        if (expected <= 0) return;

        var group = new PathsD(holes.Count + 1) { outer };
        group.AddRange(holes);
        var status = Clipper.Triangulate(group, Precision, out var triangles);
        var libraryArea = status == TriangulateResult.success ? TriangleArea(triangles) : double.NaN;
        if (status == TriangulateResult.success && Matches(libraryArea, expected))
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

    private static void AddAll(PathsD triangles, List<PointD> result)
    {
        foreach (var t in triangles)
            if (t.Count == 3) AddTriangle(t[0], t[1], t[2], result);
    }

    private static List<PointD> EarClip(PathD outer, List<PathD> holes)
    {
        var own = new List<PointD>();
        var points = outer.Count;
        foreach (var h in holes) points += h.Count;
        if (points > MaxEarClipPoints && Banded(outer, holes, points, own)) return own;

        var tris = EarClipper.Triangulate(outer, holes);
        for (var k = 0; k + 2 < tris.Count; k += 3) AddTriangle(tris[k], tris[k + 1], tris[k + 2], own);
        return own;
    }

    /// <summary>Cuts a large region into horizontal bands of a few thousand points each and fills
    /// every band on its own, which keeps ear clipping fast.</summary>
    private static bool Banded(PathD outer, List<PathD> holes, int points, List<PointD> result)
    {
        var ys = new List<double>(points);
        foreach (var p in outer) ys.Add(p.y);
        foreach (var h in holes) foreach (var p in h) ys.Add(p.y);
        ys.Sort();
        var bands = (points + MaxEarClipPoints / 2 - 1) / (MaxEarClipPoints / 2);
        var cuts = new List<double> { ys[0] - 1 };
        for (var b = 1; b < bands; b++)
        {
            var y = ys[(int)((long)ys.Count * b / bands)];
            if (y > cuts[^1]) cuts.Add(y);
        }
        cuts.Add(ys[^1] + 1);
        if (cuts.Count < 3) return false;

        var all = new PathsD(holes.Count + 1) { outer };
        all.AddRange(holes);
        var bounds = Clipper.GetBounds(all);
        for (var b = 0; b + 1 < cuts.Count; b++)
        {
            var band = new RectD(bounds.left - 1, cuts[b], bounds.right + 1, cuts[b + 1]);
            var piece = Clipper.RectClip(band, all, Precision);
            if (piece.Count == 0) continue;
            var clipper = new ClipperD(Precision);
            clipper.AddSubject(piece);
            var tree = new PolyTreeD();
            clipper.Execute(ClipType.Union, FillRule.NonZero, tree);
            AddBandTree(tree, result);
        }
        return true;
    }

    private static void AddBandTree(PolyPathD node, List<PointD> result)
    {
        for (var i = 0; i < node.Count; i++)
        {
            var outer = node[i];
            if (outer.Polygon == null) continue;
            var holes = new List<PathD>();
            for (var j = 0; j < outer.Count; j++)
                if (outer[j].Polygon is { } h) holes.Add(h);
            var tris = EarClipper.Triangulate(outer.Polygon, holes);
            for (var k = 0; k + 2 < tris.Count; k += 3) AddTriangle(tris[k], tris[k + 1], tris[k + 2], result);
            for (var j = 0; j < outer.Count; j++) AddBandTree(outer[j], result);
        }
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
