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
        Directory.CreateDirectory(Folder);
        var clock = Stopwatch.StartNew();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "build", "package.sh"));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(Path.Combine(Folder, "archives"));
        // The test runner's own build variables would steer the inner build.
        foreach (var key in psi.Environment.Keys.ToList())
        {
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.Equals("MSBuildExtensionsPath", StringComparison.OrdinalIgnoreCase)
                || key.Equals("MSBuildSDKsPath", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        }
        BuildResult = Tool.Run(psi, TimeSpan.FromMinutes(20));
        BuildTime = clock.Elapsed;
    }

    public string RepoRoot { get; }
    /// <summary>The version of Directory.Build.props, the only place it is set.</summary>
    public string Version { get; }
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "arcwire-package-test-" + Guid.NewGuid().ToString("N"));
    public Tool.Result BuildResult { get; }
    public TimeSpan BuildTime { get; }

    public string Archive(string rid) =>
        Path.Combine(Folder, "archives", $"arcwire-{Version}-{rid}" + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    /// <summary>The archive's top folder name.</summary>
    public string Top(string rid) => $"arcwire-{Version}-{rid}";

    public void AssertBuilt()
    {
        Assert.True(BuildResult.ExitCode == 0, $"build/package.sh failed ({BuildResult.ExitCode}):\n{BuildResult.Output}\n{BuildResult.Error}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string FindRepoRoot()
    {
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
