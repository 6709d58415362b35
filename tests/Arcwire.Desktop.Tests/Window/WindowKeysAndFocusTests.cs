/*
 * Runs the real game on a display, with its data in a temporary folder, and judges it from outside
 * by its log, its pixels, its exit code and its settings file. The tests that send input first
 * wait for the log's window line, since the window must exist before it can be found, and then
 * give it the focus themselves. They finish by asking the window to close and expecting exit code
 * 0.
 */
using System.Text.RegularExpressions;
using Arcwire.Desktop.Tests.Exit;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>Alt+Enter, focus and the remembered window, in the real window with real input.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowKeysAndFocusTests
{
    /// <summary>
    /// The time is captured as text, to be compared with the one BackAt captures.
    /// </summary>
    [GeneratedRegex(@"focus lost, paused and frozen at game time ([0-9.]+) s")]
    private static partial Regex FrozenAt();

    /// <summary>
    /// Matches a switch in either direction, so the number of matches is the number of toggles so
    /// far. A line that gives a size after "window: ", such as "window: 450x800,", is not counted.
    /// </summary>
    [GeneratedRegex(@"window: (borderless full screen|windowed) \(Alt\+Enter or F11\)")]
    private static partial Regex Toggles();

    [GeneratedRegex(@"focus back, resuming at game time ([0-9.]+) s")]
    private static partial Regex BackAt();

    /// <summary>
    /// The folder belongs to the caller, so a test can write settings.json before the start and
    /// read it after the exit.
    /// </summary>
    private static RunningGame Start(TempDir dir, params string[] more) =>
        new(["--data-dir", dir.Path, "--no-ads", "--seed", "1", .. more], dir.Path, withDisplay: true);

    [XdotoolFact]
    public void Five_quick_alt_enters_toggle_full_screen_five_times_and_never_fire()
    {
        using var dir = new TempDir();
        // Enter is the fire key here: an Alt+Enter that leaked through would fire.
        File.WriteAllText(dir.File("settings.json"), "{ \"fire_key\": \"enter\" }");
        using var game = Start(dir);
        Assert.True(game.WaitForLog("window: "), game.Log() + game.Error);
        var window = WindowTools.FindWindow(game.Id);
        // The keyboard goes where the pointer is on a display without a window manager.
        WindowTools.Xdotool("mousemove", "--window", window.ToString(System.Globalization.CultureInfo.InvariantCulture), "20", "20");
        using (var x = new X11Client()) x.Focus(window);
        for (int i = 0; i < 5; i++)
        {
            // Alt down, Enter down and up, Alt up: a few milliseconds, far less than a frame.
            WindowTools.Xdotool("key", "alt+Return");
            var toggles = Toggles().Count(game.Log());
            // Waits up to 750 times 20 ms, about 15 seconds, for this press to be logged before
            // the next is sent, so a lost toggle fails at its own press.
            for (int wait = 0; wait < 750 && toggles < i + 1; wait++)
            {
                Thread.Sleep(20);
                toggles = Toggles().Count(game.Log());
            }
            Assert.True(toggles == i + 1, $"after {i + 1} presses {toggles} toggles:\n{game.Log()}");
        }
        using (var x = new X11Client()) x.SendDeleteWindow(window);
        // The log and the settings are read after the exit, when the game can write no more to
        // them.
        Assert.Equal(0, game.WaitForExit());
        var log = game.Log();
        Assert.True(log.Contains("input: 0 fire key presses to the game, 5 full-screen toggles", StringComparison.Ordinal), log);
        // Five toggles from a window end in full screen, and the next start remembers it.
        Assert.Contains("\"window_mode\": \"fullscreen\"", File.ReadAllText(dir.File("settings.json")));
    }

    [XdotoolFact]
    public void Without_focus_the_game_stands_still_on_the_screen_and_in_game_time_and_goes_on_when_focus_is_back()
    {
        using var dir = new TempDir();
        using var game = Start(dir, "--autofire", "30");
        Assert.True(game.WaitForLog("window: "), game.Log() + game.Error);
        var window = WindowTools.FindWindow(game.Id);
        var (w, h) = WindowTools.Size(window);
        using var x = new X11Client();
        // Focus has to be gained first, or taking it away would be no change for the game to
        // notice.
        x.Focus(window);
        Thread.Sleep(300);
        x.FocusNowhere();
        Assert.True(game.WaitForLog("focus lost, paused and frozen"), game.Log());
        // Let a frame or two go by, then compare the screen a second apart.
        Thread.Sleep(300);
        var first = x.Capture(window, w, h);
        Thread.Sleep(1000);
        var second = x.Capture(window, w, h);
        // The comparison is byte for byte, so a single pixel that moved within the second fails
        // the test.
        Assert.True(first.AsSpan().SequenceEqual(second), "the frozen window changed on the screen");

        x.Focus(window);
        Assert.True(game.WaitForLog("focus back, resuming"), game.Log());
        x.FocusFollowsPointer();
        var log = game.Log();
        // Both times are compared as logged: if game time had run on while the focus was away, the
        // second figure would be larger.
        Assert.Equal(FrozenAt().Match(log).Groups[1].Value, BackAt().Match(log).Groups[1].Value);
        Thread.Sleep(500);
        // Compared with the last frozen picture, so any drawing that moved on since then is
        // enough.
        Assert.False(x.Capture(window, w, h).AsSpan().SequenceEqual(second), "the game did not go on after focus came back");
        x.SendDeleteWindow(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [XdotoolFact]
    public void With_pause_on_focus_loss_off_the_game_runs_on_without_focus()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{ \"pauseOnFocusLoss\": false }");
        using var game = Start(dir);
        Assert.True(game.WaitForLog("window: "), game.Log() + game.Error);
        var window = WindowTools.FindWindow(game.Id);
        using var x = new X11Client();
        x.Focus(window);
        Thread.Sleep(300);
        x.FocusNowhere();
        // The loss is still logged as a pause with the setting off; the words "running on" in
        // place of "frozen" tell the two cases apart.
        Assert.True(game.WaitForLog("focus lost, paused (running on)"), game.Log());
        // The focus is the X server's state, not this client's, so without this it would stay on
        // no window after the connection closes.
        x.FocusFollowsPointer();
        x.SendDeleteWindow(window);
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void The_window_comes_back_where_and_as_large_as_it_was()
    {
        using var dir = new TempDir();
        // The future_setting entry is there to be carried through: after the run it must still be
        // in the file with its value, beside the window's place and size.
        File.WriteAllText(dir.File("settings.json"), "{ \"window_x\": 40, \"window_y\": 30, \"window_width\": 450, \"window_height\": 800, \"future_setting\": 3 }");
        // The run ends by itself after its 20 frames, so no close request is sent.
        using (var game = Start(dir, "--frames", "20"))
        {
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("window: 450x800,", game.Log());
            // The running version is swapped for a fixed 1.0.0 in the output, so the expected text
            // need not change with each release.
            Assert.Contains("arcwire 1.0.0: window 450x800", game.Output.Replace(GameVersion(), "1.0.0", StringComparison.Ordinal));
        }
        var settings = File.ReadAllText(dir.File("settings.json"));
        Assert.Contains("\"window_width\": 450", settings);
        Assert.Contains("\"window_x\": 40", settings);
        Assert.Contains("\"future_setting\": 3", settings);
    }

    /// <summary>
    /// Asks the game itself in a separate short run, which needs no display; the trim takes off the
    /// line end, which would keep the text from matching inside a line.
    /// </summary>
    private static string GameVersion() => ArcwireProcess.Run(["--version"], withDisplay: false).Output.Trim();
}
