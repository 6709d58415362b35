/*
 * Checks the generate-levels command by its file: 88 quoted rows that the game's own reader
 * accepts, the same rows again for the same seed, and a clear error when the file cannot be
 * written. Most of it runs in this process; the default output path needs a process of its own,
 * because it depends on the working directory.
 */
using static Arcwire.Desktop.Tests.Support.InProcess;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Desktop.Tests.Cli;

public sealed class GenerateLevelsCommandTests
{
    /// <summary>The row between the quotes of a line like "4,9|8|4",.</summary>
    private static string Row(string line)
    {
        Assert.StartsWith("\"", line);
        Assert.EndsWith("\",", line);
        // Drops the opening quote and the closing quote with its comma, so "4,9|8|4", becomes
        // 4,9|8|4.
        return line[1..^2];
    }

    [Fact]
    public void Writes_88_rows_that_the_catalogue_reads_back_and_a_seed_repeats_them()
    {
        using var dir = new TempDir();
        var (code, output, error) = Run("generate-levels", "--seed", "1", "--out", dir.File("a.txt"));
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains(dir.File("a.txt"), output);
        var lines = File.ReadAllLines(dir.File("a.txt"));
        Assert.Equal(88, lines.Length);

        // This world has the command's seed, 1, so generating the rows again through the game's
        // code must give the lines of the file.
        new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        try
        {
            foreach (var line in lines)
            {
                // The reader answers null for a row it cannot read, which the next line turns into
                // a failure.
                var level = LevelStuff.ReadLittleLevelRow(Row(line))!;
                Assert.NotNull(level);
                Assert.NotNull(level.StageOrder);
                Assert.All(level.ObstacleStuffArr, r => Assert.NotNull(r.ObstacleSpeed));
            }
            Assert.Equal(LevelStuff.GenerateLittleLevelLines(), lines);
        }
        finally { World.ClearCurrent(); }

        Run("generate-levels", "--seed", "1", "--out", dir.File("b.txt"));
        Assert.Equal(lines, File.ReadAllLines(dir.File("b.txt")));
    }

    [Fact]
    public async Task Without_out_it_writes_output_txt_in_the_working_directory()
    {
        using var dir = new TempDir();
        // An existing file must be replaced: appending would leave the old line and a count above
        // 88.
        File.WriteAllText(dir.File("output.txt"), "an older draft\n");
        var psi = ArcwireProcess.StartInfo(new[] { "generate-levels", "--seed", "1" }, withDisplay: false);
        psi.WorkingDirectory = dir.Path;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from the start, so the program cannot block on a full one during the
        // wait.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await stderr);
        Assert.Contains("output.txt", await stdout);
        var lines = File.ReadAllLines(dir.File("output.txt"));
        Assert.Equal(88, lines.Length);
        Assert.DoesNotContain("an older draft", lines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_clear_error()
    {
        using var dir = new TempDir();
        var (code, _, error) = Run("generate-levels", "--out", dir.File(Path.Combine("no-such-folder", "x.txt")));
        // 1 is a failure while running; a command line that is itself wrong gives 2.
        Assert.Equal(1, code);
        Assert.Contains("cannot write", error);
    }
}
