using System.Diagnostics;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>Runs the built program (<c>dotnet arcwire.dll ...</c>, copied next to the tests) as a player would.</summary>
public static class ArcwireProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "arcwire.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("the desktop program is not built next to the tests", path);
            return path;
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// A packaged build to run instead (ARCWIRE_PROGRAM, the unpacked package's executable), so the
    /// same tests can be run against the native build.
    /// </summary>
    public static string? PackagedProgram => Environment.GetEnvironmentVariable("ARCWIRE_PROGRAM") is { Length: > 0 } p ? p : null;

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool withDisplay = true)
    {
        var psi = new ProcessStartInfo(PackagedProgram ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (PackagedProgram is null) psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        return psi;
    }

    public static Result Run(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 60_000)
    {
        using var p = Process.Start(StartInfo(args, withDisplay))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"arcwire {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fresh folder for one test's saves and logs, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arcwire-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that needs a display (CI runs the suite under xvfb-run); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ArcwireProcess.HasDisplay) Skip = "no DISPLAY: window tests run under xvfb-run";
    }
}

/// <summary>A window fact that also drives real input with xdotool; skipped without either.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!ArcwireProcess.HasDisplay) Skip = "no DISPLAY: window tests run under xvfb-run";
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed (.ci/run installs it)";
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator).Any(d => System.IO.File.Exists(System.IO.Path.Combine(d, tool)));
}

/// <summary>
/// Tests that open the program's window run one at a time: two windows opening at once on one
/// X server can make the window library fail to start (the process then dies with 139).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
