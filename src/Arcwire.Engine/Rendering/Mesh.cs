using System.Numerics;

namespace Arcwire.Engine;

/// <summary>One mesh to merge: the mesh and the matrix that places it.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
}

/// <summary>
/// A triangle mesh: vertices, one colour per vertex, triangle indices, normals and bounds.
/// <see cref="version"/> grows with every change, so a backend knows when to upload it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private Color[] cols = Array.Empty<Color>();
    private int[] tris = Array.Empty<int>();
    private Vector3[] norms = Array.Empty<Vector3>();

    public string name = "";
    public Bounds bounds;
    public int version { get; private set; }

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public int vertexCount => verts.Length;

    /// <summary>Copies of the arrays are handed out and taken in, as a scene mesh does.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])verts.Clone();
        set { verts = (Vector3[])value.Clone(); RecalculateBounds(); Touch(); }
    }

    public Color[] colors
    {
        get => (Color[])cols.Clone();
        set { cols = (Color[])value.Clone(); Touch(); }
    }

    public int[] triangles
    {
        get => (int[])tris.Clone();
        set { tris = (int[])value.Clone(); Touch(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])norms.Clone();
        set { norms = (Vector3[])value.Clone(); Touch(); }
    }

    /// <summary>Read-only views without copies, for renderers and physics.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => verts;
    public ReadOnlySpan<Color> ColorSpan => cols;
    public ReadOnlySpan<int> TriangleSpan => tris;
    public ReadOnlySpan<Vector3> NormalSpan => norms;

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        cols = Array.Empty<Color>();
        tris = Array.Empty<int>();
        norms = Array.Empty<Vector3>();
        bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var mn = verts[0]; var mx = verts[0];
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        norms = n;
        Touch();
    }

    /// <summary>Fills this mesh with all <paramref name="combine"/> meshes, each placed by its matrix, as one sub-mesh.</summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true)
    {
        int nv = 0, nt = 0;
        foreach (var ci in combine) { nv += ci.mesh.verts.Length; nt += ci.mesh.tris.Length; }
        var v = new Vector3[nv];
        var c = new Color[nv];
        var t = new int[nt];
        int ov = 0, ot = 0;
        foreach (var ci in combine)
        {
            var m = ci.mesh;
            for (int i = 0; i < m.verts.Length; i++)
            {
                v[ov + i] = Vector3.Transform(m.verts[i], ci.transform);
                c[ov + i] = i < m.cols.Length ? m.cols[i] : Color.white;
            }
            for (int i = 0; i < m.tris.Length; i++) t[ot + i] = m.tris[i] + ov;
            ov += m.verts.Length;
            ot += m.tris.Length;
        }
        verts = v; cols = c; tris = t;
        RecalculateBounds();
        RecalculateNormals();
    }

    public Mesh Copy()
    {
        var m = new Mesh(name)
        {
            verts = (Vector3[])verts.Clone(),
            cols = (Color[])cols.Clone(),
            tris = (int[])tris.Clone(),
            norms = (Vector3[])norms.Clone(),
            bounds = bounds,
        };
        return m;
    }

    private void Touch() => version++;
}
