/*
 * Checks that world positions are still right inside OnDestroy when a subtree is destroyed, either
 * at once or by a delayed Destroy and one more frame. A three-level hierarchy is built, its parent
 * is moved after a frame has run, and the child is destroyed. The hooks store what
 * transform.position gave them, to be compared afterwards.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

public class DestroyPlacementTests
{
    private sealed class WhereAmI : Behaviour
    {
        public Vector3 seen;
        protected internal override void OnDestroy() => seen = transform.position;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADestroyedChildStillKnowsItsWorldPositionInItsDestroyHook(bool immediate)
    {
        var (_, host, _) = TestWorld.Make();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform, false);
        grandchild.transform.localPosition = new Vector3(0f, 1f, 0f);
        var a = child.AddComponent<WhereAmI>();
        var b = grandchild.AddComponent<WhereAmI>();
        host.RunFrames(1);

        // Moved since its placement was last read.
        parent.transform.position = new Vector3(2f, 2f, 0f);
        parent.transform.Rotate(0f, 0f, 90f);
        if (immediate) EngineObject.DestroyImmediate(child);
        else { EngineObject.Destroy(child); host.RunFrames(1); }

        // The parent's scale turns the child's offset (0.5, 0, 0) into (1, 0, 0), the quarter turn
        // into (0, 1, 0), and adding (2, 2, 0) gives (2, 3, 0). The grandchild's (0.5, 1, 0) goes
        // through (1, 2, 0) and (-2, 1, 0) to (0, 3, 0).
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 0f), a.seen) < 1e-5f, $"child at {a.seen}");
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0f), b.seen) < 1e-5f, $"grandchild at {b.seen}");
    }
}
