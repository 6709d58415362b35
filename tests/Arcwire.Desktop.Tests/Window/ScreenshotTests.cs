using System.Diagnostics;
using Arcwire.Desktop.Tests.Exit;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>F12 in the window: the picture lands in the screenshots folder under a name of its own, never where the game was started.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    [XdotoolFact]
    public void F12_saves_a_screenshot_into_the_screenshots_folder_and_nothing_into_the_working_directory()
    {
        using var dir = new TempDir();
        var start = Directory.CreateDirectory(dir.File("started-here")).FullName;
        var data = dir.File("data");
        using (var game = new RunningGame(["--frames", "1500", "--data-dir", data], data, withDisplay: true, workingDirectory: start))
        {
            Assert.True(game.WaitForLog("window:"), "the window did not open: " + game.Error);
            var id = WindowTools.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Arcwire$").Output.Split('\n')[0].Trim();
            // A press in the window's first moments (still loading) can go unseen: press until one is taken, then once more.
            var clock = Stopwatch.StartNew();
            for (var saved = 0; saved < 2;)
            {
                WindowTools.Xdotool("keydown", "--window", id, "F12");
                Thread.Sleep(80);
                WindowTools.Xdotool("keyup", "--window", id, "F12");
                var wait = Stopwatch.StartNew();
                while (Saved(game) <= saved && wait.ElapsedMilliseconds < 2_000) Thread.Sleep(30);
                saved = Saved(game);
                Assert.True(clock.ElapsedMilliseconds < 40_000, game.Log());
            }
        }
        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"));
        Assert.InRange(shots.Length, 2, 10);
        Assert.All(shots, s => Assert.Matches(@"arcwire-\d{8}-\d{6}(-\d+)?\.png$", s));
        Assert.All(shots, s => Assert.True(Png.Read(s).Width > 0));
        Assert.Empty(Directory.GetFileSystemEntries(start));
    }

    private static int Saved(RunningGame game) => game.Log().Split("screenshots: saved").Length - 1;
}
