/*
 * Casts rays at flat mesh colliders and checks which one is hit, where, and at what distance. Wall
 * places a square across the y axis, so that a ray along y meets the walls in order of their y and
 * the distance can be read off directly. The tests then vary one condition at a time: placement,
 * creation order, layer, enabled or active state, and missing geometry. Casts often follow a
 * change with no frame run in between, so the physics query must see the current state of the
 * objects.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Tests.Core;

namespace Arcwire.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// These are layer numbers, not masks: an object's layer takes the number, while a cast needs 1
    /// shifted left by it.
    /// </summary>
    private static readonly int Obstacle = LayerMask.NameToLayer("Obstacle");
    private static readonly int Lamp = LayerMask.NameToLayer("Lamp");

    /// <summary>A square in its own x–y plane, centred on its origin.</summary>
    private static Mesh Quad(float half = 0.5f) => new()
    {
        vertices = new[] { new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    /// <summary>A wall across the y axis: the quad turned to stand in the x–z plane.</summary>
    private static MeshCollider Wall(string name, float y, int layer, float half = 0.5f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, y, 0);
        // The mesh is built in the x–y plane, where a ray along y would run edge on and miss. A
        // quarter turn about x makes it face the ray.
        go.transform.Rotate(90f, 0f, 0f);
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = Quad(half);
        return c;
    }

    /// <summary>
    /// The shift binds tighter than the or, so layers 3 and 5 give 8 | 32 = 40. No layers give 0.
    /// </summary>
    private static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | 1 << l);

    [Fact]
    public void ARayHitsTheMeshWhereItIsPlacedTurnedAndScaled()
    {
        TestWorld.Make();
        // A quad facing +x after a turn of −90° about y, scaled 3× and moved to x = 2.
        var go = new GameObject("board");
        go.transform.position = new Vector3(2f, 0.5f, 0f);
        go.transform.Rotate(0f, -90f, 0f);
        // Half a side becomes 0.5 × 3 = 1.5, so around y = 0.5 the board covers y from -1 to 2.
        // That is why the ray at 1.8 hits and the one at 2.1 misses.
        go.transform.localScale = new Vector3(3f, 3f, 3f);
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = Quad();

        // Inside the scaled square (1.5 half-size) only.
        Assert.True(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitX, out var hit));
        Assert.Equal(2f, hit.point.X, 4);
        Assert.Equal(1.8f, hit.point.Y, 4);
        Assert.Equal(2f, hit.distance, 4);
        Assert.Same(c, hit.collider);
        Assert.Same(go.transform, hit.transform);
        Assert.False(Arcwire.Engine.Physics.Raycast(new Vector3(0, 2.1f, 0), Vector3.UnitX, out _));

        // A ray the other way, or one that ends short of it, misses; the length of the direction does not matter.
        Assert.False(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1f, 0), -Vector3.UnitX, out _));
        // The board is 2 away, so a limit of 1.9 falls short of it and the 2.1 below reaches it.
        Assert.False(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX, out _, 1.9f));
        Assert.True(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX * 5f, out hit, 2.1f));
        // Distance is in world units: measured in lengths of the given direction it would be 0.4.
        Assert.Equal(2f, hit.distance, 4);

        // Turning the object moves its collider with it.
        go.transform.Rotate(0f, 90f, 0f, Space.World);
        // The board now lies in the plane z = 0, which contains this ray, and a ray in a
        // triangle's own plane is no hit.
        Assert.False(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX, out _));
        Assert.True(Arcwire.Engine.Physics.Raycast(new Vector3(2f, 1f, -5f), Vector3.UnitZ, out hit));
        // From z = -5 to the board at z = 0. The point (2,1) lies inside it, as x now runs from
        // 0.5 to 3.5.
        Assert.Equal(5f, hit.distance, 4);
    }

    [Fact]
    public void TheNearestHitWinsWhateverTheOrderOfTheColliders()
    {
        TestWorld.Make();
        // The nearest wall is made second, so taking either the first or the last collider found
        // would fail.
        var far = Wall("far", 3f, Obstacle);
        var near = Wall("near", 1f, Obstacle);
        var middle = Wall("middle", 2f, Obstacle);

        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit, float.PositiveInfinity, Mask(Obstacle)));
        Assert.Same(near, hit.collider);
        Assert.Equal(1f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 1, 0), hit.point);

        // From between them, the one ahead.
        Assert.True(Arcwire.Engine.Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitY, out hit));
        Assert.Same(middle, hit.collider);
        // This ray comes from the other side of the walls, so a triangle has to count from both of
        // its faces.
        Assert.True(Arcwire.Engine.Physics.Raycast(new Vector3(0, 4f, 0), -Vector3.UnitY, out hit));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void OnlyCollidersOnTheMaskedLayersAreHit()
    {
        TestWorld.Make();
        var lamp = Wall("lamp", 1f, Lamp);
        var ring = Wall("ring", 2f, Obstacle);
        // The nearest wall is on layer 0, outside both named layers, so a cast that ignored its
        // mask would return this one.
        Wall("default", 0.5f, 0);

        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit, float.PositiveInfinity, 1 << Obstacle));
        Assert.Same(ring, hit.collider);
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit, float.PositiveInfinity, LayerMask.GetMask("Lamp", "Obstacle")));
        Assert.Same(lamp, hit.collider);
        // Without a mask argument the wall on layer 0 takes part as well, and at 0.5 it is the
        // nearest.
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit));
        Assert.Equal("default", hit.collider.gameObject.name);
        Assert.False(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, float.PositiveInfinity, 1 << 3));

        // The layer is read at the time of the cast.
        ring.gameObject.layer = Lamp;
        // The ring was the only wall on this layer, so nothing is left to hit once it has moved.
        Assert.False(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, float.PositiveInfinity, 1 << Obstacle));
    }

    [Fact]
    public void DisabledCollidersHiddenObjectsAndDestroyedOnesAreNotHit()
    {
        var (_, host, _) = TestWorld.Make();
        var a = Wall("a", 1f, Obstacle);
        var b = Wall("b", 2f, Obstacle);
        var c = Wall("c", 3f, Obstacle);
        var parent = new GameObject("parent");
        // Keeps its world position at y = 3, so the third wall stays in the ray's path and can be
        // hidden through its parent.
        c.transform.SetParent(parent.transform, true);
        int mask = 1 << Obstacle;

        // The three walls are taken away in three ways, nearest first: the component is disabled,
        // its object is hidden, its parent is hidden. After each step the ray must reach the next
        // wall.
        a.enabled = false;
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit, float.PositiveInfinity, mask));
        Assert.Same(b, hit.collider);

        b.gameObject.SetActive(false);
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit, float.PositiveInfinity, mask));
        Assert.Same(c, hit.collider);

        parent.SetActive(false);
        Assert.False(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, float.PositiveInfinity, mask));

        // Shown again, they count again; destroyed, never.
        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit, float.PositiveInfinity, mask));
        Assert.Same(a, hit.collider);
        EngineObject.Destroy(a.gameObject);
        // Destroy does its work in the course of a frame, so one has to run before the cast can
        // miss the wall.
        host.RunFrames(1);
        Assert.True(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out hit, float.PositiveInfinity, mask));
        Assert.Same(b, hit.collider);
    }

    [Fact]
    public void AColliderWithoutAMeshOrWithAnEmptyOneIsNeverHit()
    {
        TestWorld.Make();
        var go = new GameObject("empty") { layer = Obstacle };
        // This collider's mesh is never assigned, while the second one below gets a mesh without
        // vertices.
        go.AddComponent<MeshCollider>();
        var other = new GameObject("blank") { layer = Obstacle };
        other.AddComponent<MeshCollider>().sharedMesh = new Mesh();
        // No mask is passed, so the miss comes from the missing geometry and not from the layer.
        Assert.False(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _));
        // A zero vector has no direction and cannot be normalised; the cast must answer false
        // rather than throw.
        Assert.False(Arcwire.Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }
}
