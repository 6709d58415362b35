/*
 * Checks the quad SparkSprites.Quad builds from a particle's position, velocity and size. Corners
 * 1 and 2 form the head end and corners 0 and 3 the tail end, so the tests measure from the
 * midpoints of those pairs.
 */
using System.Numerics;
using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class SparkSpritesTests
{
    [Fact]
    public void A_resting_particle_is_a_round_dot_around_itself()
    {
        var (half, tail, _, k) = SparkSprites.Quad(new Vector2(1, 2), Vector2.Zero, 0.1f);
        Assert.Equal(0f, tail);
        var centre = (k[0] + k[1] + k[2] + k[3]) / 4f;
        Assert.True(Vector2.Distance(centre, new Vector2(1, 2)) < 1e-5f);
        // With no tail, two adjacent sides are both 2 * half long.
        Assert.Equal(2 * half, Vector2.Distance(k[0], k[1]), 4);
        Assert.Equal(2 * half, Vector2.Distance(k[1], k[2]), 4);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -3f)]
    [InlineData(-2f, 2f)]
    public void A_moving_particle_streaks_out_behind_itself_never_ahead(float vx, float vy)
    {
        var v = new Vector2(vx, vy);
        var p = new Vector2(0.3f, -0.4f);
        var (half, tail, along, k) = SparkSprites.Quad(p, v, 0.05f);
        Assert.True(tail > 0f);
        Assert.True(Vector2.Dot(along, Vector2.Normalize(v)) > 0.999f);
        // The head end is one half-width ahead; the tail end lies behind, along the way it came.
        var head = (k[1] + k[2]) / 2f;
        var end = (k[0] + k[3]) / 2f;
        // The dot product with the unit direction gives the signed distance ahead of the particle,
        // so the tail end is negative.
        Assert.Equal(half, Vector2.Dot(head - p, along), 4);
        Assert.True(Vector2.Dot(end - p, along) < -half);
        Assert.True(tail <= SparkSprites.MaxTail);
    }

    [Fact]
    public void Faster_is_longer_up_to_the_limit()
    {
        float Tail(float speed) => SparkSprites.Quad(Vector2.Zero, new Vector2(speed, 0), 0.05f).tail;
        Assert.True(Tail(2f) > Tail(1f));
        // Compared without tolerance: the tail must be clamped to exactly MaxTail.
        Assert.Equal(SparkSprites.MaxTail, Tail(1000f));
    }
}
