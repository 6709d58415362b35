/*
 * Checks two effect components by running frames: one removes its object after a short time, the
 * other leaves a copy of a prefab behind when its object is destroyed.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Obstacles;

public class EffectTests
{
    [Fact]
    public void DestroyEffectRemovesItsObjectThreeTenthsOfASecondAfterItFirstShows()
    {
        var t = new GameTestWorld();
        var go = new GameObject("fx");
        go.SetActive(false);
        go.AddComponent<DestroyEffect>();
        // Two hidden seconds far exceed the lifetime, so survival shows that the clock starts with
        // the first active frame. The later 0.28 s and 0.32 s straddle the limit of 0.3 s.
        t.host.RunFor(2f);
        Assert.True(go);   // hidden: not begun yet

        go.SetActive(true);
        t.host.RunFrames(1);   // begins
        t.host.RunFor(0.28f);
        Assert.True(go);
        t.host.RunFor(0.04f);
        Assert.False(go);
    }

    [Fact]
    public void CreatEffectWithDestroyLeavesACopyOfItsEffectWhereItsObjectWas()
    {
        var t = new GameTestWorld();
        var template = new Prefab("Burst", () => new GameObject("Burst"));
        var parent = new GameObject("parent");
        var go = new GameObject("coin");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        go.AddComponent<CreatEffectWithDestroy>().destroyEffectPre = template;
        t.host.RunFrames(1);
        Assert.Null(GameObject.Find("Burst"));

        // Moving the parent after the start proves that the position is read on destruction, in
        // world space: 2 + 0.5 = 2.5.
        parent.transform.position = new Vector3(2f, 2f, 0f);
        EngineObject.Destroy(go);
        t.host.RunFrames(1);

        var burst = GameObject.Find("Burst");
        Assert.NotNull(burst);
        Assert.Null(burst!.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 2f, 0f), burst.transform.position) < 1e-5f, $"at {burst.transform.position}");
    }
}
