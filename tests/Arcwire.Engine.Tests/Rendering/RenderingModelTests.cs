/*
 * Covers the data side of rendering without drawing anything: merging meshes, material copies,
 * world bounds, camera conversions and particle counts. Expected values are computed by hand from
 * a unit square or from a screen of 720 by 1280 pixels. The particle test is the only one that
 * needs time to pass, and it advances the host between its checks.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Tests.Core;

namespace Arcwire.Engine.Tests.Rendering;

public class RenderingModelTests
{
    /// <summary>
    /// The square has its corner, not its centre, at the origin, so its local bounds run from 0 to
    /// 1 and their centre is (0.5, 0.5, 0).
    /// </summary>
    private static Mesh Quad(Color c)
    {
        var m = new Mesh();
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        m.colors = new[] { c, c, c, c };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    [Fact]
    public void CombineMeshesPlacesEachMeshByItsMatrixAndOffsetsIndices()
    {
        var a = Quad(Color.red);
        var b = Quad(Color.blue);
        var merged = new Mesh();
        merged.CombineMeshes(new[]
        {
            new CombineInstance { mesh = a, transform = Matrix4x4.Identity },
            new CombineInstance { mesh = b, transform = Matrix4x4.CreateTranslation(5, 0, 0) },
        });
        Assert.Equal(8, merged.vertexCount);
        // The second mesh's vertices follow the first one's four, so index 4 is its corner (0,0,0)
        // moved by 5.
        Assert.Equal(new Vector3(5, 0, 0), merged.VertexSpan[4]);
        // Six indices belong to the first mesh. The seventh was 0 in the second mesh and must
        // become 0 + 4, or it would point into the first.
        Assert.Equal(4, merged.TriangleSpan[6]);
        Assert.Equal(Color.blue, merged.ColorSpan[7]);
        Assert.Equal(new Vector3(6, 1, 0), merged.bounds.max);
    }

    [Fact]
    public void RendererMaterialIsAPerRendererCopyOfTheSharedOne()
    {
        TestWorld.Make();
        var shared = new Material("unlit");
        shared.SetFloat("_Scale", 1);
        var r1 = new GameObject("a").AddComponent<MeshRenderer>(); r1.sharedMaterial = shared;
        var r2 = new GameObject("b").AddComponent<MeshRenderer>(); r2.sharedMaterial = shared;
        // Reading material gives this renderer a copy of its own and puts it in place of the
        // shared one. That is why sharedMaterial of the first renderer then reads 2, while the
        // second still holds the original object.
        r1.material!.SetFloat("_Scale", 2);
        Assert.Equal(1, shared.GetFloat("_Scale"));
        Assert.Equal(2, r1.sharedMaterial!.GetFloat("_Scale"));
        Assert.Same(shared, r2.sharedMaterial);
    }

    [Fact]
    public void MeshRendererBoundsAreInWorldSpace()
    {
        TestWorld.Make();
        var go = new GameObject("q");
        go.AddComponent<MeshFilter>().sharedMesh = Quad(Color.white);
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(2, 0, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        // The local centre (0.5, 0.5, 0) scales to (1, 1, 0) and moves by 2 along x to (3, 1, 0).
        Assert.Equal(new Vector3(3, 1, 0), r.bounds.center);
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWays()
    {
        TestWorld.Make();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 3;
        var w = cam.ScreenToWorldPoint(new Vector3(-360, 0, -15));
        // The orthographic size is half the height, so 1280 pixels span 6 units. The point lies
        // 720 pixels left of the middle at 360, which makes -720 × 6 / 1280 = -3.375. It is off
        // the screen, so clamping would show.
        Assert.Equal(-3f * 720 / 1280 * 2, w.X, 4);
        Assert.Equal(-3f, w.Y, 4);
        Assert.Equal(-15f, w.Z);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        Assert.Equal(new Vector2(360, 640), new Vector2(s.X, s.Y));
    }

    [Fact]
    public void ParticleBurstLivesItsLifetimeAndStopEndsEmission()
    {
        var (w, host, _) = TestWorld.Make();
        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        // Equal ends of the lifetime range leave no randomness in when the burst dies.
        ps.emissionRate = 0; ps.burstCount = 20; ps.lifetime = new Vector2(0.3f, 0.3f);
        host.RunFrames(1);
        ps.Play();
        // No frame has run since Play, so the burst must be emitted by the call itself.
        Assert.Equal(20, ps.particleCount);
        host.RunFor(0.35f);
        Assert.Equal(0, ps.particleCount);
        ps.emissionRate = 60; ps.loop = true; ps.burstCount = 0;
        ps.Play();
        // Shorter than the lifetime of 0.3, so particles emitted in this span are still alive at
        // the check.
        host.RunFor(0.2f);
        Assert.True(ps.particleCount > 0);
        ps.Stop();
        // Longer than the lifetime, so the remaining particles die out. If emission went on, about
        // 60 × 0.3 = 18 would still be alive.
        host.RunFor(0.7f);
        Assert.Equal(0, ps.particleCount);
    }
}
