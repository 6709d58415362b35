using System.Globalization;
using Arcwire.Testing;

namespace Arcwire.Package.Tests;

/// <summary>
/// The Linux x64 archive as a player gets it: unpacked into an empty folder and run with an
/// environment that holds no .NET (only HOME, PATH without dotnet, and the display).
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class LinuxPackageTests(PackageBuild build) : IDisposable
{
    private readonly TempDir place = new("unpacked");
    private readonly TempDir home = new("home");

    public void Dispose()
    {
        place.Dispose();
        home.Dispose();
    }

    private string Unpack()
    {
        build.AssertBuilt();
        var tar = Tool.Run(Tool.Bare("tar", ["-xzf", build.Archive("linux-x64"), "-C", place.Path], home.Path, place.Path), TimeSpan.FromMinutes(2));
        Assert.True(tar.ExitCode == 0, tar.All);
        Assert.Single(Directory.GetFileSystemEntries(place.Path));
        return Path.Combine(place.Path, build.Top("linux-x64"));
    }

    private Tool.Result Play(string folder, string[] args, IDictionary<string, string>? extra = null, int seconds = 120) =>
        Tool.Run(Tool.Bare(Path.Combine(folder, "arcwire"), args, home.Path, place.Path, extra), TimeSpan.FromSeconds(seconds));

    [PackageFact]
    public void The_unpacked_game_prints_its_version_and_plays_headless_without_dotnet()
    {
        var game = Unpack();
        var version = Play(game, ["--version"]);
        Assert.True(version.ExitCode == 0, version.All);
        Assert.Equal(build.Version, version.Output.Trim());

        var data = Path.Combine(home.Path, "saves");
        var run = Play(game, ["--headless", "--frames", "60", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("headless: game, 60 frames", run.Output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "arcwire.log"));
        Assert.Contains($"arcwire {build.Version} starting", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "arcwire.db")), "no save store");

        // The bot plays the first big level through the drawings' import, the ad card and the
        // store: the code that finds methods by name works in the native build too.
        var bot = Play(game, ["--headless", "--autoplay", "--levels", "0-2"]);
        Assert.True(bot.ExitCode == 0, bot.All);
        Assert.Contains("won 3/3 little levels", bot.Output, StringComparison.Ordinal);
        // Nothing written beside the game: saves, settings and logs went to their folders.
        Assert.Equal([build.Top("linux-x64")], Directory.GetFileSystemEntries(place.Path).Select(Path.GetFileName));
    }

    // Each window test has an X server of its own (xvfb-run -a), so no other test's window can
    // get in the way of this one's start; the game sees only DISPLAY, XAUTHORITY, HOME and PATH.
    // xvfb-run -a looks for a free display from 99 up: two of them starting at once (the other test
    // projects run beside this one) can take the same number, and the second server never starts.
    // A random first number keeps them apart.
    private Tool.Result UnderOwnDisplay(string program, params string[] args) =>
        Tool.Run(Tool.Bare("xvfb-run", ["-a", "-n", Random.Shared.Next(200, 30_000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1400x24", program, .. args], home.Path, place.Path), TimeSpan.FromMinutes(2));

    [PackageFact("xvfb-run")]
    public void The_unpacked_game_opens_its_window_on_the_home_screen()
    {
        var game = Unpack();
        var shot = Path.Combine(home.Path, "home.png");
        var r = UnderOwnDisplay(Path.Combine(game, "arcwire"), "--data-dir", Path.Combine(home.Path, "saves"), "--screenshot", shot, "--at-frame", "60", "--window-size", "540x960");
        Assert.True(r.ExitCode == 0, r.All);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The title in neon pink high up, the fire button's cyan ring low in the middle.
        Assert.True(Count(png, 0.10, 0.22, 0.1, 0.9, (r, g, b) => r > 180 && g < 130 && b > 110) > 500, "no pink title at the top of the home screen");
        Assert.True(Count(png, 0.80, 0.97, 0.3, 0.7, (r, g, b) => g > 150 && b > 180 && r < 160) > 200, "no cyan fire button at the bottom");
    }

    [PackageFact("xvfb-run", "xdotool", "xprop")]
    public void The_window_carries_the_game_icon()
    {
        var game = Unpack();
        // Starts the game, waits for its window and reads the window's icon property.
        const string script = """
            "$1" --data-dir "$2" --window-size 360x640 --no-ads >"$2.out" 2>&1 &
            pid=$!
            i=0
            while [ $i -lt 240 ] && kill -0 $pid 2>/dev/null; do
              for w in $(xdotool search --pid $pid 2>/dev/null); do
                size=$(xprop -id "$w" _NET_WM_ICON | grep -o -m 1 'Icon ([0-9]* x [0-9]*)')
                if [ -n "$size" ]; then echo "$size"; kill $pid; wait $pid; exit 0; fi
              done
              sleep 0.25
              i=$((i + 1))
            done
            kill $pid 2>/dev/null
            echo "no icon on the game's window; the game said:"
            cat "$2.out"
            exit 1
            """;
        var r = UnderOwnDisplay("sh", "-c", script, "sh", Path.Combine(game, "arcwire"), Path.Combine(home.Path, "saves"));
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Icon (128 x 128)", r.Output, StringComparison.Ordinal);
    }

    private static int Count(Png png, double top, double bottom, double left, double right, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = (int)(png.Height * top); y < (int)(png.Height * bottom); y++)
            for (int x = (int)(png.Width * left); x < (int)(png.Width * right); x++)
            {
                var (r, g, b, _) = png.At(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
