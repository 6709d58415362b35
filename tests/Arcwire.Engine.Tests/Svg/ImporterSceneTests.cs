/*
 * Runs short SVG texts through import and tessellation and checks the scene tree or the triangles
 * that come out. Most tests wrap a body with Doc and call Tessellate; those that need the tree,
 * its bounds or the node opacities call Import first and pass scene.Root and scene.NodeOpacity to
 * TessellateScene themselves. Expected areas, bounds and colours are worked out by hand from the
 * drawing, with a tolerance where curves or strokes are approximated. Root is null when nothing is
 * drawable, so it must be known to exist before it is tessellated.
 */
using System.Globalization;
using System.Numerics;
using Arcwire.Engine.Formats.Svg;
using static Arcwire.Engine.Tests.Svg.SvgTestDrawings;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>What the importer makes of a drawing: order, colours, strokes, clips, transforms.</summary>
public class ImporterSceneTests
{
    [Fact]
    public void Geometries_follow_document_order_with_each_stroke_after_its_fill()
    {
        var geometries = Tessellate(Doc(
            "<rect x='10' y='10' width='20' height='20' fill='#110000'/>" +
            "<g transform='translate(50 0)'><circle cx='20' cy='20' r='10' fill='#220000' stroke='#330000' stroke-width='2'/></g>" +
            "<rect x='10' y='100' width='20' height='20' fill='none' stroke='#440000'/>" +
            "<rect x='100' y='100' width='20' height='20' fill='#550000'/>"));

        // The circle gives two entries, fill before stroke, and the unfilled rect gives only its
        // stroke. Being inside a group does not move the circle out of document order.
        Assert.Equal(new[] { "#110000ff", "#220000ff", "#330000ff", "#440000ff", "#550000ff" },
            geometries.Select(g => g.Color.ToHex()));
    }

    [Fact]
    public void A_filled_and_stroked_element_is_one_shape_with_both()
    {
        var scene = Import(Doc("<circle id='c' cx='50' cy='50' r='20' fill='#ff0000' stroke='#00ff00' stroke-width='3' stroke-linecap='round' stroke-linejoin='bevel' stroke-miterlimit='7' stroke-dasharray='4 2'/>"));
        // Walks down to the node that holds the shape without fixing how many wrapper nodes the
        // importer adds; Assert.Single fails if the tree branches on the way.
        var node = scene.Root!;
        while (node.Shapes.Count == 0) node = Assert.Single(node.Children);
        var shape = Assert.Single(node.Shapes);
        Assert.Equal("c", shape.ElementId);
        Assert.Equal("#ff0000ff", shape.Fill!.Color.ToHex());
        var stroke = shape.Stroke!;
        Assert.Equal("#00ff00ff", stroke.Color.ToHex());
        Assert.Equal((3f, SvgLineCap.Round, SvgLineJoin.Bevel, 7f), (stroke.Width, stroke.Cap, stroke.Join, stroke.MiterLimit));
        Assert.Equal(new[] { 4f, 2f }, stroke.Dashes);
    }

    [Theory]
    [InlineData("<rect width='10' height='10' fill='#ff0000' fill-opacity='0.5'/>", "#ff000080")]
    [InlineData("<rect width='10' height='10' fill='#00ff00' opacity='0.5'/>", "#00ff0080")]
    [InlineData("<g opacity='0.5'><g opacity='0.5'><rect width='10' height='10' fill='#0000ff'/></g></g>", "#0000ff40")]
    [InlineData("<g opacity='0.5'><rect width='10' height='10' fill='#ffffff' fill-opacity='0.5'/></g>", "#ffffff40")]
    [InlineData("<rect width='10' height='10' fill='rgba(255,0,0,0.25)'/>", "#ff000040")]
    [InlineData("<defs><linearGradient id='g'><stop offset='0' stop-color='#ff0000'/><stop offset='1' stop-color='#0000ff'/></linearGradient></defs>" +
                "<rect width='10' height='10' fill='url(#g)'/>", "#800080ff")]
    public void Colour_alpha_carries_fill_shape_and_group_opacity(string body, string hex)
    {
        // Opacities multiply and end as a byte: 0.5 gives 128, hex 80, and 0.5 x 0.5 gives 64, hex
        // 40. The gradient is reduced to one flat colour, here the mean of its red and blue stops.
        var geometry = Assert.Single(Tessellate(Doc(body)));
        Assert.Equal(hex, geometry.Color.ToHex());
    }

    [Fact]
    public void Stroke_opacity_and_shape_opacity_tint_the_stroke()
    {
        var geometries = Tessellate(Doc(
            "<rect x='10' y='10' width='50' height='50' fill='#ff0000' stroke='#0000ff' stroke-width='4' stroke-opacity='0.5' opacity='0.5'/>"));
        // The shape's opacity of 0.5 applies to both parts, and the stroke's own 0.5 halves its
        // alpha again, from 80 to 40 in hex.
        Assert.Equal(new[] { "#ff000080", "#0000ff40" }, geometries.Select(g => g.Color.ToHex()));
    }

    [Fact]
    public void Without_node_opacities_groups_are_opaque()
    {
        var scene = Import(Doc("<g opacity='0.5'><rect width='10' height='10' fill='#ff0000'/></g>"));
        // Group opacity lives in NodeOpacity and not in the shape's colour, so leaving that
        // argument out gives full alpha.
        var geometry = Assert.Single(SvgImporter.TessellateScene(scene.Root!, Fine));
        Assert.Equal("#ff0000ff", geometry.Color.ToHex());
        // The stored group opacity is rounded to a whole byte first, so it is 128 / 255, about
        // 0.502, and not exactly 0.5.
        Assert.Contains(scene.NodeOpacity.Values, o => Math.Abs(o - 128 / 255f) < 1e-6);
    }

    [Theory]
    // A closed outline strokes as a ring: (100+10) x (50+10) minus (100-10) x (50-10).
    [InlineData("<rect x='20' y='20' width='100' height='50' fill='none' stroke='#fff' stroke-width='10'/>", 110 * 60 - 90 * 40)]
    // Five 10-long dashes of a 100-long line, 2 wide, butt caps.
    [InlineData("<line x1='10' y1='50' x2='110' y2='50' stroke='#fff' stroke-width='2' stroke-dasharray='10 10'/>", 5 * 10 * 2)]
    // Square caps add half the width at each end.
    [InlineData("<line x1='10' y1='50' x2='110' y2='50' stroke='#fff' stroke-width='4' stroke-linecap='square'/>", 104 * 4)]
    // A dash list of odd length is read twice: 10 on, 5 off, 10 on, 10 off, 5 on, 10 off; 25 of every 50 drawn.
    [InlineData("<line x1='0' y1='50' x2='100' y2='50' stroke='#fff' stroke-width='1' stroke-dasharray='10,5,10'/>", 50)]
    public void Strokes_become_filled_outlines_of_the_right_area(string body, double expected)
    {
        // A dashed line also has to come out as one geometry, although its dashes do not touch.
        // The ring, for example, must measure 6600 - 3600 = 3000, give or take 6.
        var geometry = Assert.Single(Tessellate(Doc(body)));
        Assert.Equal(expected, SvgInfo.Area(geometry), expected * 0.002);
    }

    [Fact]
    public void Clip_paths_cut_the_shapes_they_apply_to()
    {
        var geometries = Tessellate(Doc(
            "<defs><clipPath id='c'><circle cx='50' cy='50' r='30'/></clipPath></defs>" +
            "<rect x='0' y='0' width='100' height='100' fill='#fff' clip-path='url(#c)'/>" +
            "<rect x='120' y='0' width='50' height='50' fill='#000'/>"));
        Assert.Equal(2, geometries.Count);
        // The clip circle lies wholly inside the rect, so what remains is the full disc, less a
        // little for its flattened edge. The second rect has no clip and must keep its exact area.
        Assert.Equal(Math.PI * 900, SvgInfo.Area(geometries[0]), Math.PI * 900 * 0.005);
        Assert.Equal(2500, SvgInfo.Area(geometries[1]), 1e-6);
    }

    [Theory]
    [InlineData(false, 100 * 100)]
    [InlineData(true, 50 * 100)]
    public void The_viewport_clips_only_when_asked(bool clipViewport, double expected)
    {
        // The rect spans x from 150 to 250 and the viewport ends at 200, so clipping leaves the
        // left half, 50 x 100.
        var geometry = Assert.Single(Tessellate(Doc("<rect x='150' y='50' width='100' height='100' fill='#fff'/>"),
            clipViewport: clipViewport));
        Assert.Equal(expected, SvgInfo.Area(geometry), 1e-6);
    }

    [Fact]
    public void Pixels_per_unit_scale_the_whole_drawing()
    {
        // Two pixels per unit halve every length and position: 100 x 60 at (20, 20) becomes 50 x
        // 30 at (10, 10).
        var scene = Import(Doc("<rect x='20' y='20' width='100' height='60' fill='#fff'/>"), pixelsPerUnit: 2);
        var geometry = Assert.Single(SvgImporter.TessellateScene(scene.Root!, Fine, scene.NodeOpacity));
        Assert.Equal(50 * 30, SvgInfo.Area(geometry), 1e-6);
        Assert.Equal(new Rect(10, 10, 50, 30), SvgImporter.ApproximateSceneNodeBounds(scene.Root!));
    }

    [Fact]
    public void A_drawing_without_a_size_takes_the_window_as_its_viewport()
    {
        var scene = SvgImporter.ImportSvg(new StringReader(
            "<svg xmlns='http://www.w3.org/2000/svg'><rect width='50%' height='50%' fill='#fff'/></svg>"),
            windowWidth: 300, windowHeight: 100);
        // With no width, height or viewBox, percentages resolve against the window as well: half
        // of 300 x 100 is 150 x 50.
        Assert.Equal(new Rect(0, 0, 300, 100), scene.SceneViewport);
        var geometry = Assert.Single(SvgImporter.TessellateScene(scene.Root!, Fine, scene.NodeOpacity));
        Assert.Equal(150 * 50, SvgInfo.Area(geometry), 1e-6);
    }

    [Fact]
    public void A_drawing_with_a_viewBox_but_no_size_is_fitted_and_centred_in_the_window()
    {
        var scene = SvgImporter.ImportSvg(new StringReader(
            "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 400 200'><rect width='400' height='200' fill='#fff'/></svg>"));
        var geometry = Assert.Single(SvgImporter.TessellateScene(scene.Root!, Fine, scene.NodeOpacity));
        // The default window is 100 x 100 here. Fitting 400 x 200 takes a scale of 0.25, giving
        // 100 x 50, and the 50 left over in height is split into 25 above and below.
        Assert.Equal(new Rect(0, 25, 100, 50), SvgImporter.Bounds(geometry.Vertices));
    }

    [Fact]
    public void Vertices_come_out_with_every_transform_applied_and_an_identity_world_transform()
    {
        // The scale is uneven on purpose: a stroke outlined after scaling would be equally thick
        // on all sides, while the correct one reaches 2 out sideways and 1 up and down.
        var geometries = Tessellate(Doc(
            "<g transform='translate(100 50)'><g transform='scale(2 1)'>" +
            "<rect x='0' y='0' width='10' height='5' fill='#fff' stroke='#000' stroke-width='2'/></g></g>"));
        Assert.Equal(2, geometries.Count);
        Assert.All(geometries, g => Assert.Equal(Matrix3x2.Identity, g.WorldTransform));
        Assert.Equal(new Rect(100, 50, 20, 5), SvgImporter.Bounds(geometries[0].Vertices));
        // The stroke is 2 wide in the rectangle's own units, so 4 wide across after the scale.
        Assert.Equal(new Rect(98, 49, 24, 7), SvgImporter.Bounds(geometries[1].Vertices));
    }

    [Fact]
    public void Text_in_a_group_leaves_the_group_transform_for_the_shapes_after_it()
    {
        var geometries = Tessellate(Doc(
            "<g transform='translate(100 50)'><text x='0' y='10'>lamp</text><rect width='10' height='10' fill='#fff'/>" +
            "<g transform='scale(2)'><text>x</text></g><rect x='20' width='10' height='10' fill='#fff'/></g>" +
            "<rect x='0' y='0' width='5' height='5' fill='#fff'/>"));
        // Text draws nothing but must restore the transform it found. If scale(2) leaked, the
        // second rect would start at 140 and be 20 wide; if the translation leaked, the last rect
        // would not sit at the origin.
        Assert.Equal(new[] { new Rect(100, 50, 10, 10), new Rect(120, 50, 10, 10), new Rect(0, 0, 5, 5) },
            geometries.Select(g => SvgImporter.Bounds(g.Vertices.Select(v => Vector2.Transform(v, g.WorldTransform)))));
    }

    [Fact]
    public void Every_triangle_turns_clockwise_on_screen_even_under_a_mirror()
    {
        // Covers the three sources of triangles: a curved fill, a path with a hole under a mirror,
        // whose negative determinant reverses the winding, and a stroke outline.
        var geometries = Tessellate(Doc(
            "<circle cx='50' cy='50' r='30' fill='#fff'/>" +
            "<g transform='matrix(-1 0 0 1 200 0)'><path d='M 10 10 L 60 10 L 10 60 Z M 20 20 L 20 30 L 30 20 Z' fill='#fff'/></g>" +
            "<polyline points='10,150 100,150 100,190' fill='none' stroke='#fff' stroke-width='6'/>"));
        Assert.Equal(3, geometries.Count);
        foreach (var g in geometries)
        {
            for (var k = 0; k < g.Indices.Length; k += 3)
            {
                var a = Vector2.Transform(g.Vertices[g.Indices[k]], g.WorldTransform);
                var b = Vector2.Transform(g.Vertices[g.Indices[k + 1]], g.WorldTransform);
                var c = Vector2.Transform(g.Vertices[g.Indices[k + 2]], g.WorldTransform);
                // With y pointing down, a positive cross product means clockwise: (0,0), (1,0),
                // (0,1) gives 1. Being strict, the test also rejects triangles of zero area.
                Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("<defs><rect id='r' width='10' height='10'/></defs>")]
    [InlineData("<text x='10' y='10'>lamp</text>")]
    [InlineData("<rect width='10' height='10' fill='none' stroke='none'/>")]
    [InlineData("<rect width='10' height='10' display='none'/>")]
    [InlineData("<rect width='0' height='10'/>")]
    public void A_drawing_with_nothing_to_draw_has_no_root(string body)
    {
        var scene = Import(Doc(body));
        // Unused definitions, text, unpainted, hidden and zero-width shapes must leave no empty
        // nodes behind, so callers can take a null root to mean a blank drawing.
        Assert.Null(scene.Root);
        Assert.Empty(scene.NodeOpacity);
    }

    [Fact]
    public void Node_bounds_cover_transforms_and_stroke_width()
    {
        var scene = Import(Doc(
            "<g transform='translate(10 20)'><rect x='0' y='0' width='40' height='30' fill='#fff' stroke='#000' stroke-width='4'/></g>" +
            "<circle cx='150' cy='150' r='20' fill='#fff'/>"));
        // The rect starts at (10, 20) after its translation and half the stroke, 2, moves that out
        // to (8, 18). The far corner comes from the circle, 150 + 20 = 170.
        var bounds = SvgImporter.ApproximateSceneNodeBounds(scene.Root!);
        Assert.Equal(8, bounds.x, 0.01);
        Assert.Equal(18, bounds.y, 0.01);
        Assert.Equal(170, bounds.xMax, 0.01);
        Assert.Equal(170, bounds.yMax, 0.01);
    }

    [Fact]
    public void A_subtree_is_tessellated_in_place_under_its_ancestors()
    {
        var scene = Import("<svg xmlns='http://www.w3.org/2000/svg' width='200' height='200' viewBox='0 0 100 100'>" +
                           "<g opacity='0.5'><rect x='10' y='10' width='10' height='10' fill='#ffffff'/></g></svg>");
        var deepest = scene.Root!;
        while (deepest.Shapes.Count == 0) deepest = Assert.Single(deepest.Children);
        // Only the innermost node is passed in, yet the viewBox scale of 2 from above it still
        // applies, making the 10 x 10 rect 20 x 20 = 400, as does the group's opacity.
        var geometry = Assert.Single(SvgImporter.TessellateScene(deepest, Fine, scene.NodeOpacity));
        Assert.Equal(400, SvgInfo.Area(geometry), 1e-6);
        Assert.Equal("#ffffff80", geometry.Color.ToHex());
    }

    [Fact]
    public void A_shape_needing_more_than_65535_vertices_is_split_into_several_geometries()
    {
        // Lays out unit squares 200 to a row with gaps of one unit, so none touch and each keeps
        // four corners, 80,000 in all. For i = 401 the square starts at x = 401 % 200 * 2 = 2 and
        // y = 401 / 200 * 2 = 4.
        var d = new System.Text.StringBuilder();
        for (var i = 0; i < 20_000; i++)
            d.Append(CultureInfo.InvariantCulture, $"M{i % 200 * 2} {i / 200 * 2}h1v1h-1z");
        var geometries = Tessellate(Doc($"<path fill='#abcdef' d='{d}'/>", 400, 200));

        Assert.True(geometries.Count >= 2);
        Assert.All(geometries, g =>
        {
            Assert.InRange(g.Vertices.Length, 3, 65_535);
            // Indices count from the start of their own geometry, so each piece can be drawn
            // without the others.
            Assert.All(g.Indices, i => Assert.True(i < g.Vertices.Length));
            Assert.Equal("#abcdefff", g.Color.ToHex());
        });
        // Corners shared by triangles on both sides of a split are repeated.
        Assert.InRange(geometries.Sum(g => g.Vertices.Length), 80_000, 80_000 + 2 * geometries.Count);
        // The areas add up to one per square, which shows that the split neither drops a triangle
        // nor puts it in two pieces.
        Assert.Equal(20_000, geometries.Sum(SvgInfo.Area), 1e-3);
    }
}
