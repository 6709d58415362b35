using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// Turns pointer events into button presses, releases and clicks: the topmost available button
/// under the pointer (the last one drawn) takes the press. Installed once per world.
/// </summary>
public sealed class UIInput
{
    private Button? pressed;

    public static UIInput Install(World world)
    {
        var existing = world.GetService<UIInput>();
        if (existing is not null) return existing;
        var ui = new UIInput();
        world.SetService(ui);
        world.inputHandlers.Add(ui.Handle);
        return ui;
    }

    private void Handle(World world, InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                pressed = HitTest(world, e.Position);
                pressed?.FirePress();
                break;
            case InputEventKind.PointerUp:
                if (pressed is not null)
                {
                    var b = pressed;
                    pressed = null;
                    bool over = HitTest(world, e.Position) == b;
                    if (!b.IsDestroyed) b.FireRelease(over);
                }
                break;
            case InputEventKind.FocusLost:
                if (pressed is not null) { var b = pressed; pressed = null; if (!b.IsDestroyed) b.FireRelease(false); }
                break;
        }
    }

    /// <summary>The button that a press at <paramref name="screen"/> (logical pixels) reaches, if any.</summary>
    public static Button? HitTest(World world, Vector2 screen)
    {
        var cam = world.GetService<CameraRegistry>()?.main;
        if (cam is null) return null;
        var worldPt = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        Button? hit = null;
        var canvases = world.GetService<CanvasRegistry>()?.All;
        if (canvases is null) return null;
        foreach (var c in canvases) Walk(c.gameObject, worldPt, ref hit);
        return hit;
    }

    // Later in drawing order wins: walk depth-first and keep the last hit.
    private static void Walk(GameObject go, Vector3 p, ref Button? hit)
    {
        if (!go.activeInHierarchy) return;
        var b = go.GetComponent<Button>();
        var g = go.GetComponent<Graphic>();
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && (b is not null || (g is not null && g.enabled && g.raycastTarget)))
        {
            Span<Vector3> cs = stackalloc Vector3[4];
            rt.GetWorldCorners(cs);
            float minX = MathF.Min(cs[0].X, cs[2].X), maxX = MathF.Max(cs[0].X, cs[2].X);
            float minY = MathF.Min(cs[0].Y, cs[2].Y), maxY = MathF.Max(cs[0].Y, cs[2].Y);
            if (p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY)
            {
                // Anything above a button blocks it: an unavailable button or a blocking graphic.
                hit = b is not null && b.IsAvailable() ? b : null;
            }
        }
        foreach (var ch in go.transform.children) Walk(ch.gameObject, p, ref hit);
    }
}
