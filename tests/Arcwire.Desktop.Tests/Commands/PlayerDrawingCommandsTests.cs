/*
 * Covers the two commands that take a player's own drawings. The check-drawing tests run inside
 * the test process on the example files and on damaged copies of them, and compare the report line
 * by line. The bot test prepares a drawings folder and a store with known progress, lets a
 * separate headless process play, then opens the store again to see which values changed.
 */
using static Arcwire.Desktop.Tests.Support.InProcess;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Commands;

/// <summary>The player's drawings from the command line: check-drawing, and the bot playing a drawings folder.</summary>
public sealed class PlayerDrawingCommandsTests
{
    /// <summary>
    /// The examples are read from the Examples folder beside the test binaries, so they must be
    /// copied there by the build.
    /// </summary>
    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "Examples", name);

    [Fact]
    public void Check_drawing_passes_the_examples_and_exits_0()
    {
        var (code, output, error) = Run("check-drawing", Example("rocket.svg"), Example("skyline.svg"));

        Assert.True(code == 0, output + error);
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains(": plays well: ", l));
        Assert.Contains("rocket.svg: plays well: 13 lamps", lines[0]);
    }

    [Fact]
    public void Check_drawing_says_per_file_and_per_lamp_what_is_wrong_and_exits_1()
    {
        using var dir = new TempDir();
        var dark = dir.File("dark.svg");
        // Darkens just the shapes filled with this one colour; they are lamps 7 and 12, which
        // gives the two problems expected below.
        File.WriteAllText(dark, File.ReadAllText(Example("skyline.svg")).Replace("#ff8a1f", "#302010"));
        // Only the path is made, never the file, so the command meets a name that leads nowhere.
        var missing = dir.File("missing.svg");

        var (code, output, error) = Run("check-drawing", Example("rocket.svg"), dark, missing);

        Assert.Equal(1, code);
        Assert.Contains("rocket.svg: ", output);
        Assert.Contains("dark.svg: 2 problems: 16 lamps", output);
        Assert.Contains("  lamp 7: Its colour #302010ff is too dark", output);
        Assert.Contains("  lamp 12: Its colour #302010ff is too dark", output);
        Assert.Contains("missing.svg: The file is not there any more.", output);
        // The number in front is left open; what counts is that all three files are in the total
        // and that the summary goes to the error stream.
        Assert.Contains(" of 3 files would not play well", error);
    }

    [Fact]
    public void Check_drawing_without_a_file_is_a_usage_error()
    {
        var (code, _, error) = Run("check-drawing");
        Assert.Equal(2, code);
        Assert.Contains("FILE", error);
    }

    [Fact]
    public void The_bot_wins_every_drawing_of_a_folder_and_the_games_progress_stays_as_it_was()
    {
        using var dir = new TempDir();
        var drawings = Path.Combine(dir.Path, "mine");
        Directory.CreateDirectory(drawings);
        File.Copy(Example("rocket.svg"), Path.Combine(drawings, "rocket.svg"));
        File.Copy(Example("skyline.svg"), Path.Combine(drawings, "skyline.svg"));
        // A file that cannot be played must be reported and skipped without spoiling the exit code
        // or the tally, which counts two drawings and not three.
        File.WriteAllText(Path.Combine(drawings, "broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg'><path");
        var data = Path.Combine(dir.Path, "data");
        // Each value is above zero, so a reset to zero would show as well as an advance.
        var progress = new Dictionary<string, int>
        {
            ["CurrentLevelNumber"] = 7, ["BigLevelNumber"] = 2, ["TotalPassLevelNumber"] = 6, ["LocakBestScore"] = 321, ["LineBestScore"] = 321,
        };
        // The store is saved and closed before the game process starts on the same file, and
        // opened afresh once that process has ended.
        using (var store = SqliteKeyValueStore.Open(DataPaths.Resolve(data).StoreFile, new MemoryLog()))
        {
            foreach (var (key, value) in progress) store.SetInt(key, value);
            store.Save();
        }

        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--drawings", drawings, "--data-dir", data, "--no-analytics"], withDisplay: false, timeoutMs: 180_000);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("broken.svg: not playable: ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("drawing rocket: 13 lamps", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("drawing skyline: 16 lamps", StringComparison.Ordinal));
        Assert.StartsWith("won 2/2 drawings in ", lines[^1]);
        using (var store = SqliteKeyValueStore.Open(DataPaths.Resolve(data).StoreFile, new MemoryLog()))
        {
            // The fallback of -1 equals none of the saved values, so a key that has gone missing
            // fails too.
            foreach (var (key, value) in progress) Assert.Equal(value, store.GetInt(key, -1));
            // Coins are the exception: those won on the drawings do go into the player's store.
            Assert.True(store.GetInt("CoinNumber", 0) > 0, "the coins of the drawings were not counted");
        }
    }
}
