using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>
/// The importer against outside references on small drawings: each geometry's triangle area against
/// the shape's exact area, and the covered pixels against rsvg-convert's rendering.
/// </summary>
public class ImporterReferenceTests
{
    /// <summary>Fine enough that flattening costs well under 0.5 % of a curve's area.</summary>
    private static readonly TessellationOptions Fine = new(0.1f, 0.1f, 0.01f, float.MaxValue);

    internal static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Svg", "Fixtures", name);

    internal static SvgSceneInfo Import(string name)
    {
        using var reader = File.OpenText(FixturePath(name));
        return SvgImporter.ImportSvg(reader);
    }

    public static TheoryData<string, double[]> ExactAreas => new()
    {
        { "rect.svg", new[] { 120.0 * 90 } },
        { "circle.svg", new[] { Math.PI * 70 * 70 } },
        { "evenodd-hole.svg", new[] { 160.0 * 160 - 80 * 80 } },
        // First path: the inner square runs the other way and is a hole; second: it runs the same way and is not.
        { "nonzero-holes.svg", new[] { 140.0 * 140 - 80 * 80, 120.0 * 120 } },
        // The viewBox doubles everything (area x4): a 20x10 rect scaled 1.5, an ellipse under a skew
        // (which keeps areas), a triangle under a mirror.
        { "group-transforms.svg", new[] { 200 * 1.5 * 1.5 * 4, Math.PI * 20 * 12 * 4, 30.0 * 30 / 2 * 4 } },
        { "curves.svg", new[] { ExactArea.OfPath("M 20 110 C 20 20 200 20 200 110 Q 110 210 20 110 Z") } },
        // A 10-wide stroke along 200 units of polyline. Butt caps and a miter join: exactly width x length.
        // Round caps and join: the inner corner overlap (r^2) is lost, a quarter disc fills the outer
        // corner and the two caps make one disc.
        { "stroked-polyline.svg", new[] { 10.0 * 200, 10.0 * 200 - 25 + Math.PI * 25 / 4 + Math.PI * 25 } },
        { "subpaths.svg", new[] { 60.0 * 60 + 60 * 70 / 2.0 + 50 * 50 } },
        { "touching-holes.svg", new[] { ExactArea.EvenOddRectangles((80, 50, 70, 70), (10, 30, 50, 40), (90, 50, 40, 20), (50, 70, 30, 60)) } },
    };

    [Theory]
    [MemberData(nameof(ExactAreas))]
    public void Each_geometry_covers_the_exact_area_of_its_shape(string file, double[] expected)
    {
        var scene = Import(file);
        var geometries = SvgImporter.TessellateScene(scene.Root!, Fine, scene.NodeOpacity);

        Assert.Equal(expected.Length, geometries.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var area = SvgInfo.Area(geometries[i]);
            Assert.True(Math.Abs(area - expected[i]) <= expected[i] * 0.005,
                $"{file} geometry {i}: area {area:F2}, exact {expected[i]:F2}");
        }
    }

    public static TheoryData<string> Files => new()
    {
        "rect.svg", "circle.svg", "evenodd-hole.svg", "nonzero-holes.svg", "group-transforms.svg",
        "curves.svg", "stroked-polyline.svg", "subpaths.svg", "touching-holes.svg",
        // Every way a drawing program places a shape: a transform on the shape itself, groups
        // inside turned, stretched and sheared groups, drawings nested in the drawing, references.
        "shape-transforms.svg", "nested-groups.svg", "nested-svg.svg", "use.svg",
    };

    /// <summary>
    /// Each colour's pixels, placed from the vertices alone (as a level places its lamps), against
    /// the same colour's pixels in rsvg-convert's rendering: a shape placed wrongly, however small,
    /// fails its own colour. The fixtures give every shape a colour of its own (a reference drawn
    /// twice shares it).
    /// </summary>
    [RequiresReferenceRendererTheory]
    [MemberData(nameof(Files))]
    public void Covered_pixels_agree_with_the_reference_renderer(string file)
    {
        var reference = ReferenceRenderer.Render(FixturePath(file));
        var scene = Import(file);
        var bounds = SvgImporter.ApproximateSceneNodeBounds(scene.Root!);
        var options = SvgTestDrawings.GameLike(Math.Max(bounds.width, bounds.height));
        var geometries = SvgImporter.TessellateScene(scene.Root!, options, scene.NodeOpacity);
        Assert.All(geometries, g => Assert.Equal(System.Numerics.Matrix3x2.Identity, g.WorldTransform));

        var colours = geometries.Select(g => Rgb(g.Color)).Distinct().ToList();
        foreach (var colour in colours)
        {
            var ours = TriangleRaster.Cover(geometries.Where(g => Rgb(g.Color) == colour), reference.Width, reference.Height);
            int either = 0, both = 0;
            for (var y = 0; y < reference.Height; y++)
                for (var x = 0; x < reference.Width; x++)
                {
                    var theirs = reference.Alpha(x, y) >= 128 && Nearest(reference, x, y, colours) == colour;
                    var mine = ours[y * reference.Width + x];
                    if (theirs || mine) either++;
                    if (theirs && mine) both++;
                }
            Assert.True(either > 0, $"{file}: nothing drawn in {colour:x6}");
            var agreement = (double)both / either;
            Assert.True(agreement >= 0.95, $"{file}: colour #{colour:x6}: {agreement:P2} of {either} covered pixels agree");
        }
    }

    private static int Rgb(Color c) =>
        (int)MathF.Round(c.r * 255) << 16 | (int)MathF.Round(c.g * 255) << 8 | (int)MathF.Round(c.b * 255);

    /// <summary>Which of the drawing's colours a reference pixel shows (the nearest one).</summary>
    private static int Nearest(Png image, int x, int y, List<int> colours)
    {
        var i = (y * image.Width + x) * 4;
        int r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
        var best = colours[0];
        var bestDistance = int.MaxValue;
        foreach (var c in colours)
        {
            int dr = (c >> 16 & 255) - r, dg = (c >> 8 & 255) - g, db = (c & 255) - b;
            var d = dr * dr + dg * dg + db * db;
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }
}
