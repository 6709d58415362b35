using System.Diagnostics;
using System.Globalization;

namespace Arcwire.Desktop.Window;

/// <summary>
/// What a stretch of frames cost the process beyond their wall time: processor time of all its
/// threads (a software renderer draws on many), bytes allocated on the frame thread, garbage
/// collections of the youngest generation, and the peak resident memory so far.
/// </summary>
internal sealed class ProcessCounters
{
    private TimeSpan cpu0, cpu;
    private long alloc0, alloc, last;
    private int gen0, gen;
    // Bytes allocated by each frame, room made before timing starts (so recording allocates nothing).
    private long[] frames = [];
    private int count;

    public void Start(int expectedFrames)
    {
        frames = new long[Math.Max(1, expectedFrames)];
        count = 0;
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        gen0 = GC.CollectionCount(0);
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
        gen = GC.CollectionCount(0) - gen0;
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    }

    /// <summary>
    /// "processor X ms per frame; allocated per frame: median N B, mean M B, K of F frames allocate,
    /// G gen0 collections; peak resident R MB" over <paramref name="frameCount"/> frames.
    /// </summary>
    public string Summary(int frameCount)
    {
        int n = Math.Max(1, frameCount);
        var sorted = frames.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        long median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        int allocating = sorted.Count(b => b > 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"processor {cpu.TotalMilliseconds / n:0.00} ms per frame; allocated per frame: median {median} B, mean {alloc / n} B, {allocating} of {sorted.Length} frames allocate, {gen} gen0 collections; peak resident {PeakResidentMb():0} MB");
    }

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
