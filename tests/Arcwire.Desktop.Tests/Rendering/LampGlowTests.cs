using System.Numerics;
using Arcwire.Desktop.Rendering;
using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Desktop.Tests.Rendering;

/// <summary>The glow band built around a lamp's tube.</summary>
public sealed class LampGlowTests
{
    private static readonly Color Pink = new(1f, 0.2f, 0.8f, 0.8f);

    /// <summary>A 0.2 × 0.2 square, optionally with a 0.1 × 0.1 hole, as two or eight triangles.</summary>
    private static Mesh Square(bool hole)
    {
        var v = new List<Vector3>
        {
            new(-0.1f, -0.1f, 0), new(0.1f, -0.1f, 0), new(0.1f, 0.1f, 0), new(-0.1f, 0.1f, 0),
        };
        int[] tris;
        if (!hole) tris = [0, 1, 2, 0, 2, 3];
        else
        {
            v.AddRange([new(-0.05f, -0.05f, 0), new(0.05f, -0.05f, 0), new(0.05f, 0.05f, 0), new(-0.05f, 0.05f, 0)]);
            tris = [0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        }
        return new Mesh { vertices = v.ToArray(), triangles = tris, colors = v.Select(_ => Pink).ToArray() };
    }

    private static Mesh Halo(Mesh lamp)
    {
        var halo = new Mesh();
        LampGlow.Build(lamp, halo);
        return halo;
    }

    private static float Box(Vector3 p, float half) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - half;

    [Fact]
    public void The_glow_hugs_the_outline_outside_the_tube_and_fades_to_nothing()
    {
        var halo = Halo(Square(hole: false));
        var v = halo.vertices;
        var c = halo.colors;
        Assert.NotEmpty(halo.triangles);
        for (int i = 0; i < v.Length; i++)
        {
            float outside = Box(v[i], 0.1f);
            Assert.True(outside > -1e-5f, $"glow vertex {v[i]} inside the tube");
            Assert.True(outside < LampGlow.Width + 1e-4f, $"glow vertex {v[i]} too far out");
            Assert.Equal(Pink.r, c[i].r);
            Assert.Equal(Pink.b, c[i].b);
            if (outside < 1e-5f) Assert.Equal(Pink.a * LampGlow.EdgeAlpha, c[i].a, 5);
            if (MathF.Abs(Vector3.Distance(v[i], Vector3.Zero) - 0.1f * MathF.Sqrt(2)) > 1e-3f && outside > LampGlow.Width - 1e-4f)
                Assert.Equal(0f, c[i].a);
        }
        // The square's corners are rounded: glow points diagonally out of each corner.
        Assert.Contains(v, p => p.X > 0.1f + 0.01f && p.Y > 0.1f + 0.01f);
        // Nothing is built across the diagonal the two triangles share.
        Assert.DoesNotContain(v, p => Box(p, 0.1f) < -1e-5f);
    }

    [Fact]
    public void A_ring_glows_on_both_sides_of_its_tube_and_its_inward_corners_are_not_rounded()
    {
        var halo = Halo(Square(hole: true));
        var v = halo.vertices;
        // Glow outside the outer edge and inside the hole, never within the tube itself.
        Assert.Contains(v, p => Box(p, 0.1f) > 0.01f);
        Assert.Contains(v, p => Box(p, 0.05f) < -0.01f);
        Assert.DoesNotContain(v, p => Box(p, 0.1f) < -1e-5f && Box(p, 0.05f) > 1e-5f);
        // Inside the hole the bands meet at mitred corners: exactly on the diagonals, nowhere rounded.
        var deep = v.Where(p => Box(p, 0.05f) < -LampGlow.Width + 1e-4f).ToArray();
        Assert.All(deep, p => Assert.Equal(MathF.Abs(p.X), MathF.Abs(p.Y), 4));
    }

    [Fact]
    public void An_extruded_lamp_glows_around_its_front_face_only()
    {
        var w = new Arcwire.Engine.World().MakeCurrent();
        try
        {
            var lamp = new GameObject("lamp");
            lamp.AddComponent<MeshExtrusionTest>();
            lamp.transform.Rotate(0f, 180f, 0f);
            var flat = Square(hole: false);
            lamp.AddComponent<MeshFilter>().sharedMesh = flat;
            new HeadlessHost(w).RunFrames(1);
            var extruded = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal("extruded", extruded.name);

            var a = Halo(flat);
            var b = Halo(extruded);
            Assert.Equal(a.vertexCount, b.vertexCount);
            Assert.All(b.vertices, p => Assert.True(MathF.Abs(p.Z) < 1e-6f));
            // The extruded face is the shape turned about y: the same square, so the same band.
            Assert.All(b.vertices, p => Assert.True(Box(p, 0.1f) > -2e-3f));
        }
        finally { World.ClearCurrent(); }
    }
}
