/*
 * Starts the built program as a separate process and judges it from outside: exit code, output,
 * log file, screenshot pixels and a real mouse click. The picture and click tests need a display
 * and use the test scene, whose square and button sit at known places. To find them, world points
 * become logical points on a 720 x 1280 screen with y up, and Letterbox turns those into window
 * pixels.
 */
using System.Diagnostics;
using System.Numerics;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>The built program, run as a player runs it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests
{
    [Fact]
    public void Headless_run_plays_the_frames_exits_zero_and_logs_into_the_data_folder()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], withDisplay: false);
        // The program's error text is the failure message, as the exit code alone would not say
        // what went wrong.
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("5 frames", r.Output);
        var log = File.ReadAllText(dir.File("arcwire.log"));
        Assert.Contains("headless:", log);
        Assert.Contains("arcwire stopped", log);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_in_one_line_and_exits_2()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--data-dir", dir.Path], withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("no display: ", lines[0]);
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var r = ArcwireProcess.Run(["--no-such-option"], withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--no-such-option", r.Error);
        Assert.Contains("Usage:", r.Error);
        Assert.Contains("--headless", r.Error);
        Assert.Equal("", r.Output);
    }

    [WindowFact]
    public void A_screenshot_shows_the_scene_the_right_way_up()
    {
        using var dir = new TempDir();
        // The frames folder does not exist yet, so the program has to create it.
        var shot = dir.File("frames/out.png");
        var r = ArcwireProcess.Run(["--test-scene", "--screenshot", shot, "--at-frame", "30", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.Error);
        var png = Png.Read(shot);
        Assert.True(png.Width >= 90 && png.Height >= 160, $"{png.Width}x{png.Height}");

        var colours = new HashSet<(byte, byte, byte)>();
        // Every fourth pixel each way is enough to tell a drawn scene from a flat one, at a
        // sixteenth of the reads.
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (cr, cg, cb, _) = png.At(x, y);
                colours.Add((cr, cg, cb));
            }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame is (nearly) flat");

        // The test scene's highlight square sits at world (1.2, 0.5): right of centre, above it.
        var box = Letterbox.Fit(png.Width, png.Height, 720, 1280);
        // (1.2, 0.5) becomes logical (616, 747); the mirrored point below is (104, 747), the same
        // height on the other side of the centre.
        var (hx, hy) = Pixel(box, WorldToLogical(new Vector2(1.2f, 0.5f)));
        var (mx, _) = Pixel(box, WorldToLogical(new Vector2(-1.2f, 0.5f)));
        var highlight = png.At(hx, hy);
        // Cyan-green (the glow lifts it a little towards white).
        Assert.True(highlight.g > 200 && highlight.r < 200 && highlight.b > 150, $"highlight square: {highlight}");
        // A picture flipped left to right would show the square here.
        var mirrored = png.At(mx, hy);
        Assert.True(mirrored.g < 100, $"left of centre should be empty: {mirrored}");

        // The fire button is at the bottom (logical y 100 of 1280, y up), magenta.
        var (bx, by) = Pixel(box, new Vector2(230, 100));
        var button = png.At(bx, by);
        Assert.True(button.r > 150 && button.g < 100 && button.b > 100, $"fire button: {button}");
        // 1180 is 1280 - 100, the button's height mirrored: an upside-down picture would show it
        // there.
        var (_, ty) = Pixel(box, new Vector2(230, 1180));
        var above = png.At(bx, ty);
        Assert.False(above.r > 150 && above.g < 100 && above.b > 100, $"the button must not be at the top: {above}");
    }

    [XdotoolFact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        using var dir = new TempDir();
        // 1200 frames leave time to find the window and click, and still end the run if nothing
        // stops it.
        using var game = Process.Start(ArcwireProcess.StartInfo(["--test-scene", "--frames", "1200", "--data-dir", dir.Path]))!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // --sync makes xdotool wait until a window matches; it may print several ids, one a
            // line, and the first is used.
            var id = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Arcwire$").Split('\n')[0].Trim();
            var geometry = Xdotool("getwindowgeometry", "--shell", id);
            int w = int.Parse(Field(geometry, "WIDTH"), CultureInfo.InvariantCulture), h = int.Parse(Field(geometry, "HEIGHT"), CultureInfo.InvariantCulture);
            // The button is given in logical units, so the click lands on it whatever size the
            // window manager chose.
            var at = Letterbox.Fit(w, h, 720, 1280).ToWindow(new Vector2(360, 100));
            // The log speaks of the window once it is up; a click sent earlier could be lost.
            WaitForLog(dir.File("arcwire.log"), "window:");
            // Down and up back to back: far less than a frame apart.
            Xdotool("mousemove", "--window", id, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1");
            Assert.True(WaitForLog(dir.File("arcwire.log"), "fire button clicked (1)"), File.ReadAllText(dir.File("arcwire.log")));
        }
        finally
        {
            // A failed check would otherwise leave the game running after the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The world's origin is the centre of the screen, (360, 640), and 6 world units fill its
    /// height of 1280, with the same scale across.
    /// </summary>
    private static Vector2 WorldToLogical(Vector2 world) => new(360 + world.X * 1280 / 6f, 640 + world.Y * 1280 / 6f);

    private static (int x, int y) Pixel(Letterbox box, Vector2 logical)
    {
        var p = box.ToWindow(logical);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Reads the whole file again every 50 ms until the text appears, and returns false when the
    /// time is up. A file that does not exist yet counts as "not there yet".
    /// </summary>
    private static bool WaitForLog(string path, string text, int timeoutMs = 15_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (File.Exists(path))
            {
                // The game still has the log open for writing, so the reader must allow that
                // sharing or the open can fail.
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(s).ReadToEnd().Contains(text)) return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Takes the value from a NAME=value line: WIDTH=540 gives 540. The "=" is part of the match,
    /// so a longer name with the same start is passed over; a missing name throws.
    /// </summary>
    private static string Field(string shell, string name) =>
        shell.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed on whole with no shell between, so a pattern like ^Arcwire$
        // needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        // The output has been read to its end by now, so the wait covers only the exit itself.
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
