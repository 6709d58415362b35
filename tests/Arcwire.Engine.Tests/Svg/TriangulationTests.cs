/*
 * Checks the triangulators against the region they were given, using unions of random rectangles
 * on a small integer grid. RandomRects makes the input, RegionTriangulator.Region gives the
 * reference outline, and AssertCoversExactly compares it with the triangles by total area and by
 * sample points. The three random tests take the full fill, ear clipping alone and the trapezoid
 * cut alone; the last two tests hold fixed shapes. Seeds are fixed, so a failing run comes back
 * the same each time.
 */
using Arcwire.Engine.Formats.Svg;
using Clipper2Lib;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>
/// The fill triangulation, on random unions of rectangles (holes, holes touching the outline,
/// islands in holes): every point of the region lies in exactly one triangle, every point outside
/// in none, and the triangle area equals the region's area.
/// </summary>
public class TriangulationTests
{
    /// <summary>
    /// The reversed order gives the opposite winding. Under NonZero, two overlapping rectangles of
    /// opposite winding cancel to 0 and leave a hole, which equal windings would not.
    /// </summary>
    private static PathD Rect(double x, double y, double w, double h, bool reversed)
    {
        var p = new PathD { new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h) };
        if (reversed) p.Reverse();
        return p;
    }

    /// <summary>
    /// Two to nine rectangles with corners from 0 to 9 and sides from 1 to 7, so nothing reaches
    /// past 16. Whole coordinates on so small a grid make shared edges and touching corners common,
    /// and those are the hard cases.
    /// </summary>
    private static PathsD RandomRects(Random random)
    {
        var paths = new PathsD();
        var n = random.Next(2, 10);
        for (var i = 0; i < n; i++)
            paths.Add(Rect(random.Next(0, 10), random.Next(0, 10), random.Next(1, 8), random.Next(1, 8), random.Next(2) == 0));
        return paths;
    }

    private static string Describe(PathsD paths) =>
        string.Join(" | ", paths.Select(p => string.Join(" ", p.Select(q => $"{q.x},{q.y}"))));

    /// <summary>
    /// Area alone would miss an overlap that makes up for a gap of the same size, and points alone
    /// would miss slivers, so both are checked. The samples come from the caller's generator:
    /// changing their number also changes every later region in that test.
    /// </summary>
    private static void AssertCoversExactly(PathsD region, List<PointD> triangles, Random random, string label)
    {
        // The tolerance is relative, but never below 1e-6, so an empty region with area 0 still
        // has a usable limit.
        var expected = Math.Abs(Clipper.Area(region));
        Assert.True(Math.Abs(RegionTriangulator.Area(triangles) - expected) <= 1e-6 * Math.Max(1, expected),
            $"{label}: triangles cover {RegionTriangulator.Area(triangles)}, region {expected}");

        for (var s = 0; s < 60; s++)
        {
            // Off the integer grid, so no sample lies on an edge.
            var p = new PointD(random.Next(0, 180) / 10.0 + 0.0317, random.Next(0, 180) / 10.0 + 0.0271);
            var inside = 0;
            // Outlines count +1 and holes -1, so a point in a hole gives 1 - 1 = 0 and one on an
            // island in that hole gives 1 - 1 + 1 = 1.
            foreach (var path in region)
                if (Clipper.PointInPolygon(p, path) == PointInPolygonResult.IsInside) inside += Clipper.IsPositive(path) ? 1 : -1;
            var hits = 0;
            for (var k = 0; k + 2 < triangles.Count; k += 3)
                if (InTriangle(triangles[k], triangles[k + 1], triangles[k + 2], p)) hits++;
            Assert.True(hits == (inside > 0 ? 1 : 0), $"{label}: point {p.x},{p.y} in {hits} triangles, region says {inside}");
        }
    }

    private static bool InTriangle(PointD a, PointD b, PointD c, PointD p)
    {
        double Cross(PointD u, PointD v) => (v.x - u.x) * (p.y - u.y) - (v.y - u.y) * (p.x - u.x);
        double d1 = Cross(a, b), d2 = Cross(b, c), d3 = Cross(c, a);
        // Either winding is accepted. A zero cross product counts as outside, so a triangle
        // without area never scores a hit.
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    [Theory]
    [InlineData(FillRule.EvenOdd)]
    [InlineData(FillRule.NonZero)]
    public void Random_regions_are_covered_exactly_once(FillRule rule)
    {
        var random = new Random(20240611 + (int)rule);
        for (var run = 0; run < 3000; run++)
        {
            var rects = RandomRects(random);
            var region = RegionTriangulator.Region(rects, rule, null);
            var triangles = RegionTriangulator.Fill(rects, rule, null);
            AssertCoversExactly(region, triangles, random, $"{rule} run {run} ({Describe(rects)})");
        }
    }

    [Fact]
    public void Ear_clipping_either_covers_a_region_exactly_or_says_it_could_not()
    {
        var random = new Random(7);
        var given = 0;
        const int runs = 3000;
        for (var run = 0; run < runs; run++)
        {
            var rects = RandomRects(random);
            var region = RegionTriangulator.Region(rects, FillRule.EvenOdd, null);
            var triangles = new List<PointD>();
            var complete = true;
            foreach (var (outer, holes) in RegionTriangulator.Groups(region))
            {
                // &= does not short-circuit, so the remaining groups are still tried after one has
                // failed.
                complete &= EarClipper.TryTriangulate(outer, holes, out var part);
                triangles.AddRange(part);
            }
            if (!complete)
            {
                // An admitted failure is only counted, once per region however many groups failed;
                // a claimed success has to pass the full check below.
                given++;
                continue;
            }
            AssertCoversExactly(region, triangles, random, $"run {run} ({Describe(rects)})");
        }
        // Pinched regions can stump it, but rarely.
        Assert.True(given < runs / 100, $"ear clipping gave up on {given} of {runs} regions");
    }

    [Fact]
    public void The_trapezoid_cut_covers_random_regions_exactly_once()
    {
        var random = new Random(11);
        for (var run = 0; run < 3000; run++)
        {
            var rects = RandomRects(random);
            var region = RegionTriangulator.Region(rects, FillRule.NonZero, null);
            var triangles = TrapezoidTriangulator.Triangulate(region);
            AssertCoversExactly(region, triangles, random, $"run {run} ({Describe(rects)})");
        }
    }

    [Fact]
    public void A_hole_touching_the_outline_where_the_library_answers_wrongly_is_filled_right()
    {
        // Found by the random test above: the library's triangulator reports success for this
        // region with 92 units of triangles instead of 79.
        var rects = new PathsD
        {
            Rect(8, 5, 7, 7, false), Rect(1, 3, 5, 4, false), Rect(9, 5, 4, 2, false), Rect(5, 7, 3, 6, false),
        };
        var triangles = RegionTriangulator.Fill(rects, FillRule.EvenOdd, null);
        AssertCoversExactly(RegionTriangulator.Region(rects, FillRule.EvenOdd, null), triangles, new Random(1), "touching hole");
        // The 7 x 7 square loses the 4 x 2 notch inside it, and the other two rectangles only
        // touch their neighbours: 49 - 8 + 20 + 18 = 79.
        Assert.Equal(79, RegionTriangulator.Area(triangles), 1e-9);
    }

    [Fact]
    public void Large_regions_the_library_gets_wrong_are_filled_right_too()
    {
        // A comb of 3,000 teeth with a hole in every tooth that touches the outline.
        var outline = new PathD();
        for (var i = 0; i < 1500; i++)
        {
            outline.Add(new PointD(i * 4, 0));
            outline.Add(new PointD(i * 4 + 2, 10));
        }
        outline.Add(new PointD(6000, 0));
        outline.Add(new PointD(6000, 20));
        outline.Add(new PointD(0, 20));
        var holes = new List<PathD>();
        // Each hole starts at (i * 4 + 2, 10), exactly on an outline vertex. Every seventh step
        // gets one, 215 holes of area 2.5 each.
        for (var i = 0; i < 1500; i += 7) holes.Add(new PathD { new(i * 4 + 2, 10), new(i * 4 + 2, 15), new(i * 4 + 3, 15) });

        var region = new PathsD { outline };
        region.AddRange(holes);
        var expected = Math.Abs(Clipper.Area(outline)) - holes.Sum(h => Math.Abs(Clipper.Area(h)));

        var triangles = new List<PointD>();
        // AddGroup takes the outline and holes directly, without Region, so the touching vertices
        // arrive just as they were built.
        RegionTriangulator.AddGroup(outline, holes, triangles);
        Assert.Equal(expected, RegionTriangulator.Area(triangles), expected * 1e-6);
    }
}
