using System.Diagnostics;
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
        var psi = ArcwireProcess.StartInfo(["--frames", "1500", "--data-dir", dir.File("data")]);
        psi.WorkingDirectory = start;
        using var game = Process.Start(psi)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir.File("data"), "arcwire.log");
        try
        {
            var id = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Arcwire$").Split('\n')[0].Trim();
            Assert.True(WaitForLog(log, "window:"), "the window did not open");
            var sw = Stopwatch.StartNew();
            // A press in the window's first moments (still loading) can go unseen: press until one is taken, then once more.
            for (var saved = 0; saved < 2;)
            {
                Xdotool("keydown", "--window", id, "F12");
                Thread.Sleep(80);
                Xdotool("keyup", "--window", id, "F12");
                if (WaitForLog(log, "screenshots: saved", count: saved + 1, timeoutMs: 2_000)) saved++;
                Assert.True(sw.ElapsedMilliseconds < 40_000, File.ReadAllText(log));
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
        var shots = Directory.GetFiles(Path.Combine(dir.File("data"), "screenshots"));
        Assert.InRange(shots.Length, 2, 10);
        Assert.All(shots, s => Assert.Matches(@"arcwire-\d{8}-\d{6}(-\d+)?\.png$", s));
        Assert.All(shots, s => Assert.True(Png.Read(s).Width > 0));
        Assert.Empty(Directory.GetFileSystemEntries(start));
    }

    private static bool WaitForLog(string path, string text, int count = 1, int timeoutMs = 20_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (File.Exists(path))
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var all = new StreamReader(s).ReadToEnd();
                if (all.Split(text).Length - 1 >= count) return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
