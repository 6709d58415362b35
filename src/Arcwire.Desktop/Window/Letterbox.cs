using System.Numerics;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Where the game's logical screen (720 × 1280) sits in the window: as large as fits, centred,
/// whole pixels, bars around it. Window pixels have their origin at the top-left, y down; logical
/// pixels at the bottom-left, y up.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double scale = Math.Min(windowWidth / (double)logicalWidth, windowHeight / (double)logicalHeight);
        int w = Math.Clamp((int)Math.Round(logicalWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(logicalHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, logicalWidth, logicalHeight);
    }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale => Width / (float)LogicalWidth;

    /// <summary>The logical point under a window point; false outside the logical screen.</summary>
    public bool TryToLogical(Vector2 window, out Vector2 logical)
    {
        logical = ToLogicalUnclamped(window);
        return logical.X >= 0 && logical.X <= LogicalWidth && logical.Y >= 0 && logical.Y <= LogicalHeight;
    }

    /// <summary>The nearest logical point to a window point (for a release outside the screen).</summary>
    public Vector2 ToLogicalClamped(Vector2 window)
    {
        var p = ToLogicalUnclamped(window);
        return new Vector2(Math.Clamp(p.X, 0, LogicalWidth), Math.Clamp(p.Y, 0, LogicalHeight));
    }

    private Vector2 ToLogicalUnclamped(Vector2 window) =>
        new((window.X - X) * LogicalWidth / Width, (Y + Height - window.Y) * LogicalHeight / Height);

    /// <summary>The window point of a logical point.</summary>
    public Vector2 ToWindow(Vector2 logical) =>
        new(X + logical.X * Width / LogicalWidth, Y + Height - logical.Y * Height / LogicalHeight);
}
