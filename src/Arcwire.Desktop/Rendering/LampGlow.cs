using System.Numerics;
using Arcwire.Engine;
using EngineMesh = Arcwire.Engine.Mesh;
using Material = Arcwire.Engine.Material;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The soft light around each lamp's neon tube. A lamp's mesh is only the tube itself, so the
/// renderer draws a second, made-up mesh with every lamp: a band just outside the outline of the
/// lamp's front face, bright at the tube's edge and fading to nothing a few pixels out (round at
/// the outline's outer corners). It is drawn with the lamp's own look (so it is lit, flashed and
/// dimmed with the lamp), the shader told by "_Halo" that this is the glow; the band's strength is
/// in its vertex alpha. Halos are built once per lamp mesh (again when the mesh changes) and
/// forgotten when the lamp is no longer drawn.
/// </summary>
internal sealed class LampGlow
{
    /// <summary>How far the glow reaches beyond the tube, in world units (about 8 screen pixels).</summary>
    public const float Width = 0.042f;
    /// <summary>Glow strength at the tube's edge, at the band's knee and at its far side.</summary>
    public const float EdgeAlpha = 0.65f, KneeAlpha = 0.2f;
    /// <summary>Where the fall-off bends, as a share of <see cref="Width"/>.</summary>
    public const float Knee = 0.3f;
    /// <summary>Corners whose edges turn by more than this (cosine of 50°) are rounded, not mitred, when they point outwards.</summary>
    public const float SharpCorner = 0.643f;
    /// <summary>Frames a lamp may go undrawn before its halo is dropped.</summary>
    public const int ForgetAfterFrames = 180;

    private sealed class Entry
    {
        public int version = int.MinValue;
        public int lastUsed;
        public EngineMesh halo = new("halo");
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> forget = new();
    private int frame;

    public static bool IsLamp(Material material) => material.shaderName.StartsWith("lamp_", StringComparison.Ordinal);

    public int Count => entries.Count;

    /// <summary>The halo of a lamp mesh (built now if the mesh is new or has changed).</summary>
    public EngineMesh For(EngineMesh lamp)
    {
        if (!entries.TryGetValue(lamp, out var e))
        {
            e = new Entry();
            entries[lamp] = e;
        }
        e.lastUsed = frame;
        if (e.version != lamp.version)
        {
            Build(lamp, e.halo);
            e.version = lamp.version;
        }
        return e.halo;
    }

    /// <summary>Called once a frame: forgets the halos of lamps nobody drew for a while (the mesh cache
    /// unloads their uploads the same way).</summary>
    public void EndFrame()
    {
        frame++;
        forget.Clear();
        foreach (var kv in entries)
            if (frame - kv.Value.lastUsed > ForgetAfterFrames) forget.Add(kv.Key);
        foreach (var m in forget) entries.Remove(m);
    }

    /// <summary>
    /// Fills <paramref name="halo"/> with the glow band around the front face of <paramref name="lamp"/>
    /// (the triangles whose corners all lie at local z above −0.5: the whole mesh while it is still flat).
    /// </summary>
    public static void Build(EngineMesh lamp, EngineMesh halo)
    {
        var v = lamp.VertexSpan;
        var t = lamp.TriangleSpan;
        var colors = lamp.ColorSpan;
        var color = colors.Length > 0 ? colors[0] : Color.white;

        // Corners at the same place count as one (a shape's outline may repeat a point).
        var weld = new int[v.Length];
        var seen = new Dictionary<(long, long), int>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X * 1e5f), (long)MathF.Round(v[i].Y * 1e5f));
            weld[i] = seen.TryGetValue(key, out int first) ? first : seen[key] = i;
        }

        // Outline edges of the front face: edges used by one front triangle, kept with the triangle's
        // third corner so we know which side is inside.
        var uses = new Dictionary<(int, int), (int count, int from, int to, int inner)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (v[a].Z < -0.5f || v[b].Z < -0.5f || v[c].Z < -0.5f) continue;
            a = weld[a]; b = weld[b]; c = weld[c];
            if (a == b || b == c || c == a) continue;
            Use(a, b, c); Use(b, c, a); Use(c, a, b);
        }

        void Use(int from, int to, int inner)
        {
            var key = from < to ? (from, to) : (to, from);
            uses[key] = uses.TryGetValue(key, out var u) ? (u.count + 1, u.from, u.to, u.inner) : (1, from, to, inner);
        }

        var verts = new List<Vector3>();
        var alpha = new List<float>();
        var tris = new List<int>();

        // The outline edges with their outward normals, and per corner the normals of its edges.
        var edges = new List<(int from, int to, Vector2 n)>();
        var normalsAt = new Dictionary<int, List<Vector2>>();
        foreach (var (count, from, to, inner) in uses.Values)
        {
            if (count != 1) continue;
            var p = Flat(v[from]);
            var q = Flat(v[to]);
            var d = q - p;
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
            float side = Vector2.Dot(n, Flat(v[inner]) - p);
            // The inside is where the edge's triangle lies; a sliver of a triangle cannot tell, so look.
            if (MathF.Abs(side) < 1e-6f ? !IsOutside((p + q) * 0.5f + n * 1e-4f, lamp, t, v) : side > 0) n = -n;
            edges.Add((from, to, n));
            Add(normalsAt, from, n);
            Add(normalsAt, to, n);
        }

        // Corners: along a curve and in the outline's inward bends the two bands share one (mitred)
        // normal, so they neither gap nor overlap; a sharp outward corner keeps both edges' own normals
        // and is rounded with a fan between them.
        var joined = new Dictionary<int, Vector2>();
        var fans = new List<(int at, Vector2 n1, Vector2 n2)>();
        foreach (var (index, ns) in normalsAt)
        {
            if (ns.Count != 2) continue;
            var n1 = ns[0];
            var n2 = ns[1];
            float dot = Math.Clamp(Vector2.Dot(n1, n2), -1f, 1f);
            var sum = n1 + n2;
            if (sum.LengthSquared() < 1e-8f) continue;
            var mid = Vector2.Normalize(sum);
            bool outward = IsOutside(Flat(v[index]) + mid * (Width * 0.5f), lamp, t, v);
            if (dot > SharpCorner || !outward)
            {
                float cosHalf = MathF.Max(Vector2.Dot(mid, n1), 0.5f);
                joined[index] = mid / cosHalf;
            }
            else fans.Add((index, n1, n2));
        }

        foreach (var (from, to, n) in edges)
            Band(Flat(v[from]), Flat(v[to]), joined.TryGetValue(from, out var nf) ? nf : n, joined.TryGetValue(to, out var nt) ? nt : n);

        foreach (var (index, n1, n2) in fans)
        {
            var p = Flat(v[index]);
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(n1, n2), -1f, 1f));
            int steps = Math.Max(1, (int)MathF.Ceiling(angle / (MathF.PI / 8f) - 0.01f));
            float sign = n1.X * n2.Y - n1.Y * n2.X >= 0 ? 1f : -1f;
            var prev = n1;
            for (int k = 1; k <= steps; k++)
            {
                float a = sign * angle * k / steps;
                var cur = new Vector2(n1.X * MathF.Cos(a) - n1.Y * MathF.Sin(a), n1.X * MathF.Sin(a) + n1.Y * MathF.Cos(a));
                Band(p, p, prev, cur);
                prev = cur;
            }
        }

        void Band(Vector2 p, Vector2 q, Vector2 np, Vector2 nq)
        {
            // Two strips: edge → knee → far side.
            int b = verts.Count;
            Put(p, EdgeAlpha); Put(q, EdgeAlpha);
            Put(p + np * (Width * Knee), KneeAlpha); Put(q + nq * (Width * Knee), KneeAlpha);
            Put(p + np * Width, 0f); Put(q + nq * Width, 0f);
            tris.AddRange([b, b + 1, b + 3, b, b + 3, b + 2, b + 2, b + 3, b + 5, b + 2, b + 5, b + 4]);
        }

        void Put(Vector2 p, float a)
        {
            verts.Add(new Vector3(p, 0f));
            alpha.Add(a);
        }

        var cols = new Color[verts.Count];
        for (int i = 0; i < cols.Length; i++) cols[i] = color.WithAlpha(color.a * alpha[i]);
        halo.Clear();
        halo.name = "halo";
        halo.vertices = verts.ToArray();
        halo.colors = cols;
        halo.triangles = tris.ToArray();
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static void Add(Dictionary<int, List<Vector2>> map, int index, Vector2 n)
    {
        if (!map.TryGetValue(index, out var list)) map[index] = list = new List<Vector2>(2);
        list.Add(n);
    }

    /// <summary>Whether a point lies outside every front triangle of the lamp.</summary>
    private static bool IsOutside(Vector2 p, EngineMesh lamp, ReadOnlySpan<int> t, ReadOnlySpan<Vector3> v)
    {
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (v[a].Z < -0.5f || v[b].Z < -0.5f || v[c].Z < -0.5f) continue;
            if (Inside(p, Flat(v[a]), Flat(v[b]), Flat(v[c]))) return false;
        }
        return true;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
