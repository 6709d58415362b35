using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Sweeps a flat mesh along a list of section placements: the outline edges become the sides of a
/// prism and the shape itself closes both ends.
/// </summary>
public static class MeshExtrusion
{
    /// <summary>An edge of a triangle mesh and the triangles on either side of it (both equal while one triangle uses it).</summary>
    public class Edge
    {
        public int[] vertexIndex = new int[2];
        public int[] faceIndex = new int[2];
    }

    /// <summary>The edges used by one triangle only: the outline of a flat shape.</summary>
    public static Edge[] BuildManifoldEdges(Mesh mesh)
    {
        var edges = BuildEdges(mesh.vertexCount, mesh.triangles);
        var outline = new List<Edge>(edges.Length);
        foreach (var e in edges)
            if (e.faceIndex[0] == e.faceIndex[1]) outline.Add(e);
        return outline.ToArray();
    }

    /// <summary>
    /// Lists every edge of a triangle mesh once, in creation order. An edge first seen running from
    /// a lower to a higher vertex index is created in the first pass; the second pass pairs each
    /// edge running the other way with the first-pass edge it shares, or adds it on its own.
    /// </summary>
    public static Edge[] BuildEdges(int vertexCount, int[] triangleArray)
    {
        int triangleCount = triangleArray.Length / 3;
        var edges = new List<Edge>(triangleArray.Length);
        // First-pass edges by their start vertex, in creation order.
        var byStart = new List<Edge>?[vertexCount];

        for (int a = 0; a < triangleCount; a++)
        {
            int i1 = triangleArray[a * 3 + 2];
            for (int b = 0; b < 3; b++)
            {
                int i2 = triangleArray[a * 3 + b];
                if (i1 < i2)
                {
                    var e = NewEdge(i1, i2, a);
                    edges.Add(e);
                    (byStart[i1] ??= new List<Edge>(2)).Add(e);
                }
                i1 = i2;
            }
        }

        for (int a = 0; a < triangleCount; a++)
        {
            int i1 = triangleArray[a * 3 + 2];
            for (int b = 0; b < 3; b++)
            {
                int i2 = triangleArray[a * 3 + b];
                if (i1 > i2)
                {
                    Edge? shared = null;
                    var candidates = byStart[i2];
                    if (candidates is not null)
                    {
                        foreach (var e in candidates)
                            if (e.vertexIndex[1] == i1 && e.faceIndex[0] == e.faceIndex[1]) { shared = e; break; }
                    }
                    if (shared is not null) shared.faceIndex[1] = a;
                    else edges.Add(NewEdge(i1, i2, a));
                }
                i1 = i2;
            }
        }
        return edges.ToArray();
    }

    private static Edge NewEdge(int from, int to, int face)
    {
        var e = new Edge();
        e.vertexIndex[0] = from;
        e.vertexIndex[1] = to;
        e.faceIndex[0] = face;
        e.faceIndex[1] = face;
        return e;
    }

    /// <summary>
    /// Fills <paramref name="extrudedMesh"/> with the prism of <paramref name="srcMesh"/>: one ring of side
    /// quads per step between consecutive <paramref name="extrusion"/> sections along the given outline
    /// <paramref name="edges"/>, the first section's cap and the last section's cap. Every vertex takes the
    /// colour of the source's first vertex.
    /// </summary>
    public static void ExtrudeMesh(Mesh srcMesh, Mesh extrudedMesh, Matrix4x4[] extrusion, Edge[] edges, bool invertFaces)
    {
        var inputVertices = srcMesh.vertices;
        var inputColors = srcMesh.colors;
        var inputTriangles = srcMesh.triangles;

        int v = inputVertices.Length;
        int t = inputTriangles.Length;
        int e = edges.Length;
        int s = extrusion.Length;
        int sideVertices = 2 * e * s;
        int sideIndices = 6 * e * Math.Max(0, s - 1);

        var vertices = new Vector3[sideVertices + 2 * v];
        var colors = new Color[vertices.Length];
        var triangles = new int[sideIndices + 2 * t];

        // Sides: both ends of every outline edge at every section.
        int n = 0;
        for (int i = 0; i < s; i++)
        {
            var m = extrusion[i];
            for (int k = 0; k < e; k++)
            {
                vertices[n++] = Vector3.Transform(inputVertices[edges[k].vertexIndex[0]], m);
                vertices[n++] = Vector3.Transform(inputVertices[edges[k].vertexIndex[1]], m);
            }
        }

        // Caps: the whole shape at the first and at the last section.
        int firstCap = sideVertices;
        int secondCap = sideVertices + v;
        if (s > 0)
        {
            for (int i = 0; i < v; i++)
            {
                vertices[firstCap + i] = Vector3.Transform(inputVertices[i], extrusion[0]);
                vertices[secondCap + i] = Vector3.Transform(inputVertices[i], extrusion[s - 1]);
            }
        }

        for (int i = 0; i < colors.Length; i++) colors[i] = inputColors[0];

        for (int i = 0; i + 1 < s; i++)
        {
            for (int k = 0; k < e; k++)
            {
                int b = 2 * e * i + 2 * k;
                int nx = 2 * e * (i + 1) + 2 * k;
                int at = 6 * e * i + 6 * k;
                triangles[at + 0] = b;
                triangles[at + 1] = nx;
                triangles[at + 2] = b + 1;
                triangles[at + 3] = nx;
                triangles[at + 4] = nx + 1;
                triangles[at + 5] = b + 1;
            }
        }

        for (int j = 0; j + 2 < t; j += 3)
        {
            int x = inputTriangles[j], y = inputTriangles[j + 1], z = inputTriangles[j + 2];
            int a1 = sideIndices + j;
            triangles[a1 + 0] = y + firstCap;
            triangles[a1 + 1] = z + firstCap;
            triangles[a1 + 2] = x + firstCap;
            int a2 = sideIndices + t + j;
            triangles[a2 + 0] = x + secondCap;
            triangles[a2 + 1] = z + secondCap;
            triangles[a2 + 2] = y + secondCap;
        }

        if (invertFaces)
        {
            for (int i = 0; i + 2 < triangles.Length; i += 3)
                (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);
        }

        extrudedMesh.Clear();
        extrudedMesh.name = "extruded";
        extrudedMesh.vertices = vertices;
        extrudedMesh.colors = colors;
        extrudedMesh.triangles = triangles;
        extrudedMesh.RecalculateNormals();
    }
}
