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
    private long alloc0, alloc;
    private int gen0, gen;

    public void Start()
    {
        cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        gen0 = GC.CollectionCount(0);
        alloc0 = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Stop()
    {
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        gen = GC.CollectionCount(0) - gen0;
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
    }

    /// <summary>"processor X ms per frame; N B per frame, G gen0 collections; peak resident M MB" over <paramref name="frames"/> frames.</summary>
    public string Summary(int frames)
    {
        int n = Math.Max(1, frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"processor {cpu.TotalMilliseconds / n:0.00} ms per frame; {alloc / n} B per frame, {gen} gen0 collections; peak resident {PeakResidentMb():0} MB");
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
