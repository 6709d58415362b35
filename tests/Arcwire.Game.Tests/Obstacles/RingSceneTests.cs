/*
 * Checks the three rings that RingBuilder.AddRings hangs under a level root: their order, layer,
 * materials and palette, the shape their colliders show to a ray, and the spark effects kept for
 * removed pieces. Most tests start from Level(), which builds the rings, gives all three the same
 * arcs and runs one frame before anything is inspected. The ray tests then cast straight up from
 * the root's position, which is also the rings' centre, so a hit distance can be compared directly
 * with a ring radius. Rings are switched on and off between casts to decide which of them the ray
 * can meet.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;
using static Arcwire.Game.Tests.Obstacles.RingFixture;

namespace Arcwire.Game.Tests.Obstacles;

/// <summary>The level template's three rings, around a level root at the fire point.</summary>
public class RingSceneTests
{
    private static readonly Vector3 FirePoint = new(0f, -1f, 0f);
    /// <summary>
    /// Raycast takes a bit mask, not a layer number: layer 8, which the rings are asserted to be
    /// on, becomes 1 &lt;&lt; 8 = 256.
    /// </summary>
    private static readonly int ObstacleMask = 1 << LayerMask.NameToLayer("Obstacle");

    private static (GameTestWorld t, GameObject root, ObstacleCircle[] rings) Level(int[] fillDegs)
    {
        var t = new GameTestWorld();
        var root = new GameObject("Level");
        root.transform.position = FirePoint;
        RingBuilder.AddRings(root, new SceneContext(t.world));
        var rings = root.GetComponentsInChildren<ObstacleCircle>();
        // The arcs are set before the first frame runs, and the same array goes to each ring, so
        // the rings differ only in what AddRings gave them.
        foreach (var r in rings) r.SetParams(Stuff(fillDegs), false);
        t.host.RunFrames(1);
        return (t, root, rings);
    }

    [Fact]
    public void ThreeRingsInOrderOnTheObstacleLayerEachWithItsOwnAdditiveRingMaterialAndColour()
    {
        var (_, root, rings) = Level(new[] { 360 });
        Assert.Equal(3, rings.Length);
        var names = Enumerable.Range(0, 3).Select(i => root.transform.GetChild(i).gameObject.name);
        Assert.Equal(new[] { "Ring1", "Ring2", "Ring3" }, names);
        // The two sets drop duplicates, so a final count of three in each proves that no two rings
        // share a material or end up in the same visible colour.
        var colours = new HashSet<(float, float, float)>();
        var materials = new HashSet<Material>();
        foreach (var ring in rings)
        {
            Assert.Equal(8, ring.gameObject.layer);
            Assert.Equal(Vector3.Zero, ring.transform.localPosition);
            var material = ring.GetComponent<MeshRenderer>()!.sharedMaterial!;
            Assert.Equal("ring", material.shaderName);
            Assert.Equal(BlendMode.Additive, material.blend);
            materials.Add(material);
            // The mesh is white; the material carries the colour.
            var v = MergedMesh(ring).colors[0];
            // The visible colour is the vertex colour times the material colour, channel by
            // channel. Comparing material colours alone would miss a tint in the mesh.
            var c = material.color;
            colours.Add((v.r * c.r, v.g * c.g, v.b * c.b));
            Assert.Equal(18, ring.destroyEffects.Count);
        }
        Assert.Equal(3, materials.Count);
        Assert.Equal(3, colours.Count);
    }

    [Fact]
    public void The_high_contrast_palette_recolours_built_rings_at_once_and_back()
    {
        var t = new GameTestWorld();
        var root = new GameObject("Level");
        // Built by hand instead of through Level(), because the test needs the SceneContext
        // afterwards: its ringMaterials is what switches the palette.
        var ctx = new SceneContext(t.world);
        RingBuilder.AddRings(root, ctx);
        var rings = root.GetComponentsInChildren<ObstacleCircle>();
        foreach (var r in rings) r.SetParams(Stuff(new[] { 360 }), false);
        t.host.RunFrames(1);
        // Kept from before the first switch, so that the last assertion can show the palette is
        // changed inside the existing material and not by swapping in another one.
        var look = rings[0].GetComponent<MeshRenderer>()!.sharedMaterial!;
        // A separate instance supplies the expected colours, so they are not read from the object
        // being switched.
        var palettes = new RingMaterials();
        static Material Of(ObstacleCircle r) => r.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var ringLook = ctx.ringMaterials!;

        // No frame runs between a switch and its checks: the new colour and glow have to be there
        // as soon as Use returns.
        ringLook.Use(highContrast: true);
        for (int n = 0; n < 3; n++)
        {
            Assert.Equal(palettes.highContrast[n], Of(rings[n]).color);
            Assert.Equal(RingMaterials.HighContrastGlow, Of(rings[n]).GetFloat("_Glow"));
        }
        ringLook.Use(highContrast: false);
        for (int n = 0; n < 3; n++)
        {
            Assert.Equal(palettes.neon[n], Of(rings[n]).color);
            Assert.Equal(RingMaterials.NeonGlow, Of(rings[n]).GetFloat("_Glow"));
        }
        Assert.Same(look, Of(rings[0]));
    }

    /// <summary>
    /// Arcs [90, 90, 90, 90]: pieces over ring angles 0–90° and 180–270°. The ray goes up (90° on
    /// screen), so with the ring turned by θ it crosses the ring at ring angle 90° − θ.
    /// </summary>
    [Theory]
    [InlineData(0, 45f, true)]     // 45°: middle of the first arc
    [InlineData(0, 135f, false)]   // 315°: middle of a gap
    [InlineData(1, 87f, true)]     // 3°: the arc's first piece
    [InlineData(1, 93f, false)]    // 357°: just before it, in the gap
    [InlineData(2, -93f, true)]    // 183°: the second arc's first piece
    [InlineData(2, -87f, false)]   // 177°: just before it
    [InlineData(2, 3f, true)]      // 87°: the first arc's last piece
    [InlineData(1, -3f, false)]    // 93°: just after it
    public void TheRayUpFromTheFirePointHitsAPieceCoveringItsAngleAndPassesThroughGaps(int index, float turn, bool hits)
    {
        var (_, _, rings) = Level(new[] { 90, 90, 90, 90 });
        // Only the ring under test stays active; otherwise a ring nearer the centre could stop the
        // ray first.
        for (int i = 0; i < 3; i++) rings[i].gameObject.SetActive(i == index);
        var ring = rings[index];
        // Set after Level() has run its frame, and no frame follows, so the ring stands at exactly
        // this angle for the cast. A turn of 87° puts the ray at ring angle 90 − 87 = 3°, inside
        // the arc 0–90°; a turn of 93° gives −3°, that is 357°, in the gap.
        ring.transform.localRotation = MathG.Euler(0f, 0f, turn);

        bool hit = Physics.Raycast(FirePoint, Vector3.UnitY, out var h, float.PositiveInfinity, ObstacleMask);

        Assert.Equal(hits, hit);
        // On a miss there is no hit to describe, so the gap cases end here.
        if (!hit) return;
        Assert.Same(ring.GetComponent<MeshCollider>(), h.collider);
        // The band's inner edge, where it is drawn: not a box around the piece.
        float inner = RingBuilder.Radii[index] - RingBuilder.BandWidth / 2;
        // The ray starts at the ring's centre, so the distance to the first surface is the radius
        // less half the band width.
        Assert.Equal(inner, h.distance, 3);
        Assert.Equal(FirePoint.Y + inner, h.point.Y, 3);
        Assert.Equal(0f, h.point.X, 3);
    }

    [Fact]
    public void ClosedRingsAreCrossedOnceEachBetweenTheFirePointAndTheLineWaypoint()
    {
        var (_, _, rings) = Level(new[] { 360 });
        // Holds the outer edge of the ring met before, 0 for the first. Each hit has to lie at or
        // beyond it, which proves that the bands do not overlap along the ray.
        float below = 0f;
        for (int i = 0; i < 3; i++)
        {
            // The nearest ring first; switch it off to see the next.
            Assert.True(Physics.Raycast(FirePoint, Vector3.UnitY, out var h, float.PositiveInfinity, ObstacleMask));
            Assert.Same(rings[i].GetComponent<MeshCollider>(), h.collider);
            Assert.InRange(h.distance, below, 0.58f);
            // Past the band nothing of this ring is met again.
            var beyond = h.point + Vector3.UnitY * (RingBuilder.BandWidth + 0.01f);
            // Leaves only the ring just hit, so that the cast from 0.01 past its outer edge cannot
            // meet a larger ring instead.
            foreach (var r in rings) r.gameObject.SetActive(r == rings[i]);
            Assert.False(Physics.Raycast(beyond, Vector3.UnitY, out _, float.PositiveInfinity, ObstacleMask));
            // Switches off this ring and those inside it and brings back the outer ones: after i =
            // 0 rings 1 and 2 are active, after i = 2 none is, which is why the cast below the
            // loop must miss.
            foreach (var r in rings) r.gameObject.SetActive(Array.IndexOf(rings, r) > i);
            below = h.distance + RingBuilder.BandWidth;
        }
        Assert.False(Physics.Raycast(FirePoint, Vector3.UnitY, out _, float.PositiveInfinity, ObstacleMask));
    }

    [Fact]
    public void AShownRemovalEffectBurstsSparksWhereItIsAndIsGoneAfterThreeTenthsOfASecond()
    {
        var (t, root, rings) = Level(new[] { 360 });
        var fx = rings[2].destroyEffects[0];
        var at = fx.transform.position;
        Assert.Equal(0, fx.GetComponent<ParticleSystem>()!.particleCount);

        // Passing true keeps the world position, so the effect still stands at the point recorded
        // in `at` after leaving its ring.
        fx.transform.SetParent(root.transform, true);
        fx.SetActive(true);
        var sparks = fx.GetComponent<ParticleSystem>()!;
        // Activation alone has to emit the burst; no frame has run since SetActive.
        Assert.True(sparks.particleCount > 0);
        Assert.All(sparks.Particles.ToArray(), p => Assert.True(Vector3.Distance(at, p.position) < 0.05f));

        t.host.RunFor(0.25f);
        // The engine object converts to true while it exists and to false once destroyed. The
        // checks at 0.25 s and 0.35 s lie on either side of the 0.3 s lifetime.
        Assert.True(fx);
        t.host.RunFor(0.1f);
        Assert.False(fx);
    }
}
