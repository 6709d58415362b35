/*
 * Runs a step untimed to warm it up, then times each further run separately and sorts the times to
 * read off the percentiles.
 */
using System.Diagnostics;

namespace Arcwire.Benchmarks;

/// <summary>Times a step many times and reports the median, the 99th percentile and allocations.</summary>
public static class Measure
{
    public readonly record struct Result(string Name, double MedianMs, double P99Ms, double MeanMs, long BytesPerRun, int Runs)
    {
        public override string ToString() =>
            $"{Name}: median {MedianMs:F4} ms, p99 {P99Ms:F4} ms, mean {MeanMs:F4} ms, {BytesPerRun} B allocated per run ({Runs} runs)";
    }

    /// <summary>
    /// Needs at least one run. Allocations are counted on the calling thread only.
    /// </summary>
    public static Result Run(string name, Action step, int warmup = 200, int runs = 2000)
    {
        for (int i = 0; i < warmup; i++) step();
        var times = new double[runs];
        // Read after the times array is created, so that array isn't counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // With 2000 runs these are indexes 1000 and 1980; bytes per run round down.
        return new Result(name, times[runs / 2], times[(int)(runs * 0.99)], times.Average(), bytes / runs, runs);
    }
}
