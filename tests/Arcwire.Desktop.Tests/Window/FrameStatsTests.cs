using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>The frame figures of a run: a fixed room however long the run, the whole run's count, mean and maximum.</summary>
public class FrameStatsTests
{
    [Fact]
    public void ARunLongerThanTheRoomIsThinnedEvenlyAndItsCountMeanAndMaximumStayExact()
    {
        var stats = new FrameStats(capacity: 8);
        for (int i = 1; i <= 100; i++) stats.Add(i);

        Assert.Equal(100, stats.Count);
        Assert.Equal(50.5, stats.Mean, 9);
        Assert.Equal(100, stats.Percentile(1));
        // The kept sample spreads over the whole run: its median is near the run's.
        Assert.InRange(stats.Percentile(0.5), 40, 60);
        Assert.InRange(stats.Percentile(0.0), 1, 20);

        // Recording more frames makes no garbage, whatever the run's length. The runtime itself can
        // allocate on this thread the first times a loop runs (compiling it anew part-way through):
        // a few tries, the least of them, and a frame that allocated would show in every one.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) stats.Add(i % 17);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(3, "3 frames, mean 30.00 ms, p95 30.00 ms, max 30.00 ms")]      // ended among the ignored: its last frame
    [InlineData(12, "12 frames, mean 115.00 ms, p95 120.00 ms, max 120.00 ms")] // frames 11 and 12 only
    public void TheFirstFramesAreLeftOutOfTheFiguresButCounted(int frames, string summary)
    {
        var stats = new FrameStats(ignoreFirst: 10);
        for (int i = 1; i <= frames; i++) stats.Add(10 * i);
        Assert.Equal(summary, stats.Summary());
    }
}
