/*
 * Covers the mesh extrusion in two layers. The static MeshExtrusion methods are checked first, on
 * a triangle and a square: edges are built from the triangle list, reduced to the outline, then
 * swept through a list of matrices into side walls and two caps. After that the MeshExtrusionTest
 * component is run on lamps in a GameTestWorld, where it extrudes the flat mesh once and moves and
 * flattens the lamp. Expected counts and vertex slots follow from the layout of sides first, then
 * the first cap, then the last.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Levels;

public class MeshExtrusionTests
{
    /// <summary>
    /// Half alpha and a colour unlike the other two vertices make it visible whether the extruded
    /// mesh takes the first vertex's colour with its alpha.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 0.5f);
    private static readonly Color Green = new(0, 1, 0, 1);

    private static Mesh Triangle() => new()
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        triangles = new[] { 0, 1, 2 },
        colors = new[] { Red, Green, Green },
    };

    /// <summary>
    /// Turns edges into tuples, which compare by value, so that a whole edge list can be checked in
    /// order.
    /// </summary>
    private static (int v0, int v1, int f0, int f1)[] Describe(MeshExtrusion.Edge[] edges) =>
        edges.Select(e => (e.vertexIndex[0], e.vertexIndex[1], e.faceIndex[0], e.faceIndex[1])).ToArray();

    [Fact]
    public void Triangle_has_three_outline_edges_in_walk_order()
    {
        var edges = MeshExtrusion.BuildEdges(3, new[] { 0, 1, 2 });
        // An edge used by one triangle carries that triangle's index in both face slots. The last
        // edge stays 2 to 0, in the direction the triangle walks it.
        Assert.Equal(new[] { (0, 1, 0, 0), (1, 2, 0, 0), (2, 0, 0, 0) }, Describe(edges));
        Assert.Equal(Describe(edges), Describe(MeshExtrusion.BuildManifoldEdges(Triangle())));
    }

    [Fact]
    public void Square_of_two_triangles_pairs_the_diagonal_and_keeps_four_outline_edges()
    {
        var tris = new[] { 0, 1, 2, 0, 2, 3 };
        var edges = MeshExtrusion.BuildEdges(4, tris);
        // Triangle 0 walks the diagonal from 2 to 0 and triangle 1 from 0 to 2, so it is stored
        // once with two different faces, 1 and 0.
        Assert.Equal(new[] { (0, 1, 0, 0), (1, 2, 0, 0), (0, 2, 1, 0), (2, 3, 1, 1), (3, 0, 1, 1) }, Describe(edges));

        var square = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            triangles = tris,
            colors = new[] { Red, Red, Red, Red },
        };
        // The diagonal is dropped because its faces differ. Left in, it would raise a wall inside
        // the extruded square.
        Assert.Equal(new[] { (0, 1, 0, 0), (1, 2, 0, 0), (2, 3, 1, 1), (3, 0, 1, 1) }, Describe(MeshExtrusion.BuildManifoldEdges(square)));
    }

    private static Mesh Extrude(bool invert)
    {
        var src = Triangle();
        var target = new Mesh();
        // Two matrices make one step: the shape where it is, and the same shape 2 further along z.
        var sections = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 0, 2) };
        MeshExtrusion.ExtrudeMesh(src, target, sections, MeshExtrusion.BuildManifoldEdges(src), invert);
        return target;
    }

    [Fact]
    public void One_triangle_one_step_gives_sides_then_both_caps()
    {
        var m = Extrude(invert: false);

        Assert.Equal("extruded", m.name);
        // Sides take 3 edges times 2 ends times 2 sections, which is 12; the two caps add 3
        // vertices each. Edge ends are not shared between neighbours, so vertex 2 of the source
        // sits in slot 4 as the start of the third edge.
        Assert.Equal(12 + 6, m.vertexCount);
        var t = m.triangles;
        // Three side quads of two triangles need 18 indices, and the caps 3 each.
        Assert.Equal(18 + 6, t.Length);

        var v = m.vertices;
        // Sides: edge (0,1), (1,2), (2,0) at the first section, then at the second.
        Assert.Equal(new Vector3(0, 0, 0), v[0]);
        Assert.Equal(new Vector3(1, 0, 0), v[1]);
        Assert.Equal(new Vector3(0, 1, 0), v[4]);
        Assert.Equal(new Vector3(0, 0, 2), v[6]);
        Assert.Equal(new Vector3(1, 0, 2), v[7]);
        // Caps: the first section's shape at 12, the last section's at 15.
        Assert.Equal(new Vector3(1, 0, 0), v[13]);
        Assert.Equal(new Vector3(1, 0, 2), v[16]);

        // Slot n in the first section has its partner at n + 6 in the second, so edge 0 spans 0,
        // 1, 6 and 7.
        Assert.Equal(new[] { 0, 6, 1, 6, 7, 1 }, t[..6]);
        Assert.Equal(new[] { 4, 10, 5, 10, 11, 5 }, t[12..18]);
        // The first cap keeps the source winding, merely rotated to 1, 2, 0. The last cap runs 0,
        // 2, 1, which makes the two caps face opposite ways.
        Assert.Equal(new[] { 13, 14, 12 }, t[18..21]);
        Assert.Equal(new[] { 15, 17, 16 }, t[21..24]);

        // Every vertex takes the first source vertex's colour, alpha included.
        Assert.All(m.colors, c => Assert.Equal(Red, c));
        Assert.Equal(m.vertexCount, m.normals.Length);
    }

    [Fact]
    public void Inverting_swaps_the_first_two_indices_of_every_triangle_caps_included()
    {
        // Swapping two indices reverses the winding: the cap 13, 14, 12 becomes 14, 13, 12.
        var plain = Extrude(invert: false).triangles;
        var inverted = Extrude(invert: true).triangles;
        for (int i = 0; i < plain.Length; i += 3)
            Assert.Equal(new[] { plain[i + 1], plain[i], plain[i + 2] }, inverted[i..(i + 3)]);
    }

    /// <summary>
    /// Builds a lamp that is still flat when returned, since the extrusion waits for a frame to
    /// run. That is why the half turn and the mesh can be set after the component is added.
    /// </summary>
    private static GameObject Lamp(Vector3 at, Mesh mesh, Transform? parent = null)
    {
        var lamp = new GameObject("lamp");
        if (parent is not null) lamp.transform.SetParent(parent, false);
        lamp.transform.localPosition = at;
        lamp.AddComponent<MeshExtrusionTest>();
        lamp.transform.Rotate(0f, 180f, 0f);
        lamp.AddComponent<MeshFilter>().sharedMesh = mesh;
        lamp.AddComponent<MeshRenderer>();
        return lamp;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Turned_lamp_moves_towards_the_viewer_is_flattened_and_shows_its_shape_unmirrored()
    {
        var w = new GameTestWorld();
        var pivot = new GameObject("SvgPivot");
        var flat = Triangle();
        var lamp = Lamp(new Vector3(0.3f, 0.2f, 0f), flat, pivot.transform);

        w.host.RunFrames(1);

        // The start position is shifted by 0.002, -0.01 and -1, so the viewer is on the negative z
        // side.
        AssertNear(new Vector3(0.302f, 0.19f, -1f), lamp.transform.position);
        Assert.Equal(new Vector3(1f, 1f, 0.05f), lamp.transform.localScale);

        var ext = lamp.GetComponent<MeshExtrusionTest>()!;
        Assert.Same(flat, ext.srcMesh);
        Assert.Equal(3, ext.precomputedEdges.Length);
        Assert.Equal(3, flat.vertexCount); // the flat mesh is left as it was

        var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(18, mesh.vertexCount);
        var v = mesh.vertices;
        // Front cap (first section): the shape at the moved position, right way round.
        var p = lamp.transform.position;
        // The half turn flips local x, so v[13] must hold about -1 in x to land 1 to the right in
        // the world.
        AssertNear(p + new Vector3(1, 0, 0), lamp.transform.TransformPoint(v[13]), 1e-3f);
        AssertNear(p + new Vector3(0, 1, 0), lamp.transform.TransformPoint(v[14]), 2e-3f);
        // Back cap: where the lamp started, a twentieth of the sweep behind the front.
        var back = lamp.transform.TransformPoint(v[15]);
        Assert.InRange(back.Z - p.Z, 0.049f, 0.051f);

        w.host.RunFrames(2);
        AssertNear(new Vector3(0.302f, 0.19f, -1f), lamp.transform.position); // once only
    }

    [Fact]
    public void Lamp_hidden_before_its_start_gets_its_depth_the_moment_it_is_shown()
    {
        var w = new GameTestWorld();
        var lamp = Lamp(Vector3.Zero, Triangle());
        // Hiding the lamp before any frame has run keeps its start from happening, so it stays
        // flat and unmoved for the three frames.
        lamp.SetActive(false);
        w.host.RunFrames(3);
        Assert.Equal(3, lamp.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Equal(Vector3.Zero, lamp.transform.position);

        lamp.SetActive(true);

        // Whoever showed it reads its final mesh in the same breath.
        Assert.Equal(18, lamp.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        AssertNear(new Vector3(0.002f, -0.01f, -1f), lamp.transform.position);
        w.host.RunFrames(2);
        // The frames that follow must not extrude again, or the shift would be added a second
        // time.
        AssertNear(new Vector3(0.002f, -0.01f, -1f), lamp.transform.position);
        Assert.Equal(18, lamp.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }

    [Fact]
    public void More_segments_give_more_sections_along_the_same_sweep()
    {
        var w = new GameTestWorld();
        var lamp = new GameObject("lamp");
        var ext = lamp.AddComponent<MeshExtrusionTest>();
        ext.segments = 4;
        lamp.transform.Rotate(0f, 180f, 0f);
        lamp.AddComponent<MeshFilter>().sharedMesh = Triangle();
        w.host.RunFrames(1);

        var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
        // Four segments need five sections: 2 times 3 times 5 is 30 side vertices plus 6 for the
        // caps, 36 in all. The triangles fill the four gaps between sections, 72 indices plus 6.
        Assert.Equal(2 * 3 * 5 + 6, mesh.vertexCount);
        Assert.Equal(6 * 3 * 4 + 6, mesh.triangles.Length);
        AssertNear(new Vector3(0.002f, -0.01f, -1f), lamp.transform.position);
    }
}
