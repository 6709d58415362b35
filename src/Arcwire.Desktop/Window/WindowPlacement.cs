namespace Arcwire.Desktop.Window;

/// <summary>A rectangle in window pixels of the desktop: a window's place and size, or a monitor's.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    /// <summary>How many pixels of <paramref name="other"/> lie inside this one.</summary>
    public long Overlap(WindowBounds other)
    {
        long w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where a remembered window goes on the monitors there are now.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// The remembered window on the monitor that shows most of it (the first monitor when it is on
    /// none of them, say the monitor it was on is gone), no larger than that monitor and no smaller
    /// than the minimum, moved so that all of it is on that monitor.
    /// </summary>
    public static WindowBounds Fit(WindowBounds wanted, IReadOnlyList<WindowBounds> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return wanted with { Width = Math.Max(minWidth, wanted.Width), Height = Math.Max(minHeight, wanted.Height) };
        var monitor = monitors[0];
        long best = 0;
        foreach (var m in monitors)
        {
            long overlap = m.Overlap(wanted);
            if (overlap > best) { best = overlap; monitor = m; }
        }
        int w = Math.Clamp(wanted.Width, Math.Min(minWidth, monitor.Width), Math.Max(minWidth, monitor.Width));
        int h = Math.Clamp(wanted.Height, Math.Min(minHeight, monitor.Height), Math.Max(minHeight, monitor.Height));
        int x = best > 0 ? Math.Clamp(wanted.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w)) : monitor.X + Math.Max(0, (monitor.Width - w) / 2);
        int y = best > 0 ? Math.Clamp(wanted.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h)) : monitor.Y + Math.Max(0, (monitor.Height - h) / 2);
        return new WindowBounds(x, y, w, h);
    }
}
