using System.Numerics;
using Raylib_cs;
using EngineMesh = Arcwire.Engine.Mesh;
using RayMesh = Raylib_cs.Mesh;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The engine's meshes on the graphics card. A mesh is uploaded when first drawn and again when
/// its <see cref="EngineMesh.version"/> changes; one not drawn for a while is unloaded. Meshes of
/// more than 65 535 vertices (the card's index size here) are cut into parts.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public const int MaxPartVertices = ushort.MaxValue;
    /// <summary>Frames a mesh may go undrawn before it is unloaded.</summary>
    public const int EvictAfterFrames = 180;

    private sealed class Entry
    {
        public int version;
        public int lastUsed;
        public RayMesh[] parts = [];
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evict = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The uploaded parts of <paramref name="mesh"/> (empty for an empty mesh).</summary>
    public RayMesh[] Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = mesh.version - 1 };
            entries[mesh] = e;
        }
        e.lastUsed = frame;
        if (e.version != mesh.version)
        {
            Unload(e);
            e.parts = Upload(mesh);
            e.version = mesh.version;
        }
        return e.parts;
    }

    /// <summary>Called once a frame: unloads meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        evict.Clear();
        foreach (var kv in entries)
            if (frame - kv.Value.lastUsed > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var m in evict)
        {
            Unload(entries[m]);
            entries.Remove(m);
        }
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.parts) Raylib.UnloadMesh(p);
        e.parts = [];
    }

    private static RayMesh[] Upload(EngineMesh mesh)
    {
        var parts = new List<RayMesh>();
        foreach (var (vertices, triangles) in Split(mesh.VertexSpan.Length, mesh.TriangleSpan))
            parts.Add(UploadPart(mesh, vertices, triangles));
        return parts.ToArray();
    }

    /// <summary>
    /// Groups triangles into parts of at most <see cref="MaxPartVertices"/> vertices: each part
    /// lists the source vertices it uses and its triangles in part-local indices. Triangles with an
    /// index outside the mesh are dropped.
    /// </summary>
    internal static List<(int[] vertices, ushort[] triangles)> Split(int vertexCount, ReadOnlySpan<int> triangles, int maxVertices = MaxPartVertices)
    {
        var parts = new List<(int[], ushort[])>();
        int triCount = triangles.Length / 3;
        if (vertexCount <= maxVertices)
        {
            var idx = new List<ushort>(triCount * 3);
            for (int t = 0; t < triCount; t++)
            {
                int a = triangles[3 * t], b = triangles[3 * t + 1], c = triangles[3 * t + 2];
                if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue;
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            if (idx.Count > 0)
            {
                var all = new int[vertexCount];
                for (int i = 0; i < vertexCount; i++) all[i] = i;
                parts.Add((all, idx.ToArray()));
            }
            return parts;
        }
        var map = new Dictionary<int, ushort>();
        var verts = new List<int>();
        var tris = new List<ushort>();
        for (int t = 0; t < triCount; t++)
        {
            int a = triangles[3 * t], b = triangles[3 * t + 1], c = triangles[3 * t + 2];
            if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue;
            if (verts.Count + 3 > maxVertices)
            {
                parts.Add((verts.ToArray(), tris.ToArray()));
                map.Clear(); verts.Clear(); tris.Clear();
            }
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (!map.TryGetValue(v, out var local))
                {
                    local = (ushort)verts.Count;
                    map[v] = local;
                    verts.Add(v);
                }
                tris.Add(local);
            }
        }
        if (tris.Count > 0) parts.Add((verts.ToArray(), tris.ToArray()));
        return parts;
    }

    private static RayMesh UploadPart(EngineMesh mesh, int[] source, ushort[] triangles)
    {
        var src = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var normals = mesh.NormalSpan;
        var rm = new RayMesh(source.Length, triangles.Length / 3);
        rm.AllocVertices();
        rm.AllocColors();
        rm.AllocIndices();
        bool hasNormals = normals.Length == src.Length;
        if (hasNormals) rm.AllocNormals();
        var v = rm.VerticesAs<Vector3>();
        var c = rm.ColorsAs<Raylib_cs.Color>();
        var n = hasNormals ? rm.NormalsAs<Vector3>() : default;
        for (int i = 0; i < source.Length; i++)
        {
            int s = source[i];
            v[i] = src[s];
            c[i] = s < colors.Length ? Convert.ToRay(colors[s]) : Raylib_cs.Color.White;
            if (hasNormals) n[i] = normals[s];
        }
        triangles.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
