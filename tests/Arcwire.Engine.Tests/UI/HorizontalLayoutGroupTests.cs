/*
 * Checks where HorizontalLayoutGroup puts its children: side by side in child order, with the
 * spacing between them, and centred on the row. Positions are read after a frame has run, and a
 * render hook shows that a change made between frames is laid out before that frame is drawn.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Tests.Core;

namespace Arcwire.Engine.Tests.UI;

public class HorizontalLayoutGroupTests
{
    private static RectTransform Item(Transform parent, float width, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 40));
        return rt;
    }

    [Fact]
    public void ChildrenSitSideBySideInOrderCentredInTheRow()
    {
        var (w, host, _) = TestWorld.Make();
        var row = new GameObject("row");
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        var a = Item(row.transform, 40, "a");
        var b = Item(row.transform, 60, "b");
        var c = Item(row.transform, 40, "c");
        host.RunFrames(1);
        // 40 + 10 + 60 + 10 + 40 = 160 wide, from -80 to 80.
        Assert.Equal(-60f, a.transform.localPosition.X, 3);
        // The left edge of b is -80 + 40 + 10 = -30, so its centre is at 0; c starts at 40 and is
        // centred at 60.
        Assert.Equal(0f, b.transform.localPosition.X, 3);
        Assert.Equal(60f, c.transform.localPosition.X, 3);

        // Added during a frame (as a row of lights is built), hidden or destroyed: in place before drawing.
        var placedBeforeDraw = new List<float>();
        w.render = _ => placedBeforeDraw.Add(c.transform.localPosition.X);
        var d = Item(row.transform, 40, "d");
        b.gameObject.SetActive(false);
        host.RunFrames(1);
        // a, c, d: 40 + 10 + 40 + 10 + 40 = 140, from -70 to 70.
        Assert.Equal(-50f, a.transform.localPosition.X, 3);
        // The hook saw c at -70 + 40 + 10 + 20 = 0. A layout done after drawing would have left it
        // at 60 here.
        Assert.Equal(0f, placedBeforeDraw[^1], 3);
        Assert.Equal(50f, d.transform.localPosition.X, 3);
    }
}
