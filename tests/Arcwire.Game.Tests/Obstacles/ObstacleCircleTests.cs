/*
 * Configures rings through `SetParams` and checks what they are built into. `SetParams` takes over
 * the speed schedule and picks the start angle at once, while the pieces, effects and collider
 * appear only when an active frame runs. The fixture's marker triangles survive merging as three
 * vertices each, so the merged mesh tells how many pieces there were and where they stood.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;
using static Arcwire.Game.Tests.Obstacles.RingFixture;

namespace Arcwire.Game.Tests.Obstacles;

public class ObstacleCircleTests
{
    /// <summary>Expected arcs as (first piece's angle, piece count) pairs.</summary>
    [Theory]
    [InlineData(new[] { 360 }, new[] { 0, 72 }, 18)]
    [InlineData(new[] { 90, 90, 90, 90 }, new[] { 0, 18, 180, 18 }, 9)]
    [InlineData(new[] { 7 }, new[] { 0, 2 }, 0)]
    [InlineData(new[] { 0 }, new int[0], 0)]
    [InlineData(new[] { 0, 180, 20 }, new[] { 180, 4 }, 1)]
    // Degrees are not wrapped: the last arc runs on past 360 over the first.
    [InlineData(new[] { 300, 30, 60 }, new[] { 0, 60, 330, 12 }, 18)]
    public void PiecesEveryFiveDegreesOfEachFilledArcAndAnEffectAtEveryFourth(int[] fillDegs, int[] arcs, int effects)
    {
        // `fillDegs` alternates filled arc and gap, starting with a filled one. An arc gets a
        // piece for each 5° begun, so 7° gives two. The count towards an effect runs on across
        // arcs: two arcs of 18 pieces give 36 / 4 = 9 effects, where counting per arc would give
        // 8.
        var t = new GameTestWorld();
        var ring = BareRing();
        ring.SetParams(Stuff(fillDegs), false);
        t.host.RunFrames(1);

        var expected = new List<int>();
        // Expected angles are wrapped because the mesh shows only directions: the arc from 330
        // reaches 385, which reads as 25.
        for (int i = 0; i < arcs.Length; i += 2)
            for (int k = 0; k < arcs[i + 1]; k++) expected.Add((arcs[i] + 5 * k) % 360);
        Assert.Equal(expected, PieceAngles(ring));
        Assert.Equal(effects, ring.destroyEffects.Count);
    }

    [Fact]
    public void EffectsAreHiddenChildrenAtTheCentreOfPieces3_7_11AndThePiecesAreMergedIntoTheCollider()
    {
        var t = new GameTestWorld();
        var ring = BareRing();
        ring.transform.position = new Vector3(0.3f, -1f, 0f);
        ring.SetParams(Stuff(new[] { 360 }), false);
        t.host.RunFrames(1);

        Assert.Equal(new Vector3(0.88f), ring.transform.localScale);
        Assert.Equal(18, ring.destroyEffects.Count);
        var centre = Marker.bounds.center;
        for (int k = 0; k < 18; k++)
        {
            var fx = ring.destroyEffects[k];
            Assert.False(fx.activeSelf);
            Assert.Same(ring.transform, fx.transform.parent);
            // Effect `k` belongs to piece 4k + 3, counted from zero, so the first sit at 15° and
            // 35°.
            float deg = (4 * k + 3) * 5f;
            var expectedLocal = Vector3.Transform(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathG.Deg2Rad));
            // Going through the ring's transform brings in its position, its 0.88 scale and its
            // random start angle.
            var world = ring.transform.TransformPoint(expectedLocal);
            Assert.True(Vector3.Distance(world, fx.transform.position) < 1e-4f, $"effect {k} at {fx.transform.position}, expected {world}");
        }

        // Only the effects are left under the ring; the pieces are gone, their triangles in the ring's mesh.
        Assert.Equal(18, ring.transform.childCount);
        Assert.Equal(72 * 3, MergedMesh(ring).vertexCount);
        var collider = ring.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.Same(MergedMesh(ring), collider!.sharedMesh);
        // After another frame no piece is found among the root objects either, so they were not
        // merely detached from the ring.
        t.host.RunFrames(1);
        Assert.DoesNotContain(t.world.RootObjects, o => o.name == "Piece");
    }

    [Fact]
    public void ARingFirstShownLaterIsBuiltOnItsFirstActiveFrame()
    {
        var t = new GameTestWorld();
        var ring = BareRing();
        ring.SetParams(Stuff(new[] { 90, 270 }), false);
        ring.gameObject.SetActive(false);
        // Being configured is not enough: three frames while inactive leave the mesh empty and add
        // no collider.
        t.host.RunFrames(3);
        Assert.Equal(0, MergedMesh(ring).vertexCount);
        Assert.Null(ring.GetComponent<MeshCollider>());

        ring.gameObject.SetActive(true);
        t.host.RunFrames(1);
        // Only the 90° are filled and the 270° are a gap: 18 pieces, and 18 / 4 rounded down gives
        // 4 effects.
        Assert.Equal(18 * 3, MergedMesh(ring).vertexCount);
        Assert.Equal(4, ring.destroyEffects.Count);
    }

    [Theory]
    [InlineData(false, new[] { 30f, -20f }, 12f, new[] { 30f, -20f }, 12f)]
    [InlineData(true, new[] { 30f, -20f }, 12f, new[] { -30f, 20f }, -12f)]
    [InlineData(true, new[] { -115f }, -115f, new[] { 115f }, 115f)]
    public void FlippingNegatesTheSpeedAndEverySchedulEntry(bool flip, float[] accs, float speed, float[] expectedAccs, float expectedSpeed)
    {
        _ = new GameTestWorld();
        var ring = BareRing();
        var times = accs.Select(_ => 2f).ToArray();
        var stuff = Stuff(new[] { 90 }, accs, times, speed);
        ring.SetParams(stuff, flip);

        Assert.Equal(expectedAccs, ring.accs);
        Assert.Equal(expectedSpeed, ring.speed);
        // As the array is shared, flipping negates the caller's record in place; configuring from
        // the same record with a flip again would turn the signs back.
        Assert.Same(stuff.obstacleSpeed.accs, ring.accs);   // taken over, not copied
        Assert.Equal(times, ring.accContinuousTimes);
        Assert.Same(ring.GetComponent<QOspace.SelfRotate>(), ring.selfRotate);
        Assert.True(ring.start);
    }

    [Fact]
    public void AnEmptyScheduleBecomesOneStillSecond()
    {
        _ = new GameTestWorld();
        var ring = BareRing();
        ring.SetParams(Stuff(new[] { 90 }, Array.Empty<float>(), Array.Empty<float>(), 40f), true);
        // `Abs` drops the sign that a negated zero may carry. The starting speed is kept and
        // flipped although the schedule was empty.
        Assert.Equal(new[] { 0f }, ring.accs.Select(MathF.Abs));
        Assert.Equal(new[] { 1f }, ring.accContinuousTimes);
        Assert.Equal(-40f, ring.speed);
    }

    [Fact]
    public void TheStartAngleIsARandomWholeDegree()
    {
        // The fixed seed makes the drawn angles repeatable.
        var t = new GameTestWorld(seed: 7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var ring = BareRing();
            ring.SetParams(Stuff(new[] { 90 }), false);
            float z = ZAngle(ring.transform);
            // An angle just under 360 rounds up to 360, and the remainder brings it back to 0.
            int whole = (int)MathF.Round(z) % 360;
            Assert.True(MathF.Abs(z - MathF.Round(z)) < 1e-3f, $"start angle {z} is not a whole degree");
            Assert.InRange(whole, 0, 359);
            seen.Add(whole);
        }
        // Forty even draws from 360 degrees give about 38 different values, so 20 leaves ample
        // room for repeats.
        Assert.True(seen.Count > 20, $"only {seen.Count} different start angles in 40 builds");
    }
}
