using System.Globalization;
using Arcwire.Desktop.Tests.Exit;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>The options screen in the real window, driven by real keys.</summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests
{
    private const int Width = 360, Height = 640;

    private static RunningGame Start(TempDir dir) =>
        new(["--data-dir", dir.Path, "--no-ads", "--seed", "1", "--window-size", $"{Width}x{Height}"], dir.Path, withDisplay: true);

    /// <summary>The window, ready for keys: the pointer in it and the keyboard's focus on it.</summary>
    private static ulong Ready(RunningGame game, X11Client x)
    {
        Assert.True(game.WaitForLog("window: "), game.Log() + game.Error);
        var window = WindowTools.FindWindow(game.Id);
        WindowTools.Xdotool("mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), "20", "300");
        x.Focus(window);
        Thread.Sleep(300);
        return window;
    }

    /// <summary>One key pressed and held a little (a person's press), then let go.</summary>
    private static void Press(string key, int holdMs = 60)
    {
        WindowTools.Xdotool("keydown", key);
        Thread.Sleep(holdMs);
        WindowTools.Xdotool("keyup", key);
        Thread.Sleep(60);
    }

    [XdotoolFact]
    public void Escape_freezes_the_game_and_a_volume_set_with_the_keys_is_there_after_a_restart()
    {
        using var dir = new TempDir();
        using (var game = Start(dir))
        using (var x = new X11Client())
        {
            var window = Ready(game, x);
            // The game moves (the fire hint bobs), so two looks a second apart differ...
            var moving = x.Capture(window, Width, Height);
            Thread.Sleep(1000);
            Assert.False(moving.AsSpan().SequenceEqual(x.Capture(window, Width, Height)), "the game stood still before the options screen");

            Press("Escape");
            Assert.True(game.WaitForLog("options screen: open"), game.Log());
            // ...and with the options screen up it stands still.
            Thread.Sleep(300);
            var first = x.Capture(window, Width, Height);
            Thread.Sleep(1000);
            var second = x.Capture(window, Width, Height);
            Assert.True(first.AsSpan().SequenceEqual(second), "the window changed while the options screen was up");

            // Down to the volume, three steps down, then round to Quit: the orderly way out.
            Press("Down");
            Press("Left");
            Press("Left");
            Press("Left");
            Press("Up");
            Press("Up");
            Press("Return");
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("arcwire stopped: the player chose Quit on the options screen", game.Log());
        }
        Assert.Contains("\"master_volume\": 0.7", File.ReadAllText(dir.File("settings.json")));

        using (var again = Start(dir))
        using (var x = new X11Client())
        {
            var window = Ready(again, x);
            Assert.Contains("options: volume 70%", again.Log());
            x.SendDeleteWindow(window);
            Assert.Equal(0, again.WaitForExit());
        }
        Assert.Contains("\"master_volume\": 0.7", File.ReadAllText(dir.File("settings.json")));
    }

    [XdotoolFact]
    public void A_fire_key_chosen_on_the_options_screen_fires_and_Space_no_longer_does()
    {
        using var dir = new TempDir();
        using var game = Start(dir);
        using var x = new X11Client();
        var window = Ready(game, x);
        Assert.True(LogoShows(x.Capture(window, Width, Height)), "the home screen's logo is up at the start");

        // Down to the fire key, press it, then F; Escape closes the screen.
        Press("Escape");
        Assert.True(game.WaitForLog("options screen: open"), game.Log());
        for (int i = 0; i < 5; i++) Press("Down");
        Press("Return");
        Press("f");
        Press("Escape");
        Assert.True(game.WaitForLog("options screen: closed"), game.Log());
        Assert.Contains("\"fire_key\": \"f\"", File.ReadAllText(dir.File("settings.json")));

        // Space is no fire key now: the home screen stays.
        Press("space", holdMs: 300);
        Thread.Sleep(400);
        Assert.True(LogoShows(x.Capture(window, Width, Height)), "Space still fired");
        // F fires: the first press leaves the home screen.
        Press("f", holdMs: 300);
        Thread.Sleep(400);
        Assert.False(LogoShows(x.Capture(window, Width, Height)), "F did not fire");

        x.SendDeleteWindow(window);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("input: 1 fire key presses to the game", game.Log());
    }

    /// <summary>Whether the magenta logo of the home screen is on the screen (its band, 215 of 1280 from the top).</summary>
    private static bool LogoShows(byte[] bgrx)
    {
        int stride = bgrx.Length / Height, magenta = 0;
        int y0 = Height * 190 / 1280, y1 = Height * 240 / 1280;
        for (int y = y0; y < y1; y++)
            for (int px = Width / 5; px < Width * 4 / 5; px++)
            {
                int i = y * stride + px * 4;
                byte b = bgrx[i], g = bgrx[i + 1], r = bgrx[i + 2];
                if (r > 180 && g < 130 && b > 110) magenta++;
            }
        return magenta > 200;
    }
}
