/*
 * Exercises the UI in a headless world: how rect transforms map to the camera view, how pointer
 * events reach buttons, and how group opacity combines. Scene builds the world, camera and fitted
 * canvas that every test starts from, and MakeButton adds buttons that write their events to a
 * shared log. Pointer events are given to the host first and take effect when frames are run, so
 * the log is read only after RunFrames.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Tests.Core;

namespace Arcwire.Engine.Tests.UI;

public class UITests
{
    private static (World w, HeadlessHost host, RectTransform canvas, Camera cam) Scene()
    {
        var (w, host, _) = TestWorld.Make();
        UIInput.Install(w);
        Camera cam = null!;
        RectTransform canvas = null!;
        // The callback fills the two null! locals, so it has to have run before they are returned
        // below.
        w.LoadScene(() =>
        {
            var camGo = new GameObject("cam");
            camGo.transform.position = new Vector3(0, 0, -10);
            cam = camGo.AddComponent<Camera>();
            var cGo = new GameObject("canvas");
            var c = cGo.AddComponent<Canvas>();
            c.FitTo(cam);
            canvas = cGo.GetComponent<RectTransform>()!;
        });
        return (w, host, canvas, cam);
    }

    /// <summary>
    /// The one anchor serves as both minimum and maximum, so size is the button's real size and
    /// does not stretch with the parent. Buttons given the same list log into it together, which
    /// lets a test check order across them.
    /// </summary>
    private static Button MakeButton(RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size, List<string> log, string id)
    {
        var go = new GameObject(id);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, pos, size);
        var b = go.AddComponent<Button>();
        b.onPress.Add(() => log.Add(id + ".press"));
        b.onRelease.Add(() => log.Add(id + ".release"));
        b.onClick.Add(() => log.Add(id + ".click"));
        return b;
    }

    [Fact]
    public void CanvasMapsReferencePixelsOntoTheCameraView()
    {
        var (_, _, canvas, cam) = Scene();
        var child = new GameObject("c");
        child.transform.SetParent(canvas.transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));   // top-right corner
        var p = child.transform.position;
        // The view is 6 units high for 1280 reference pixels, so the right edge lies at 3 * 720 /
        // 1280 = 1.6875.
        Assert.Equal(3f * 720f / 1280f, p.X, 3);
        Assert.Equal(3f, p.Y, 3);
        var screen = cam.WorldToScreenPoint(p);
        Assert.Equal(720f, screen.X, 2);
        Assert.Equal(1280f, screen.Y, 2);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentRect()
    {
        var (_, _, canvas, _) = Scene();
        var go = new GameObject("bar");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 100), new Vector2(-40, 200), new Vector2(0.5f, 0));
        // The anchors span the full width, so the size is added to the parent's: 720 - 40 = 680.
        // Vertically they coincide, and the height is the plain 200.
        Assert.Equal(680f, rt.rect.width, 3);
        Assert.Equal(200f, rt.rect.height, 3);
        // The pivot is on the bar's bottom edge, so its position is the canvas bottom, -640, plus
        // the offset of 100.
        Assert.Equal(new Vector3(0, -640 + 100, 0), go.transform.localPosition);
    }

    [Fact]
    public void PressAndReleaseInsideOneFrameBothArriveInOrderAndClick()
    {
        var (w, host, canvas, _) = Scene();
        var log = new List<string>();
        MakeButton(canvas, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(200, 200), log, "fire");
        // Both events arrive before any frame runs, so input that looked only at the pointer's
        // state once a frame would miss the press.
        host.PointerDown(new Vector2(360, 140));
        host.PointerUp(new Vector2(360, 140));
        host.RunFrames(1);
        Assert.Equal(new[] { "fire.press", "fire.release", "fire.click" }, log);
    }

    [Fact]
    public void TopmostAvailableButtonTakesThePressAndUnavailableOnesBlock()
    {
        var (w, host, canvas, _) = Scene();
        var log = new List<string>();
        MakeButton(canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), log, "under");
        // Added later under the same parent, so it lies on top of "under" where the two overlap.
        var over = MakeButton(canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), log, "over");
        host.PointerDown(new Vector2(360, 640)); host.PointerUp(new Vector2(360, 640));
        host.RunFrames(1);
        Assert.Equal(new[] { "over.press", "over.release", "over.click" }, log);
        log.Clear();
        over.interactable = false;
        host.PointerDown(new Vector2(360, 640)); host.PointerUp(new Vector2(360, 640));
        host.RunFrames(1);
        Assert.Empty(log);   // a disabled button on top still blocks
        // x = 510 is outside "over" (310 to 410) but inside "under" (160 to 560).
        host.PointerDown(new Vector2(360 + 150, 640)); host.PointerUp(new Vector2(360 + 150, 640));
        host.RunFrames(1);
        Assert.Equal(new[] { "under.press", "under.release", "under.click" }, log);
    }

    [Fact]
    public void ReleaseOutsideIsNoClickAndLosingFocusReleasesTheHeldButton()
    {
        var (w, host, canvas, _) = Scene();
        var log = new List<string>();
        MakeButton(canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), log, "b");
        host.PointerDown(new Vector2(360, 640)); host.RunFrames(1);
        // The button spans 310 to 410 by 590 to 690. It still gets the release of its own press
        // out here, but no click.
        host.PointerUp(new Vector2(10, 10)); host.RunFrames(1);
        Assert.Equal(new[] { "b.press", "b.release" }, log);
        log.Clear();
        host.PointerDown(new Vector2(360, 640)); host.RunFrames(1);
        // No PointerUp is sent: losing focus alone has to end the press, or the button would stay
        // held.
        host.SetFocus(false); host.RunFrames(1);
        Assert.Equal(new[] { "b.press", "b.release" }, log);
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheTreeAndFadeTweenLandsOnItsValue()
    {
        var (w, host, canvas, _) = Scene();
        var screen = new GameObject("screen");
        screen.transform.SetParent(canvas.transform, false);
        var group = screen.AddComponent<CanvasGroup>();
        var inner = new GameObject("inner"); inner.transform.SetParent(screen.transform, false);
        var innerGroup = inner.AddComponent<CanvasGroup>(); innerGroup.alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        group.alpha = 0f;
        Tweens.Fade(screen, () => group.alpha, a => group.alpha = a, 1f, 0.7f);
        host.RunFor(0.35f);
        // Halfway through the fade the outer group is near 0.5, and times the inner 0.5 that gives
        // about 0.25. The range leaves room for frame steps.
        Assert.InRange(img.GroupAlpha(), 0.2f, 0.3f);
        // 0.85 s in total is past the 0.7 s fade, so the outer alpha must be exactly 1 and only
        // the inner 0.5 remains.
        host.RunFor(0.5f);
        Assert.Equal(0.5f, img.GroupAlpha(), 5);
    }
}
