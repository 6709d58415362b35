/*
 * Checks how the ads and analytics plug-ins are turned on and off, at three depths. The theory
 * resolves PluginOptions from a settings file and two flags in a temporary folder. The second test
 * parses arguments with the program's own command line and a handler that only captures the
 * settings, and the last runs the program as a separate process and looks at what it leaves in its
 * data folder.
 */
using Arcwire.Desktop.App;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Plugins;

public sealed class PluginOptionsTests
{
    /// <summary>
    /// Columns: the file's text, noAds, noAnalytics, then the expected ads and analytics. A flag
    /// wins over the file, so noAds beats "ads": true, and a value that is not a boolean, such as
    /// "no", leaves the plug-in on.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, true, true)]
    [InlineData(null, true, false, false, true)]
    [InlineData(null, false, true, true, false)]
    [InlineData("{\"ads\": false}", false, false, false, true)]
    [InlineData("{\"analytics\": false, \"ads\": true}", false, false, true, false)]
    [InlineData("{\"ads\": \"no\"}", false, false, true, true)]
    [InlineData("{\"ads\": true}", true, false, false, true)]
    public void Each_plugin_is_on_unless_the_command_line_or_the_settings_file_turns_it_off(string? settingsFile, bool noAds, bool noAnalytics, bool ads, bool analytics)
    {
        using var dir = new TempDir();
        var paths = DataPaths.InDirectory(dir.Path);
        if (settingsFile is not null) File.WriteAllText(paths.SettingsFile, settingsFile);
        var options = PluginOptions.For(paths, noAds, noAnalytics, new MemoryLog());
        Assert.Equal((ads, analytics), (options.Ads, options.Analytics));
    }

    [Fact]
    public void The_command_line_carries_the_plugin_switches_and_the_sdk_test_screen()
    {
        RunSettings? got = null;
        var root = Program.BuildCommandLine(s => { got = s; return 0; });
        root.Parse(new[] { "--headless", "--no-ads", "--no-analytics", "--sdk-test" }).Invoke();
        Assert.True(got!.NoAds && got.NoAnalytics && got.SdkTest);
        // Until the handler runs again got holds the first run's settings, so the check below
        // fails if it is not called or if a switch carries over.
        root.Parse(new[] { "--headless" }).Invoke();
        Assert.False(got.NoAds || got.NoAnalytics || got.SdkTest);
        Assert.Equal("SDK test screen", SceneSource.Choose(testScene: false, sdkTest: true).name);
    }

    [Fact]
    public void A_headless_run_without_analytics_writes_no_analytics_file_and_one_with_writes_json_lines()
    {
        using var dir = new TempDir();
        var off = ArcwireProcess.Run(new[] { "--headless", "--frames", "5", "--no-analytics", "--no-ads", "--verbose", "--data-dir", dir.Path }, withDisplay: false);
        Assert.Equal(0, off.ExitCode);
        Assert.False(File.Exists(Path.Combine(dir.Path, "analytics.jsonl")));
        Assert.Contains("初始化广告失败", off.Error + off.Output);

        // Uses the same folder, so the check that no analytics file exists has to come before this
        // run.
        var on = ArcwireProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir.Path }, withDisplay: false);
        Assert.Equal(0, on.ExitCode);
        var lines = File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl"));
        Assert.NotEmpty(lines);
        // Parse throws on a malformed line, which fails the test.
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
    }
}
