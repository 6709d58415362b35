/*
 * Supplies the packaging tests with finished archives, either built by running build/package.sh or
 * taken from the folder that ARCWIRE_PACKAGES names. PackageCollection makes xunit create one
 * instance, share it among the test classes of the collection and dispose it after the last of
 * them. An unsuccessful build or an absent archive does not throw in the constructor but is kept
 * in BuildResult, so a test calls AssertBuilt before it opens an archive. Archive and Top derive
 * their names from Version, which must agree with the names the script gives.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Arcwire.Package.Tests;

/// <summary>
/// Builds every platform's archive once (build/package.sh into a temporary folder) for all the
/// tests of the collection, and removes them afterwards.
/// </summary>
public sealed partial class PackageBuild : IDisposable
{
    public static readonly string[] Platforms = ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    public PackageBuild()
    {
        RepoRoot = FindRepoRoot();
        Version = VersionLine().Match(File.ReadAllText(Path.Combine(RepoRoot, "Directory.Build.props"))).Groups[1].Value;
        // CI builds the archives before the tests (ARCWIRE_PACKAGES); a test run of its own builds them here.
        if (Environment.GetEnvironmentVariable("ARCWIRE_PACKAGES") is { Length: > 0 } prebuilt)
        {
            // Set before the check below, because Archive reads this field and Version.
            archives = prebuilt;
            ownFolder = false;
            var missing = Platforms.Where(r => !File.Exists(Archive(r))).ToList();
            // Absent archives take the form of a failed run, so AssertBuilt reports both cases
            // alike.
            BuildResult = missing.Count == 0
                ? new Tool.Result(0, "", "")
                : new Tool.Result(1, "", $"ARCWIRE_PACKAGES ({prebuilt}) lacks the archives of {string.Join(", ", missing)}");
            return;
        }
        archives = Path.Combine(Folder, "archives");
        Directory.CreateDirectory(Folder);
        var clock = Stopwatch.StartNew();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "build", "package.sh"));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(archives);
        // The test runner's own build variables would steer the inner build.
        foreach (var key in psi.Environment.Keys.ToList())
        {
            // Removing is possible here because the loop walks a copy of the keys. PATH and HOME
            // stay, so the script still finds its tools.
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.Equals("MSBuildExtensionsPath", StringComparison.OrdinalIgnoreCase)
                || key.Equals("MSBuildSDKsPath", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        }
        // A build that exceeds the limit is killed with its child processes and comes back as exit
        // code -1, not as an exception.
        BuildResult = Tool.Run(psi, TimeSpan.FromMinutes(20));
        BuildTime = clock.Elapsed;
    }

    public string RepoRoot { get; }
    /// <summary>The version of Directory.Build.props, the only place it is set.</summary>
    public string Version { get; }
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "arcwire-package-test-" + Guid.NewGuid().ToString("N"));
    public Tool.Result BuildResult { get; }
    /// <summary>
    /// Stays zero when the archives were prebuilt.
    /// </summary>
    public TimeSpan BuildTime { get; }

    private readonly string archives;
    /// <summary>
    /// Initialised before the constructor body runs; only the prebuilt branch clears it, which
    /// keeps Dispose from deleting a folder that this run did not create.
    /// </summary>
    private readonly bool ownFolder = true;

    /// <summary>
    /// With version 1.2.0, linux-x64 gives arcwire-1.2.0-linux-x64.tar.gz and win-x64 gives
    /// arcwire-1.2.0-win-x64.zip.
    /// </summary>
    public string Archive(string rid) =>
        Path.Combine(archives, $"arcwire-{Version}-{rid}" + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    /// <summary>The archive's top folder name.</summary>
    public string Top(string rid) => $"arcwire-{Version}-{rid}";

    public void AssertBuilt()
    {
        Assert.True(BuildResult.ExitCode == 0, $"build/package.sh failed ({BuildResult.ExitCode}):\n{BuildResult.Output}\n{BuildResult.Error}");
    }

    public void Dispose()
    {
        if (!ownFolder) return;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Arcwire.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Arcwire.sln) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionLine();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackageCollection : ICollectionFixture<PackageBuild>
{
    public const string Name = "package";
}
