using System.Numerics;

namespace Arcwire.Engine;

/// <summary>Named physics layers (a project setting).</summary>
public static class LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[5] = "UI";
        names[8] = "Obstacle";
        names[9] = "Lamp";
    }

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public MeshCollider collider;
    public Transform transform => collider.transform;
}

/// <summary>A collider made of a mesh's triangles, placed by its object's transform.</summary>
public sealed class MeshCollider : Component
{
    public Mesh? sharedMesh;

    protected internal override void OnEnable() => gameObject.world.Service<PhysicsScene>().Add(this);
    protected internal override void OnDisable() => gameObject.world.Service<PhysicsScene>().Remove(this);

    /// <summary>Square of the sine below which a ray counts as lying in a triangle's plane.</summary>
    private const float ParallelTolerance = 1e-12f;

    /// <summary>Nearest hit of a world ray with this collider's triangles.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null) return false;
        // Test in the collider's own space, then convert back.
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(origin, toLocal);
        var far = Vector3.Transform(origin + direction, toLocal);
        var d = far - o;   // local direction, one world unit long in world terms
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        float best = float.MaxValue;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (RayTriangle(o, d, v[t[i]], v[t[i + 1]], v[t[i + 2]], out float k) && k < best) best = k;
        }
        if (best == float.MaxValue || best > maxDistance) return false;
        hit.point = origin + direction * best;
        hit.distance = best * direction.Length();
        hit.collider = this;
        return true;
    }

    /// <summary>
    /// Möller–Trumbore, both faces; k is the ray parameter. A ray in the triangle's own plane (to
    /// within rounding: the determinant is tiny next to the sizes involved) meets it at most edge
    /// on and is no hit: the neighbouring faces of a solid answer for that edge. Without this test
    /// rounding lets such a ray "hit" wherever it starts (a ray from a ring's centre, pointing away
    /// from the end of a piece whose plane runs through that centre).
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float k)
    {
        k = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det * det <= ParallelTolerance * d.LengthSquared() * e1.LengthSquared() * e2.LengthSquared()) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        k = Vector3.Dot(e2, q) * inv;
        return k >= 0;
    }
}

/// <summary>The colliders of one world.</summary>
public sealed class PhysicsScene
{
    private readonly List<MeshCollider> colliders = new();
    internal void Add(MeshCollider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(MeshCollider c) => colliders.Remove(c);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        bool any = false;
        float best = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (((1 << c.gameObject.layer) & layerMask) == 0 || !c.isActiveAndEnabled) continue;
            if (c.Raycast(origin, dir, maxDistance, out var h) && h.distance < best)
            {
                best = h.distance; hit = h; any = true;
            }
        }
        return any;
    }
}

/// <summary>Ray casts against the current world's colliders.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Current.Service<PhysicsScene>().Raycast(origin, direction, out hit, maxDistance, layerMask);
}
