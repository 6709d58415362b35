using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Tests.Core;

namespace Arcwire.Engine.Tests.Physics;

/// <summary>
/// Rays that lie in a triangle's own plane: they meet the triangle only along an edge, which the
/// neighbouring faces of a solid report, so they must not hit the triangle itself. The case comes
/// up with a ring of solid pieces around a ray's origin: every piece's end lies in a plane through
/// the ring's centre, so the ray lies in that plane whenever it points the opposite way.
/// </summary>
public class CoplanarRayTests
{
    /// <summary>
    /// The end of a piece as a ring has it: a quad from radius 0.4 to 0.6, 0.1 deep, at angle 0 of a
    /// piece turned to <paramref name="pieceDegrees"/> (merged into the ring's mesh with the piece's
    /// matrix), the ring scaled 0.88 and turned by <paramref name="ringDegrees"/> about its centre.
    /// </summary>
    private static MeshCollider PieceEnd(float pieceDegrees, float ringDegrees = 0f)
    {
        var place = Matrix4x4.CreateRotationZ(pieceDegrees * MathG.Deg2Rad);
        Vector3 P(float r, float z) => Vector3.Transform(new Vector3(r, 0f, z), place);
        var go = new GameObject("end") { layer = LayerMask.NameToLayer("Obstacle") };
        go.transform.position = new Vector3(0f, -1f, 0f);
        go.transform.localScale = new Vector3(0.88f, 0.88f, 0.88f);
        go.transform.Rotate(0f, 0f, ringDegrees);
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = new Mesh
        {
            vertices = new[] { P(0.4f, -0.05f), P(0.4f, 0.05f), P(0.6f, 0.05f), P(0.6f, -0.05f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        return c;
    }

    /// <summary>
    /// The end of a ring's piece as the game had it when a clear ray was reported as a hit at its own
    /// origin: the ray from the ring's centre points at 200°, the piece's end lies at 20°.
    /// </summary>
    [Fact]
    public void A_ray_in_the_plane_of_a_piece_end_on_the_far_side_is_no_hit_at_its_origin()
    {
        TestWorld.Make();
        var go = new GameObject("ring") { layer = LayerMask.NameToLayer("Obstacle") };
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = new Mesh
        {
            vertices = new[]
            {
                new Vector3(0.507220447f, 0.184613168f, -0.0568181835f),
                new Vector3(0.560612023f, 0.204046115f, 0.0568181835f),
                new Vector3(0.560612023f, 0.204046115f, -0.0568181835f),
            },
            triangles = new[] { 0, 1, 2 },
        };
        var toward = new Vector3(-1.06783235f, -0.388659209f, 0f);
        Assert.False(global::Arcwire.Engine.Physics.Raycast(Vector3.Zero, toward, out var hit), $"hit at {hit.point}");
        Assert.False(global::Arcwire.Engine.Physics.Raycast(Vector3.Zero, -toward, out _), "edge on: the piece's sides answer for it");
    }

    [Theory]
    [InlineData(90f)]     // the ray runs along the end's own middle: the end is met edge on
    [InlineData(0f)]
    [InlineData(180f)]
    public void Rays_that_cross_a_piece_end_or_run_beside_it_still_answer_as_before(float end)
    {
        TestWorld.Make();
        var c = PieceEnd(0f, end);
        // A ray across the end (from the side, through its middle) hits it at its middle.
        var dir = new Vector3(MathF.Cos(end * MathG.Deg2Rad), MathF.Sin(end * MathG.Deg2Rad), 0f);
        var across = new Vector3(-dir.Y, dir.X, 0f);
        var middle = new Vector3(0f, -1f, 0f) + dir * 0.5f;
        Assert.True(global::Arcwire.Engine.Physics.Raycast(middle - across, across, out var hit, 5f));
        Assert.Equal(1f, hit.distance, 3);
        Assert.True(Vector3.Distance(middle, hit.point) < 1e-4f);
        EngineObject.DestroyImmediate(c.gameObject);
    }
}
