/*
 * Runs the real program with a window, waits until its log shows play has begun, then takes away
 * the window or the whole X server. Both tests then read what the ended process left in its data
 * folder: the last log line, the absence of a write-ahead file and the last analytics entry. The
 * exit code tells the two endings apart, 0 for a closed window and 1 for a lost display.
 * WindowTools wraps the xdotool command to find the game's window and measure it.
 */
using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Exit;

/// <summary>The window's ways out: the close button (the window manager's close request) and the X server going away.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowExitTests
{
    [XdotoolFact]
    public void Closing_the_window_pauses_the_game_saves_and_exits_0()
    {
        using var dir = new TempDir();
        using var game = new RunningGame(["--data-dir", dir.Path, "--no-ads"], dir.Path, withDisplay: true);
        Assert.True(game.WaitForLog("大关:"), game.Log() + game.Error);
        var window = WindowTools.FindWindow(game.Id);
        using (var x = new X11Client()) x.SendDeleteWindow(window);
        Assert.Equal(0, game.WaitForExit());

        var paths = DataPaths.Resolve(dir.Path);
        Assert.EndsWith("info: arcwire stopped: the window was closed", File.ReadAllLines(paths.LogFile)[^1]);
        // SQLite deletes its write-ahead file when the last connection closes cleanly. Look for it
        // before this test opens the store itself, which could create one again.
        Assert.False(File.Exists(paths.StoreFile + "-wal"), "the store was not closed");
        Assert.Contains("holding_coins", File.ReadAllLines(paths.AnalyticsFile)[^1]);
        using var store = SqliteKeyValueStore.Open(paths.StoreFile, new MemoryLog());
        Assert.Equal(1, store.GetInt("FirstOpenAppToUploadFirstPlayLevel", 0));
    }

    [WindowFact]
    public void Losing_the_display_connection_still_saves_logs_why_and_exits_1()
    {
        if (!XdotoolFactAttribute.OnPath("Xvfb")) return;
        using var dir = new TempDir();
        // A display of this test's own, to take away under the game.
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "800x1300x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Drains the error pipe, so that Xvfb cannot block on a full one.
            _ = xvfb.StandardError.ReadToEndAsync();
            // With -displayfd 1 Xvfb picks a free display and prints its number once it is ready,
            // so this read also waits for the server. A printed 7 becomes DISPLAY=:7 below; null
            // means Xvfb ended without printing one.
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not say its display number");
            using var game = new RunningGame(["--data-dir", dir.Path, "--no-ads"], dir.Path, withDisplay: true,
                environment: new Dictionary<string, string> { ["DISPLAY"] = ":" + number.Trim() });
            Assert.True(game.WaitForLog("大关:"), game.Log() + game.Error);
            xvfb.Kill();
            xvfb.WaitForExit();
            Assert.Equal(1, game.WaitForExit());

            var paths = DataPaths.Resolve(dir.Path);
            Assert.EndsWith("info: arcwire stopped: the display connection was lost", File.ReadAllLines(paths.LogFile)[^1]);
            Assert.False(File.Exists(paths.StoreFile + "-wal"), "the store was not closed");
            Assert.Contains("holding_coins", File.ReadAllLines(paths.AnalyticsFile)[^1]);
        }
        finally
        {
            // Only needed when a check failed before the kill above.
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }
}

/// <summary>Finding the game's window and reading its size with xdotool.</summary>
public static class WindowTools
{
    /// <summary>The X window of the game process <paramref name="pid"/> (polls until it is mapped).</summary>
    public static ulong FindWindow(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var (code, output) = Xdotool("search", "--onlyvisible", "--name", "^Arcwire$");
            if (code == 0)
                foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    // Another copy of the game may have the same title, so the process id decides.
                    // Without a match the search repeats every 50 ms for up to 60 s.
                    var (c, owner) = Xdotool("getwindowpid", line);
                    if (c == 0 && owner.Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return ulong.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no window of process {pid}");
    }

    /// <summary>The window's size in window pixels.</summary>
    public static (int Width, int Height) Size(ulong window)
    {
        var (_, shell) = Xdotool("getwindowgeometry", "--shell", window.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Takes the text after "name=": for WIDTH=800 it skips 5 + 1 characters and leaves 800.
        // First throws when the field is missing, which is how a failed xdotool call shows here.
        string Field(string name) => shell.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        return (int.Parse(Field("WIDTH"), System.Globalization.CultureInfo.InvariantCulture), int.Parse(Field("HEIGHT"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A non-zero exit code is returned, not thrown, because a search that finds nothing yet is
    /// normal while FindWindow polls.
    /// </summary>
    public static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while xdotool runs; a full pipe would otherwise stall it until the
        // 20 s limit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return (p.ExitCode, output.Result);
    }
}
