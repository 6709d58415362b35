/*
 * Keeps a box as centre and half-size and derives its corners on demand; growing or transforming
 * it works on the corners, then converts back.
 */
using System.Numerics;

namespace Arcwire.Engine;

/// <summary>An axis-aligned box: centre and extents.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size / 2f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Take both corners before writing center, because min and max are computed from it.
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) / 2f;
        extents = (mx - mn) / 2f;
    }

    /// <summary>The box around the eight corners of this box after <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        var a = min; var b = max;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose b over a for X, Y and Z: i = 5 gives (b.X, a.Y, b.Z).
            var p = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
            var q = Vector3.Transform(p, m);
            mn = Vector3.Min(mn, q); mx = Vector3.Max(mx, q);
        }
        return FromMinMax(mn, mx);
    }

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
