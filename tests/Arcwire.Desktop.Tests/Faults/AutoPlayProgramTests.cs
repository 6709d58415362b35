/*
 * Checks the bot mode's output and its exit codes: 0 when the levels were won, 1 when none was
 * played, 2 for a bad command line. The first two tests start the program as a separate process on
 * a temporary data folder. The last calls Program.Run directly with string writers, since a
 * refused command line ends before any play.
 */
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game.Scene;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary><c>arcwire --headless --autoplay</c>, run as a maintainer runs it.</summary>
public sealed class AutoPlayProgramTests
{
    /// <summary>
    /// Read from the game's own drawings, so the expected counts follow when drawings are added.
    /// </summary>
    private static readonly int Drawings = LevelDrawings.Load().Length;

    [Fact]
    public void The_bot_plays_every_level_with_a_drawing_prints_a_line_each_and_the_summary_last()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--levels", "0-87", "--data-dir", dir.Path, "--seed", "5"], withDisplay: false);
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Equal("", r.Error);   // nothing went wrong: the console shows only faults
        // The first output line is not a level's, so level 0 is at lines[1] and level n at lines[n
        // + 1].
        for (int level = 0; level < Drawings; level++)
            Assert.Matches($@"^level {level} \(\d+\.\d+\): \d+ lamps, \d+ attempts?, \d+\.\d s$", lines[level + 1]);
        Assert.Matches($@"^won {Drawings}/{Drawings} little levels in \d+\.\d s game time$", lines[^1]);
        // With 60 drawings the line would end in "levels 60-87 not played".
        if (Drawings < 88) Assert.Contains($"little level {Drawings} has no drawing: levels {Drawings}-87 not played", lines);
        Assert.Contains("autoplay: levels 0-87", File.ReadAllText(dir.File("arcwire.log")));
    }

    [Fact]
    public void An_autoplay_that_plays_no_level_fails()
    {
        // Saved progress past the range: the game takes up play beyond it, so nothing is played.
        using var dir = new TempDir();
        // The block closes the store before the program opens the same file.
        using (var store = SqliteKeyValueStore.Open(Path.Combine(dir.Path, "arcwire.db"), new MemoryLog()))
        {
            store.SetInt("CurrentLevelNumber", 40);
            store.Save();
        }
        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--levels", "0-3", "--data-dir", dir.Path, "--seed", "5"], withDisplay: false);
        Assert.Contains("won 0/0 little levels", r.Output);
        Assert.Equal(1, r.ExitCode);
    }

    /// <summary>
    /// Among the ranges, 5-2 runs backwards and 0-88 goes one past the last little level, 87.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")]                                           // needs the headless host
    [InlineData("--headless", "--autoplay", "--levels", "5-2")]
    [InlineData("--headless", "--autoplay", "--levels", "0-88")]
    [InlineData("--headless", "--autoplay", "--levels", "x")]
    [InlineData("--headless", "--autoplay", "--levels", "-3")]
    [InlineData("--headless", "--levels", "0-3")]                        // --levels alone means nothing
    [InlineData("--headless", "--autoplay", "--bench")]
    public void Bad_autoplay_command_lines_exit_2_with_the_reason_first(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        var text = error.ToString();
        // Above 0, not just found: the usage text must come after the reason, never open the
        // output.
        Assert.True(text.IndexOf("Usage:", StringComparison.Ordinal) > 0, text);
        var first = text.Split('\n')[0];
        // The reason must name an option involved or quote the bad value.
        Assert.True(first.Contains("--autoplay") || first.Contains("--levels") || first.Contains("-3"), first);
    }
}
