/*
 * Runs the program headless for ten frames on its SDK test screen and reads the order of the
 * plug-in messages back from its log.
 */
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Plugins;

public sealed class SdkTestRunTests
{
    [Fact]
    public void The_sdk_test_screen_hears_the_start_up_and_preload_messages_in_order()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--sdk-test", "--headless", "--frames", "10", "--data-dir", dir.Path], withDisplay: false);
        Assert.True(r.ExitCode == 0, r.Error);
        // The 6 is the length of "info: ", so only the message after it is kept for the filter.
        var heard = File.ReadAllLines(dir.File("arcwire.log"))
            .Select(l => l[(l.IndexOf("info: ", StringComparison.Ordinal) + 6)..])
            .Where(l => l.EndsWith("_LOADED", StringComparison.Ordinal) || l == "INIT_SUCCEED")
            .ToList();
        Assert.Equal(["INIT_SUCCEED", "REWARD_LOADED", "INTERSTITIAL_LOADED"], heard);
    }
}
