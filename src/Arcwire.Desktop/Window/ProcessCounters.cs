using System.Diagnostics;
using System.Globalization;

namespace Arcwire.Desktop.Window;

/// <summary>
/// What a stretch of frames cost the process beyond their wall time: processor time of all its
/// threads (a software renderer draws on many), bytes allocated on the frame thread (each frame's
/// own) and on all threads together, garbage collections of each generation, and the peak
/// resident memory so far.
/// </summary>
internal sealed class ProcessCounters
{
    private TimeSpan cpu0, cpu;
    private long alloc0, alloc, last, all0, all;
    private readonly int[] gc0 = new int[3], gc = new int[3];
    // Bytes allocated by each frame, room made before timing starts (so recording allocates nothing).
    private long[] frames = [];
    private int count;

    public void Start(int expectedFrames)
    {
        frames = new long[Math.Max(1, expectedFrames)];
        count = 0;
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        for (int g = 0; g < 3; g++) gc0[g] = GC.CollectionCount(g);
        all0 = GC.GetTotalAllocatedBytes(precise: true);
        alloc0 = last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A frame ended: what it allocated on this thread is kept.</summary>
    public void Frame()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (count < frames.Length) frames[count++] = now - last;
        last = now;
    }

    public void Stop()
    {
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        all = GC.GetTotalAllocatedBytes(precise: true) - all0;
        for (int g = 0; g < 3; g++) gc[g] = GC.CollectionCount(g) - gc0[g];
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    }

    /// <summary>
    /// "processor X ms per frame; allocated per frame: median N B, mean M B, p99 P B, max X B, K of F
    /// frames allocate, all threads A B per frame, G gen0 collections (g1 gen1, g2 gen2); peak
    /// resident R MB" over <paramref name="frameCount"/> frames. The per-frame figures are the frame
    /// thread's, where the game and its drawing run; "all threads" adds the others (sound, the
    /// glyph maker, the store's writer, the plug-ins).
    /// </summary>
    public string Summary(int frameCount)
    {
        int n = Math.Max(1, frameCount);
        var sorted = frames.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        long median = Pick(sorted, 0.5), p99 = Pick(sorted, 0.99), max = sorted.Length == 0 ? 0 : sorted[^1];
        int allocating = sorted.Count(b => b > 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"processor {cpu.TotalMilliseconds / n:0.00} ms per frame; allocated per frame: median {median} B, mean {alloc / n} B, p99 {p99} B, max {max} B, {allocating} of {sorted.Length} frames allocate, all threads {all / n} B per frame, {gc[0]} gen0 collections ({gc[1]} gen1, {gc[2]} gen2); peak resident {PeakResidentMb():0} MB");
    }

    /// <summary>The value that <paramref name="fraction"/> of the sorted values stay within.</summary>
    private static long Pick(long[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The process's peak resident memory in MB (Linux; 0 where the system does not tell).</summary>
    public static double PeakResidentMb()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
