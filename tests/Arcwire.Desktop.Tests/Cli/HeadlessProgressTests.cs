/*
 * Runs the built program twice over one data folder and reads from its verbose output which level
 * it started. Between the runs the test writes progress straight into the database, as an earlier
 * game would have left it.
 */
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Cli;

public sealed class HeadlessProgressTests
{
    [Fact]
    public void A_headless_run_starts_the_big_level_that_holds_the_saved_progress()
    {
        using var dir = new TempDir();
        var first = ArcwireProcess.Run(new[] { "--headless", "--frames", "5", "--verbose", "--data-dir", dir.Path }, withDisplay: false);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("大关:1, 小关:1, 这一大关关数:3", first.Output);

        // The player won little level 5 (global 4) last time: the run starts big level 2 at its first little level.
        using (var store = SqliteKeyValueStore.Open(Path.Combine(dir.Path, "arcwire.db"), new MemoryLog()))
        {
            // Levels count from 0 and the first two big levels hold three each, so 5 is the last
            // of big level 2 (3 to 5).
            store.SetInt("CurrentLevelNumber", 5);
            store.Save();
        }
        var second = ArcwireProcess.Run(new[] { "--headless", "--frames", "5", "--verbose", "--data-dir", dir.Path }, withDisplay: false);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("大关:2, 小关:1, 这一大关关数:3", second.Output);
        Assert.DoesNotContain("大关:1,", second.Output);
    }
}
