/*
 * Turns small SVG strings into lamps and checks where they sit, how large they are, their colours,
 * winding and shared state. A test that builds lamps creates a `GameTestWorld` first, then calls
 * `InitMainObjectFromSVG`, or `CreateObjectsFromGeometry` for hand-made shapes, and reads the
 * children of the returned root, one per shape in drawing order. Distances follow one rule: pixels
 * from the drawing's centre times scale factor / 100, with y negated. `SVGWrapper.scaleFactor` and
 * `DrawingCache` are static, so their contents outlast a single test.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game.Tests.Levels;

public class SvgWrapperTests
{
    /// <summary>
    /// The viewBox repeats width and height, so one user unit is one pixel and coordinates in a
    /// body can be read directly as pixels.
    /// </summary>
    private static string Svg(string body, int w = 400, int h = 200) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">{body}</svg>";

    private static readonly Material Mat = new("lamp_default", "svgDefaultMat");

    private static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together and not one at a time.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Two_shapes_become_part0_and_part1_under_SvgPivot_each_centred_on_its_own_pivot()
    {
        // The wrapper is handed no world, so the world its objects are to live in has to exist
        // before the call.
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromSVG(Svg(
            "<rect x='0' y='0' width='100' height='50' fill='#ff0000'/>" +
            "<rect x='200' y='100' width='100' height='50' fill='#0000ff'/>"), Mat, 0.35f);

        Assert.Equal("SvgPivot", root.name);
        Assert.Null(root.transform.parent);
        Assert.Equal(Vector3.Zero, root.transform.position);
        Assert.Equal(Quaternion.Identity, root.transform.rotation);
        Assert.Equal(Vector3.One, root.transform.localScale);
        // The factor passed in stays behind in the static field, where later calls without a scale
        // parameter pick it up.
        Assert.Equal(0.35f, SVGWrapper.scaleFactor);
        Assert.Equal(2, root.transform.childCount);

        // The drawing spans (0,0)-(300,150): its centre (150,75) is the root; y turns upwards.
        var expected = new[] { new Vector3(-0.35f, 0.175f, 0), new Vector3(0.35f, -0.175f, 0) };
        // At factor 0.35 a pixel is 0.0035 units. The first rectangle's centre (50,25) lies 100 px
        // left of and 50 px above (150,75), which gives (-0.35, 0.175).
        for (int i = 0; i < 2; i++)
        {
            var lamp = root.transform.GetChild(i).gameObject;
            Assert.Equal("part" + i, lamp.name);
            Assert.Equal(9, lamp.layer);
            Near(expected[i], lamp.transform.localPosition);
            // Lamps are turned half round about y, so a mesh's own x axis points against the
            // root's.
            Near(180f, lamp.transform.localEulerAngles.Y, 1e-3f);

            var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
            // The vertices are stored around the lamp's own pivot, and the placement lives in
            // `localPosition` alone. Half of 100 x 50 px is 50 x 25 px, hence extents of 0.175 and
            // 0.0875.
            Near(Vector3.Zero, mesh.bounds.center);
            Near(new Vector3(0.175f, 0.0875f, 0), mesh.bounds.extents);
            Assert.All(mesh.vertices, v => Assert.Equal(0f, v.Z));

            // Components are looked up by index, so adding them to a lamp in another order fails
            // here.
            var components = lamp.GetComponents<Component>();
            Assert.IsType<MeshExtrusionTest>(components[1]);
            Assert.IsType<MeshFilter>(components[2]);
            var renderer = Assert.IsType<MeshRenderer>(components[3]);
            Assert.Same(Mat, renderer.sharedMaterial);
            Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
            Assert.False(renderer.receiveShadows);
        }
    }

    [Fact]
    public void A_shape_at_the_drawings_centre_sits_on_the_root_and_the_scale_factor_sets_the_size()
    {
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromSVG(Svg(
            "<rect x='0' y='90' width='20' height='20' fill='#fff'/>" +
            "<circle cx='200' cy='100' r='30' fill='#fff'/>" +
            "<rect x='380' y='90' width='20' height='20' fill='#fff'/>"), Mat, 1f);

        // The three shapes span x 0 to 400 and share the middle height 100, so the centre is
        // (200,100), exactly the circle's. The outer squares are centred at 10 and 390, 190 px
        // away, which is 1.9 units at factor 1.
        Near(Vector3.Zero, root.transform.GetChild(1).localPosition);
        Near(new Vector3(-1.9f, 0, 0), root.transform.GetChild(0).localPosition);
        Near(new Vector3(1.9f, 0, 0), root.transform.GetChild(2).localPosition);
        Assert.Equal(1f, SVGWrapper.scaleFactor);
    }

    [Fact]
    public void Every_vertex_colour_is_the_shapes_fill_alpha_included()
    {
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromSVG(Svg(
            "<path d='M 10 10 L 90 10 L 50 80 Z' fill='#ff8000' fill-opacity='0.5'/>" +
            "<g opacity='0.5'><rect x='100' y='10' width='50' height='50' fill='#00ff00' fill-opacity='0.5'/></g>"), Mat, 0.35f);

        var first = root.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.NotEmpty(first.colors);
        Assert.Equal(first.vertexCount, first.colors.Length);
        // Hex 80 is 128, so green is 128/255, about 0.502. The tolerance of 2e-3 just lets an
        // alpha of 0.5 be held in steps of 1/255, where the nearest value is 0.00196 off.
        Assert.All(first.colors, c =>
        {
            Near(1f, c.r); Near(128 / 255f, c.g, 2e-3f); Near(0f, c.b); Near(0.5f, c.a, 2e-3f);
        });
        var second = root.transform.GetChild(1).GetComponent<MeshFilter>()!.sharedMesh!;
        // Group opacity and fill opacity multiply: 0.5 x 0.5 = 0.25.
        Assert.All(second.colors, c => { Near(1f, c.g); Near(0.25f, c.a, 2e-3f); });
    }

    [Fact]
    public void The_index_list_is_reversed_so_every_triangle_turns_the_other_way_round()
    {
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromSVG(Svg("<path d='M 0 0 L 100 0 L 100 100 Z' fill='#fff'/>"), Mat, 0.35f);
        var mesh = root.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.Equal(0, t.Length % 3);
        // The cross product is twice the triangle's signed area, positive when it turns
        // counter-clockwise with y up. For (0,0), (100,0), (100,100) the y flip alone gives a
        // negative value, and reversing the index order makes it positive. A triangle without area
        // gives 0 and fails too.
        for (int i = 0; i < t.Length; i += 3)
        {
            // The importer's triangles run clockwise as drawn; the y flip alone would keep that, and the
            // reversed list makes them counter-clockwise as seen by the viewer.
            float cross = (v[t[i + 1]].X - v[t[i]].X) * (v[t[i + 2]].Y - v[t[i]].Y) - (v[t[i + 1]].Y - v[t[i]].Y) * (v[t[i + 2]].X - v[t[i]].X);
            Assert.True(cross > 0, $"triangle {i / 3} turned the wrong way ({cross})");
        }
    }

    // Shape B's placement in the drawing (scale, turn in degrees, move) and where its lamp ends up.
    [Theory]
    [InlineData(2f, 0f, 200f, 100f, 2f, -1f, 1f, 0.5f)]
    [InlineData(1f, 90f, 0f, 200f, 0f, -2f, 0.25f, 0.5f)]
    public void A_shapes_own_transform_is_applied_around_the_centre_of_the_untransformed_vertices(
        float scale, float turn, float moveX, float moveY, float lampX, float lampY, float extentX, float extentY)
    {
        // The vertices are taken relative to (50,25) before the transform, so the move alone
        // decides where the lamp goes. In the first case (200,100) px becomes (2,-1) and the half
        // size 50 x 25 doubles to 1 x 0.5. In the second the quarter turn swaps the half sizes to
        // 0.25 x 0.5.
        var w = new GameTestWorld();
        // Both shapes hold the same vertices, a 100 x 50 rectangle at the origin; only B is placed.
        Geometry Shape(Matrix3x2 m) => new()
        {
            Vertices = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 50), new Vector2(0, 50) },
            Indices = new ushort[] { 0, 1, 2, 0, 2, 3 },
            Color = Color.white,
            WorldTransform = m,
        };
        // `System.Numerics` multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. Another order would scale or turn the move as well.
        var placed = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(turn * MathF.PI / 180f) * Matrix3x2.CreateTranslation(moveX, moveY);
        // `CreateObjectsFromGeometry` takes no scale, so the static factor is set here; otherwise
        // the result would depend on the call made before.
        SVGWrapper.scaleFactor = 1f;

        var root = SVGWrapper.CreateObjectsFromGeometry(new[] { Shape(Matrix3x2.Identity), Shape(placed) }, Mat);

        // The overall centre is that of the stored vertices, (50, 25), whatever the transforms say.
        Near(Vector3.Zero, root.transform.GetChild(0).localPosition);
        var b = root.transform.GetChild(1);
        Near(new Vector3(lampX, lampY, 0), b.localPosition);
        var mesh = b.GetComponent<MeshFilter>()!.sharedMesh!;
        Near(Vector3.Zero, mesh.bounds.center);
        Near(new Vector3(extentX, extentY, 0), mesh.bounds.extents);
    }

    // Two 10 x 10 squares 50 px apart, written the ways drawing programs write them. The drawing
    // spans x 0 to 60, so the lamps sit 25 px either side of its centre, whatever placed them.
    [Theory]
    [InlineData("<rect width='10' height='10' fill='#f00'/><rect width='10' height='10' transform='translate(50 0)' fill='#f00'/>")]
    [InlineData("<rect width='10' height='10' fill='#f00'/><g transform='translate(50 0)'><rect width='10' height='10' fill='#f00'/></g>")]
    [InlineData("<g transform='translate(30 5) rotate(30)'><g transform='rotate(-30) translate(-30 -5)'>" +
                "<rect width='10' height='10' fill='#f00'/><rect x='50' width='10' height='10' fill='#f00'/></g></g>")]
    [InlineData("<g transform='scale(2)'><rect width='5' height='5' fill='#f00'/><rect x='25' width='5' height='5' fill='#f00'/></g>")]
    [InlineData("<rect width='10' height='10' fill='#f00'/><rect width='10' height='10' transform='translate(55 5) rotate(90) translate(-5 -5)' fill='#f00'/>")]
    [InlineData("<defs><rect id='r' width='10' height='10' fill='#f00'/></defs><use href='#r'/><use href='#r' x='50'/>")]
    [InlineData("<rect width='10' height='10' fill='#f00'/><svg x='50' width='10' height='10' viewBox='0 0 1 1'><rect width='1' height='1' fill='#f00'/></svg>")]
    public void Lamps_sit_where_the_drawing_shows_its_shapes_whatever_transform_placed_them(string body)
    {
        // The cases all come out as squares centred at (5,5) and (55,5). The nested turns and
        // moves cancel out, the quarter turn goes round the square's own centre, and the inner
        // viewBox enlarges a unit square tenfold. With the middle at x 30, 25 px is 0.25 units and
        // the half size of 5 px is 0.05.
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromSVG(Svg(body), Mat, 1f);

        Assert.Equal(2, root.transform.childCount);
        Near(new Vector3(-0.25f, 0, 0), root.transform.GetChild(0).localPosition);
        Near(new Vector3(0.25f, 0, 0), root.transform.GetChild(1).localPosition);
        foreach (var lamp in new[] { root.transform.GetChild(0), root.transform.GetChild(1) })
            Near(new Vector3(0.05f, 0.05f, 0), lamp.GetComponent<MeshFilter>()!.sharedMesh!.bounds.extents);
    }

    [Theory]
    [InlineData(1f, 0.01f, 0.1f)]
    [InlineData(300f, 0.2083f, 0.2778f)]
    [InlineData(500f, 0.3472f, 0.4630f)]
    public void Tessellation_follows_the_drawings_larger_side_with_floors(float side, float cord, float tangent)
    {
        // The height is a quarter of the width, so the width is the larger side. The canvas stays
        // at 600 x 600, which shows that the shapes' extent counts and not the canvas.
        var info = SvgImporter.ImportSvg(new StringReader(Svg($"<rect x='0' y='0' width='{side}' height='{side / 4}' fill='#fff'/>", 600, 600)));
        SVGWrapper.ComputeTessellationOptions(info, SVGWrapper.TargetResolution, SVGWrapper.ResolutionMultiplier,
            out float step, out float maxCord, out float maxTangent);
        // A step of `float.MaxValue` leaves curve division to the other two limits. Their expected
        // values work out as side / 1440 and side / 1080, so 300 gives 0.2083 and 0.2778, while a
        // side of 1 falls below both and gets the floors 0.01 and 0.1.
        Assert.Equal(float.MaxValue, step);
        Near(cord, maxCord, 1e-4f);
        Near(tangent, maxTangent, 1e-4f);
    }

    [Fact]
    public void A_drawing_without_anything_to_draw_fails_with_Wowzers_and_builds_nothing()
    {
        var w = new GameTestWorld();
        int before = w.world.RootObjects.Count;
        // This text is valid SVG that draws nothing, whereas `<svg` below cannot be parsed and
        // fails with the importer's own exception. Both must throw without leaving a root object
        // behind.
        var e = Assert.ThrowsAny<Exception>(() => SVGWrapper.InitMainObjectFromSVG(Svg("<defs/>"), Mat, 0.35f));
        Assert.Equal("Wowzers!", e.Message);
        Assert.Equal(before, w.world.RootObjects.Count);

        Assert.Throws<SvgImportException>(() => SVGWrapper.InitMainObjectFromSVG("<svg", Mat, 0.35f));
        Assert.Equal(before, w.world.RootObjects.Count);
    }

    [Fact]
    public void An_arrow_pointing_right_is_drawn_pointing_right_once_turned_and_extruded()
    {
        var w = new GameTestWorld();
        var level = new GameObject("Level");
        level.transform.position = new Vector3(0, -1, 0);
        var root = SVGWrapper.InitMainObjectFromSVG(Svg(
            "<path d='M 0 40 L 200 40 L 200 0 L 300 50 L 200 100 L 200 60 L 0 60 Z' fill='#00ffff'/>"), Mat, 0.35f);
        // The world position is kept while reparenting, and the next line then replaces the local
        // one. The lamp thus sits under a moved parent, as the comparison with `lamp.position`
        // expects.
        root.transform.SetParent(level.transform, true);
        root.transform.localPosition = new Vector3(0, 1.45f, 0);
        var lamp = root.transform.GetChild(0);

        // The flat mesh is replaced by the extruded one while a frame runs, so the mesh must be
        // fetched after this.
        w.host.RunFrames(1);

        var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("extruded", mesh.name);
        // The lamp is turned half round, so left and right can only be judged in world space.
        var world = mesh.vertices.Select(v => lamp.TransformPoint(v)).ToArray();
        var centre = lamp.position;
        // The rightmost point is the tip, 150 px right of the centre and level with it ...
        var tip = world.OrderByDescending(p => p.X).First();
        Near(centre.X + 150 * 0.0035f, tip.X, 2e-3f);
        Near(centre.Y, tip.Y, 2e-3f);
        // ... and the leftmost points are the flat tail's two corners, 20 px apart.
        float left = world.Min(p => p.X);
        Near(centre.X - 150 * 0.0035f, left, 2e-3f);
        // Extrusion can place several vertices on the same outline point, so the tail is measured
        // as the spread of the points within 0.001 of the left edge: 20 px, or 0.07 units.
        var tail = world.Where(p => p.X < left + 1e-3f).Select(p => p.Y).ToArray();
        Near(20 * 0.0035f, tail.Max() - tail.Min(), 3e-3f);
    }

    [Fact]
    public void A_drawing_is_imported_once_and_every_level_built_from_it_gets_its_own_lamps()
    {
        var w = new GameTestWorld();
        // The cache goes by the text, and the random comment makes this text new, so the first
        // `IsReady` must be false whatever ran before.
        var text = Svg($"<!-- {Guid.NewGuid()} --><rect x='0' y='0' width='40' height='40' fill='#fff'/><rect x='60' y='0' width='40' height='40' fill='#fff'/>");
        Assert.False(DrawingCache.IsReady(text));

        var a = SVGWrapper.InitMainObjectFromSVG(text, Mat, 0.35f);
        Assert.True(DrawingCache.IsReady(text));
        Assert.Same(DrawingCache.GetOrImport(text), DrawingCache.GetOrImport(text));
        var b = SVGWrapper.InitMainObjectFromSVG(text, Mat, 0.35f);

        Assert.NotSame(a, b);
        var ma = a.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!;
        var mb = b.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!;
        // The import is shared but the meshes must not be, because a lamp's mesh changes after it
        // is built and would change the other level's lamp too.
        Assert.NotSame(ma, mb);
        Assert.Equal(ma.vertices, mb.vertices);
        Assert.Equal(ma.triangles, mb.triangles);
    }

    [Fact]
    public async Task A_failed_import_is_not_kept_and_a_background_warm_up_fills_the_cache()
    {
        var broken = "<svg xmlns='http://www.w3.org/2000/svg'><rect " + Guid.NewGuid().ToString("N");
        int count = DrawingCache.Count;
        Assert.Throws<SvgImportException>(() => DrawingCache.GetOrImport(broken));
        // The second call must fail again: a failed import leaves no entry, so the text is tried
        // afresh.
        Assert.Throws<SvgImportException>(() => DrawingCache.GetOrImport(broken));
        Assert.False(DrawingCache.IsReady(broken));

        var text = Svg($"<!-- {Guid.NewGuid()} --><circle cx='50' cy='50' r='40' fill='#f0f'/>");
        // The broken text comes first, so its failure must neither stop the good one from being
        // imported nor surface through the await.
        await DrawingCache.WarmInBackground(new[] { broken, text });
        Assert.True(DrawingCache.IsReady(text));
        Assert.False(DrawingCache.IsReady(broken));
        // The cache is bounded and shared, so an exact count cannot be expected: once it is full,
        // a new entry need not raise the count.
        Assert.True(DrawingCache.Count >= Math.Min(count, DrawingCache.Capacity));
    }
}
