/*
 * Tests the show command in two ways. Wrong arguments go to Program.Run inside the test process,
 * where only the exit code and the error text matter. The real screen is shown by a separate
 * process on a data folder that an earlier headless run has filled, after which the screenshot,
 * the store and the analytics file are read back.
 */
using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary><c>arcwire show SCREEN</c>: what it accepts, and a screen shown from a player's data folder leaves the saves as they were.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowCommandTests
{
    /// <summary>
    /// Hands back only the exit code and the error text; standard output is captured as well, which
    /// keeps it off the test console, but is dropped.
    /// </summary>
    private static (int code, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("show", "level")]
    [InlineData("show", "level", "88")]
    [InlineData("show", "win", "3")]
    [InlineData("show", "credits")]
    [InlineData("show", "home", "--window-size", "10x10")]
    public void A_screen_it_does_not_know_or_a_wrong_number_is_a_usage_error(params string[] args)
    {
        var (code, error) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("show", error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_shown_screen_is_written_once_settled_and_the_saves_stay_as_they_were()
    {
        using var dir = new TempDir();
        // A player's folder with its saves.
        var first = ArcwireProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path]);
        // The saves must exist before the screen is shown, or the later checks would say nothing
        // about a player's folder.
        Assert.Equal(0, first.ExitCode);

        var shot = dir.File("shots/revive.png");
        var run = ArcwireProcess.Run(["show", "revive", "--data-dir", dir.Path, "--window-size", "360x640", "--screenshot", shot], timeoutMs: 120_000);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var png = Png.Read(shot);
        // The screenshot has the size asked for with --window-size, pixel for pixel.
        Assert.Equal((360, 640), (png.Width, png.Height));

        // The made-up coins, best score and progress stayed in memory.
        using (var store = SqliteKeyValueStore.Open(dir.File("arcwire.db"), new MemoryLog()))
        {
            Assert.Equal(0, store.GetInt("CoinNumber"));
            Assert.Equal(0, store.GetInt("LocakBestScore"));
            Assert.Equal(0, store.GetInt("CurrentLevelNumber"));
        }
        // The file may be missing altogether, which passes too: the text is read only if the file
        // exists.
        var analytics = dir.File("analytics.jsonl");
        Assert.False(File.Exists(analytics) && File.ReadAllText(analytics).Contains("level_dead", StringComparison.Ordinal),
            "the made-up game over went into the analytics");
    }
}
