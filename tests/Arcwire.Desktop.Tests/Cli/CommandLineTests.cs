/*
 * Checks the command line from two sides. Accepted lines go through Parse, which gives the real
 * parser a callback that only captures the settings, so no game starts. Refused lines, the help
 * and the version go through the in-process Run, which hands back the exit code and both output
 * texts. The later tests look at the defaults: what a plain run gets, and what a benchmark fills
 * in.
 */
using static Arcwire.Desktop.Tests.Support.InProcess;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>What the command line accepts and how it becomes a run's settings.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Returns the settings a run would have received. The parse errors are asserted before Invoke,
    /// so a refused line fails with its messages; the callback runs inside Invoke, which is why
    /// seen is set by the time it is returned, and its 0 comes back as the exit code.
    /// </summary>
    private static RunSettings Parse(params string[] args)
    {
        RunSettings? seen = null;
        var root = Program.BuildCommandLine(s => { seen = s; return 0; });
        var parse = root.Parse(args);
        Assert.Empty(parse.Errors);
        Assert.Equal(0, parse.Invoke());
        return seen!;
    }

    /// <summary>
    /// Besides unknown words and missing or unreadable values, the cases hold numbers out of range
    /// and options that exclude each other, such as --headless with --screenshot. The window sizes
    /// fail for a missing height, a negative width, or being too small or too large; 180x320 is
    /// still accepted further down.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--at-frame", "0")]
    [InlineData("--seed")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("extra-word")]
    [InlineData("--window-size", "540")]
    [InlineData("--window-size", "540x")]
    [InlineData("--window-size", "100x200")]
    [InlineData("--window-size", "-540x960")]
    [InlineData("--window-size", "9000x9000")]
    [InlineData("--autofire", "0")]
    [InlineData("--bench-window", "0")]
    [InlineData("--headless", "--bench-window", "100")]
    [InlineData("--bench-bot")]
    // Empty and missing paths, on every command that takes one.
    [InlineData("--data-dir", "")]
    [InlineData("--headless", "--data-dir", "  ")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "")]
    [InlineData("generate-levels", "--out", "")]
    [InlineData("render-drawings", "")]
    [InlineData("render-drawings")]
    [InlineData("render-drawings", "out", "--from", "")]
    [InlineData("svg-info", "")]
    public void Bad_command_lines_exit_2_with_the_problem_and_the_usage(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("Usage:", error);
        // The Contains above rules out -1, so an index other than 0 means that some text stands
        // before the usage.
        Assert.NotEqual(0, error.IndexOf("Usage:", StringComparison.Ordinal)); // the problem comes first
    }

    [Fact]
    public void Version_prints_the_program_version()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(GameSession.Version, output.Trim());
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--headless", "--frames", "--data-dir", "--seed", "--screenshot", "--at-frame", "--dev", "--version" })
            Assert.Contains(o, output);
    }

    [Fact]
    public void Options_become_the_run_settings_with_absolute_paths()
    {
        var s = Parse("--headless", "--frames", "7", "--data-dir", "saves", "--seed", "42", "--dev");
        Assert.True(s.Headless);
        Assert.Equal(7, s.Frames);
        // Relative paths are resolved against the working directory, which the test shares with
        // the parser as both run in one process.
        Assert.Equal(Path.GetFullPath("saves"), s.DataDir);
        Assert.Equal(42, s.Seed);
        Assert.True(s.Developer);

        var w = Parse("--screenshot", "shots/a.png", "--at-frame", "30");
        Assert.False(w.Headless);
        Assert.Equal(Path.GetFullPath("shots/a.png"), w.Screenshot);
        Assert.Equal(30, w.AtFrame);
        Assert.Null(w.Seed);
        Assert.Null(w.DataDir);
    }

    [Fact]
    public void Headless_without_frames_runs_one_second_and_the_window_runs_until_closed()
    {
        // 60 frames make one second at the headless step of 1/60 s; 0 stands for no frame limit.
        Assert.Equal(60, Parse("--headless").Frames);
        Assert.Equal(0, Parse().Frames);
    }

    /// <summary>
    /// The second case has a capital X: the separator is read in either case.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1440X2560", 1440, 2560)]
    [InlineData("180x320", 180, 320)]
    public void Window_size_is_width_by_height(string text, int width, int height) =>
        Assert.Equal((width, height), Parse("--window-size", text).WindowSize);

    [Fact]
    public void A_benchmark_plays_the_same_run_in_a_full_size_window_unless_told_otherwise()
    {
        var bench = Parse("--bench-window", "300");
        Assert.Equal(300, bench.BenchWindowFrames);
        Assert.Equal((720, 1280), bench.WindowSize);
        // Only the presence of a seed and an autofire frame is checked, so their default values
        // can change without breaking this test.
        Assert.NotNull(bench.Seed);
        Assert.NotNull(bench.AutofireFrame);
        Assert.True(bench.FrameStats);
        Assert.True(bench.NoAds);

        // Options given by hand win over the values the benchmark would fill in.
        var own = Parse("--bench-window", "300", "--window-size", "540x960", "--seed", "5", "--autofire", "90", "--no-bloom");
        Assert.Equal((540, 960), own.WindowSize);
        Assert.Equal(5, own.Seed);
        Assert.Equal(90, own.AutofireFrame);
        Assert.True(own.NoBloom);

        var plain = Parse();
        Assert.Null(plain.WindowSize);
        Assert.Null(plain.AutofireFrame);
        Assert.Equal(0, plain.BenchWindowFrames);
        Assert.False(plain.NoBloom);
    }
}
