using System.Globalization;

namespace Arcwire.Desktop.Window;

/// <summary>
/// How long frames took to compute and draw, in milliseconds (without waiting for the display).
/// The room for the samples is made up front, so recording a frame allocates nothing however long
/// the game runs: once <see cref="Capacity"/> samples are kept, every second one is dropped and from
/// then on only every second frame is kept (then every fourth, ...), an even sample of the whole
/// run. <see cref="Count"/>, <see cref="Mean"/> and the maximum always cover every frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Samples kept by default: about 2 minutes of frames at 60 a second, 64 KB.</summary>
    public const int DefaultCapacity = 8192;

    private readonly double[] samples;
    private readonly double[] sorted;
    private readonly int ignoreFirst;
    private int kept, stride = 1, sinceKept;
    private double sum, max, lastIgnored;
    private int counted;

    /// <param name="capacity">Samples kept before the sampling thins out.</param>
    /// <param name="ignoreFirst">Frames at the start left out of the figures (start-up frames are slow); still counted in <see cref="Count"/>.</param>
    public FrameStats(int capacity = DefaultCapacity, int ignoreFirst = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(ignoreFirst);
        samples = new double[capacity];
        sorted = new double[capacity];
        this.ignoreFirst = ignoreFirst;
    }

    public int Capacity => samples.Length;

    /// <summary>Every frame added, the ignored first ones included.</summary>
    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        Count++;
        if (Count <= ignoreFirst)
        {
            lastIgnored = milliseconds;
            return;
        }
        counted++;
        sum += milliseconds;
        if (counted == 1 || milliseconds > max) max = milliseconds;
        if (++sinceKept < stride) return;
        sinceKept = 0;
        if (kept == samples.Length)
        {
            // Full: keep every second sample and from now on every second frame as well.
            for (int i = 0; i < kept / 2; i++) samples[i] = samples[2 * i + 1];
            kept /= 2;
            stride *= 2;
        }
        samples[kept++] = milliseconds;
    }

    /// <summary>The mean of every frame after the ignored ones.</summary>
    public double Mean => counted == 0 ? 0 : sum / counted;

    /// <summary>
    /// The time that <paramref name="fraction"/> of the frames stayed within (of the kept sample
    /// once the run outgrew <see cref="Capacity"/>; the maximum is always the whole run's).
    /// </summary>
    public double Percentile(double fraction)
    {
        if (kept == 0) return 0;
        if (fraction >= 1) return max;
        var s = sorted.AsSpan(0, kept);
        samples.AsSpan(0, kept).CopyTo(s);
        s.Sort();
        int i = (int)Math.Ceiling(fraction * kept) - 1;
        return s[Math.Clamp(i, 0, kept - 1)];
    }

    /// <summary>
    /// "N frames, mean M ms, p95 P ms, max X ms", the figures without the ignored first frames (a
    /// run that ended among them shows its last frame).
    /// </summary>
    public string Summary() => counted == 0 && Count > 0
        ? string.Create(CultureInfo.InvariantCulture, $"{Count} frames, mean {lastIgnored:0.00} ms, p95 {lastIgnored:0.00} ms, max {lastIgnored:0.00} ms")
        : string.Create(CultureInfo.InvariantCulture, $"{Count} frames, mean {Mean:0.00} ms, p95 {Percentile(0.95):0.00} ms, max {Percentile(1):0.00} ms");
}
