/*
 * Checks how MeshCache.Split cuts a triangle list into parts, each with its own list of mesh
 * vertex numbers and ushort triangles that index into that list. Looking a part's triangles up in
 * its vertices gives the mesh's indices back.
 */
using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class MeshSplitTests
{
    [Fact]
    public void A_small_mesh_is_one_part_with_its_own_indices()
    {
        var parts = MeshCache.Split(4, [0, 1, 2, 0, 2, 3]);
        var (vertices, triangles) = Assert.Single(parts);
        Assert.Equal([0, 1, 2, 3], vertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, triangles);
    }

    [Fact]
    public void A_large_mesh_is_cut_into_parts_that_keep_every_triangle()
    {
        // A strip of 40 quads (82 vertices), cut into parts of at most 10 vertices.
        const int quads = 40;
        var tris = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int a = 2 * q;
            // Neighbouring quads share two vertices: quad 0 uses 0 to 3 and quad 1 uses 2 to 5.
            tris.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var parts = MeshCache.Split(2 * quads + 2, tris.ToArray(), maxVertices: 10);
        Assert.True(parts.Count > 1);
        var rebuilt = new List<int>();
        foreach (var (vertices, triangles) in parts)
        {
            Assert.True(vertices.Length <= 10);
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            rebuilt.AddRange(triangles.Select(i => vertices[i]));
        }
        // Compares element by element, so triangle order and winding must survive too.
        Assert.Equal(tris, rebuilt);
    }

    [Fact]
    public void Triangles_pointing_outside_the_mesh_are_dropped()
    {
        // One bad index, 7 or -1, drops its whole triangle.
        var parts = MeshCache.Split(3, [0, 1, 2, 0, 1, 7, 0, -1, 2]);
        var (_, triangles) = Assert.Single(parts);
        Assert.Equal(new ushort[] { 0, 1, 2 }, triangles);
        Assert.Empty(MeshCache.Split(3, [5, 6, 7]));
    }
}
