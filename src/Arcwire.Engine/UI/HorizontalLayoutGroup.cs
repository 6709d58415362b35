using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// Places the active children of a UI element side by side, left to right in child order, as one
/// row centred in the element, each child keeping its own size and vertical position. The row is
/// arranged when the group is enabled and again before every frame is drawn, so children added or
/// removed during a frame are in place when it is drawn.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    /// <summary>Gap between neighbours, in reference pixels.</summary>
    public float spacing;

    // Reused by every arrangement: arranging runs every frame and allocates nothing.
    private readonly List<RectTransform> items = new();

    protected internal override void OnEnable() => Arrange();

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Arranges the row now.</summary>
    public void Arrange()
    {
        items.Clear();
        foreach (var ch in transform.children)
        {
            if (!ch.gameObject.activeSelf || ch.IsDestroyed) continue;
            var rt = ch.gameObject.GetComponent<RectTransform>();
            if (rt is not null) items.Add(rt);
        }
        if (items.Count == 0) return;

        float total = spacing * (items.Count - 1);
        foreach (var rt in items) total += rt.rect.width;
        float x = -total / 2f;
        var centre = new Vector2(0.5f, 0.5f);
        foreach (var rt in items)
        {
            float w = rt.rect.width;
            var p = rt.anchoredPosition;
            var size = rt.sizeDelta;
            if (rt.anchorMin != centre || rt.anchorMax != centre) size = new Vector2(w, rt.rect.height);
            rt.Set(centre, centre, new Vector2(x + rt.pivot.X * w, p.Y), size);
            x += w + spacing;
        }
        items.Clear();
    }
}
