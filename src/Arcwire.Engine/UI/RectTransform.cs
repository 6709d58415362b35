using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// Rectangle layout of a UI element inside its parent's rectangle, in reference pixels
/// (the canvas is 720 × 1280). Setting any value places the object's transform at once:
/// its local position is the pivot's point, and <see cref="rect"/> is the element's rectangle
/// around its pivot. Children are laid out again when a parent changes.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f);
    private Vector2 anchored, sizeD = new(100, 100);

    public Vector2 anchorMin { get => aMin; set { aMin = value; Layout(); } }
    public Vector2 anchorMax { get => aMax; set { aMax = value; Layout(); } }
    public Vector2 pivot { get => piv; set { piv = value; Layout(); } }
    public Vector2 anchoredPosition { get => anchored; set { anchored = value; Layout(); } }
    public Vector2 sizeDelta { get => sizeD; set { sizeD = value; Layout(); } }

    /// <summary>The element's rectangle in its own local space (pivot at the origin).</summary>
    public Rect rect { get; private set; } = new(-50, -50, 100, 100);

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        aMin = anchorMin; aMax = anchorMax; anchored = anchoredPosition; sizeD = sizeDelta;
        if (pivot is Vector2 p) piv = p;
        Layout();
        return this;
    }

    /// <summary>Places this element (and its children) in its parent's rectangle.</summary>
    public void Layout()
    {
        if (Owner is null) return;
        Rect parentRect = new(0, 0, 0, 0);
        var p = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (p is not null) parentRect = p.rect;
        var pmin = parentRect.min;
        var psize = parentRect.size;
        var amin = pmin + aMin * psize;
        var amax = pmin + aMax * psize;
        var size = (amax - amin) + sizeD;
        var pivotPos = amin + (amax - amin) * piv + anchored;
        rect = new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(pivotPos.X, pivotPos.Y, lp.Z);
        foreach (var ch in transform.children) ch.gameObject.GetComponent<RectTransform>()?.Layout();
    }

    protected internal override void Awake() => Layout();

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }
}

/// <summary>
/// The root of a UI tree: a 720 × 1280 rectangle placed in front of the camera so that one
/// reference pixel is one screen pixel of the logical screen.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Depth of the canvas plane in world z (toward the viewer is negative).</summary>
    public float planeZ = -5f;
    public int sortingOrder;

    /// <summary>Places the canvas over <paramref name="camera"/>'s view.</summary>
    public void FitTo(Camera camera)
    {
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        float unitsPerPixel = 2f * camera.orthographicSize / Screen.height;
        transform.localScale = new Vector3(unitsPerPixel, unitsPerPixel, 1f);
        var c = camera.transform.position;
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Screen.width, Screen.height));
        transform.position = new Vector3(c.X, c.Y, planeZ);
    }

    protected internal override void OnEnable() => gameObject.world.Service<CanvasRegistry>().Add(this);
    protected internal override void OnDisable() => gameObject.world.Service<CanvasRegistry>().Remove(this);
}

public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    public IReadOnlyList<Canvas> All => canvases;
    internal void Add(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder)); } }
    internal void Remove(Canvas c) => canvases.Remove(c);
}
