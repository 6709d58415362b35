using System.Diagnostics;

namespace Arcwire.Package.Tests;

/// <summary>Running programs the way a player's shell would, with nothing of the test runner's.</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
    }

    public static Result Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n(timed out after {timeout.TotalSeconds:0} s)");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A start with an empty environment (as <c>env -i</c>) but for HOME, PATH and the given
    /// variables. PATH is a folder of links to /usr/bin and /bin without any dotnet, so nothing
    /// the program starts can reach an installed .NET.
    /// </summary>
    public static ProcessStartInfo Bare(string program, IEnumerable<string> args, string home, string workDir, IDictionary<string, string>? extra = null)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = NoDotnetPath;
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return psi;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static readonly Lazy<string> noDotnetPath = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "arcwire-package-test-path-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        foreach (var from in new[] { "/usr/bin", "/bin" })
        {
            if (!Directory.Exists(from)) continue;
            foreach (var f in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.GetFileName(f);
                var link = Path.Combine(dir, name);
                if (name.StartsWith("dotnet", StringComparison.Ordinal) || File.Exists(link) || Directory.Exists(link)) continue;
                File.CreateSymbolicLink(link, f);
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    public static string NoDotnetPath => noDotnetPath.Value;
}

/// <summary>A fresh folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string? name = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arcwire-package-" + Guid.NewGuid().ToString("N")[..12], name ?? "d");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(System.IO.Path.GetDirectoryName(Path)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// What a package test needs on PATH: the programs it names, and, unless CI built the archives
/// beforehand (ARCWIRE_PACKAGES), what build/package.sh needs. A machine without them skips the
/// test with the list (.ci/run installs them all).
/// </summary>
public static class Needs
{
    public static string? Missing(IEnumerable<string> tools)
    {
        var missing = tools.Where(t => !Tool.OnPath(t)).ToList();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ARCWIRE_PACKAGES")))
        {
            missing.AddRange(new[] { "rsvg-convert", "zip", "tar" }.Where(t => !Tool.OnPath(t)));
            if (!Tool.OnPath("gcc") && !Tool.OnPath("clang")) missing.Add("gcc or clang");
        }
        return missing.Count == 0 ? null : $"not installed: {string.Join(", ", missing.Distinct())} (.ci/run installs them)";
    }
}

/// <summary>A package test fact (see <see cref="Needs"/>), with the further programs it names.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(params string[] tools) { Skip = Needs.Missing(tools); }
}

/// <summary>A package test theory (see <see cref="Needs"/>), with the further programs it names.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute(params string[] tools) { Skip = Needs.Missing(tools); }
}
