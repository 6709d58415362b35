namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The part of the play field where something was drawn that can glow, in scene pixels (origin
/// bottom-left): a box grown by every drawn thing's box. Empty until something is added.
/// </summary>
internal struct GlowArea
{
    private float x0, y0, x1, y1;
    private bool any;

    public readonly bool IsEmpty => !any;

    /// <summary>Everything: where a box cannot be told (a turned camera, for one).</summary>
    public static GlowArea All(int width, int height) => new() { x0 = 0, y0 = 0, x1 = width, y1 = height, any = true };

    public void Add(float ax, float ay, float bx, float by)
    {
        if (float.IsNaN(ax) || float.IsNaN(ay) || float.IsNaN(bx) || float.IsNaN(by)) return;
        float minX = MathF.Min(ax, bx), maxX = MathF.Max(ax, bx), minY = MathF.Min(ay, by), maxY = MathF.Max(ay, by);
        if (!any)
        {
            (x0, y0, x1, y1, any) = (minX, minY, maxX, maxY, true);
            return;
        }
        x0 = MathF.Min(x0, minX);
        y0 = MathF.Min(y0, minY);
        x1 = MathF.Max(x1, maxX);
        y1 = MathF.Max(y1, maxY);
    }

    /// <summary>The box grown by <paramref name="margin"/> pixels on every side, in whole pixels within the scene.</summary>
    public readonly (int x0, int y0, int x1, int y1) Clamp(int margin, int width, int height)
    {
        if (!any) return (0, 0, 0, 0);
        int a = Math.Clamp((int)MathF.Floor(x0) - margin, 0, width), b = Math.Clamp((int)MathF.Floor(y0) - margin, 0, height);
        int c = Math.Clamp((int)MathF.Ceiling(x1) + margin, 0, width), d = Math.Clamp((int)MathF.Ceiling(y1) + margin, 0, height);
        return c <= a || d <= b ? (0, 0, 0, 0) : (a, b, c, d);
    }
}
