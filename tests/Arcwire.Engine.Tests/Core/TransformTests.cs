/*
 * Checks the transform conventions that other code relies on: the direction of turns, the axes of
 * a look rotation, how a new parent affects placement, Euler conversion, and copying a tree.
 * Expected positions are worked out by hand from scale, then rotation, then translation, and
 * compared through Near with a small tolerance. Rotations are compared by what they do to axes or
 * by quaternion dot product, since different numbers can describe the same turn.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN in the actual vector fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveZTurnIsCounterClockwise()
    {
        TestWorld.Make();
        var go = new GameObject();
        go.transform.Rotate(0, 0, 90);
        Near(Vector3.UnitY, go.transform.right);
    }

    [Fact]
    public void LookRotationMapsForwardAndUpAndRightIsUpCrossForward()
    {
        var q = MathG.LookRotation(new Vector3(0, 1, 0), new Vector3(0, 0, -1));
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitY, q));
        // Up cross forward is (0,0,-1) × (0,1,0) = (1,0,0). Swapping the operands would give
        // (-1,0,0), so this pins the handedness.
        Near(Vector3.Cross(new Vector3(0, 0, -1), new Vector3(0, 1, 0)), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void SetParentKeepsWorldPlacementOrLocalValues()
    {
        TestWorld.Make();
        var p = new GameObject("p");
        p.transform.position = new Vector3(1, 2, 0);
        p.transform.Rotate(0, 0, 90);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        c.transform.position = new Vector3(3, 2, 0);
        c.transform.SetParent(p.transform, true);
        Near(new Vector3(3, 2, 0), c.transform.position);
        // World offset from the parent is (2,0,0). Undoing the 90° turn gives (0,-2,0), and
        // undoing the scale of 2 gives (0,-1,0).
        Near(new Vector3(0, -1, 0), c.transform.localPosition);

        var d = new GameObject("d");
        d.transform.localPosition = new Vector3(1, 0, 0);
        d.transform.SetParent(p.transform, false);
        // Here the local (1,0,0) is kept: scaled to (2,0,0), turned to (0,2,0), then moved by
        // (1,2,0) to (1,4,0).
        Near(new Vector3(1, 4, 0), d.transform.position);
        Assert.Equal(new[] { c.transform, d.transform }, new[] { p.transform.GetChild(0), p.transform.GetChild(1) });
        d.transform.SetAsFirstSibling();
        Assert.Same(d.transform, p.transform.GetChild(0));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 0)]
    [InlineData(350, 0, 45)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathG.Euler(x, y, z);
        var back = MathG.Euler(MathG.ToEuler(q));
        // Angles are not compared, since (0,180,0) and (180,0,180) are the same turn. The absolute
        // value is needed because q and -q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void CopyingALiveObjectCopiesItsTreeAndPlacement()
    {
        TestWorld.Make();
        var line = new GameObject("line");
        var node = new GameObject("node");
        node.transform.SetParent(line.transform);
        node.transform.localPosition = new Vector3(0.5f, 1, 0);
        var inner = new GameObject("inner"); inner.transform.SetParent(node.transform);
        var copy = EngineObject.Instantiate(node, line.transform, true);
        // Counts direct children only: the node and its copy. The inner object sits one level
        // further down.
        Assert.Equal(2, line.transform.childCount);
        Near(node.transform.position, copy.transform.position);
        Assert.Equal("inner", copy.transform.GetChild(0).gameObject.name);
    }
}
