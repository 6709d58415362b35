using System.Diagnostics;
using System.IO.Compression;

namespace Arcwire.Package.Tests;

/// <summary>
/// The Windows archive's Arcwire.exe run here under Wine, with a fresh Wine folder and a fresh
/// data folder: the Windows build's start-up, save store and plug-ins for real. Where Wine itself
/// cannot start on this machine the test says why and is skipped.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class WindowsUnderWineTests(PackageBuild build) : IDisposable
{
    private readonly TempDir place = new("unpacked");
    private readonly TempDir home = new("home");
    private string Prefix => Path.Combine(home.Path, "wine");

    public void Dispose()
    {
        // The Wine server of this test's own Wine folder, and nothing else.
        if (Tool.OnPath("wineserver")) Tool.Run(Wine("wineserver", ["-k"]), TimeSpan.FromSeconds(30));
        place.Dispose();
        home.Dispose();
    }

    private ProcessStartInfo Wine(string program, string[] args)
    {
        // Wine 8 cannot keep up with the runtime's write-xor-execute code pages (an internal runtime
        // error, now and then, once dynamic methods are collected), so that protection is off for
        // every run under Wine; on Windows itself the program keeps it.
        var env = new Dictionary<string, string> { ["WINEPREFIX"] = Prefix, ["WINEDEBUG"] = "-all", ["DOTNET_EnableWriteXorExecute"] = "0" };
        return Tool.Bare(program, args, home.Path, place.Path, env);
    }

    /// <summary>A Windows path to a folder here (Wine shows the root of the file system as Z:).</summary>
    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    [WineFact]
    public void The_windows_program_prints_its_version_and_plays_headless_under_wine()
    {
        build.AssertBuilt();
        ZipFile.ExtractToDirectory(build.Archive("win-x64"), place.Path);
        var exe = Path.Combine(place.Path, build.Top("win-x64"), "Arcwire.exe");

        var version = Tool.Run(Wine("wine", [exe, "--version"]), TimeSpan.FromMinutes(4));
        Assert.True(version.ExitCode == 0, $"Arcwire.exe --version under Wine: {version.All}");
        Assert.Equal(build.Version, version.Output.Trim());

        var data = Path.Combine(home.Path, "saves");
        var run = Tool.Run(Wine("wine", [exe, "--headless", "--frames", "60", "--data-dir", WindowsPath(data)]), TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("headless: game, 60 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains($"arcwire {build.Version} starting", File.ReadAllText(Path.Combine(data, "arcwire.log")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "arcwire.db")), "no save store");
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")), "the analytics plug-in wrote nothing");

        // The bot through three little levels (drawings, ad card, store).
        var bot = Tool.Run(Wine("wine", [exe, "--headless", "--autoplay", "--levels", "0-2"]), TimeSpan.FromMinutes(4));
        Assert.True(bot.ExitCode == 0, bot.All);
        Assert.Contains("won 3/3 little levels", bot.Output, StringComparison.Ordinal);
    }
}

/// <summary>A fact that needs Wine (.ci/run installs it); skipped, with Wine's own words, where Wine does not start.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Needs.Missing(["wine"]) is string missing)
        {
            Skip = missing + " (Wine: Debian's wine and wine64)";
            return;
        }
        var psi = new ProcessStartInfo("wine", ["--version"]);
        var r = Tool.Run(psi, TimeSpan.FromSeconds(30));
        if (r.ExitCode != 0) Skip = $"Wine does not start here: {r.All.Trim()}";
    }
}
