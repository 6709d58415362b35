namespace Arcwire.Desktop.Window;

/// <summary>How long frames took to compute and draw, in milliseconds (without waiting for the display).</summary>
public sealed class FrameStats
{
    private readonly List<double> times = new();

    public int Count => times.Count;

    public void Add(double milliseconds) => times.Add(milliseconds);

    public double Mean => times.Count == 0 ? 0 : times.Average();

    /// <summary>The time that <paramref name="fraction"/> of the frames stayed within.</summary>
    public double Percentile(double fraction)
    {
        if (times.Count == 0) return 0;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Frames after the first <paramref name="skip"/> (start-up frames are slow).</summary>
    public string Summary(int skip = 10)
    {
        var s = new FrameStats();
        foreach (var t in times.Skip(Math.Min(skip, Math.Max(0, times.Count - 1)))) s.Add(t);
        return $"{times.Count} frames, mean {s.Mean:0.00} ms, p95 {s.Percentile(0.95):0.00} ms, max {s.Percentile(1):0.00} ms";
    }
}
