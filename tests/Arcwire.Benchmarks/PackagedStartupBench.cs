using System.Diagnostics;
using System.Globalization;

namespace Arcwire.Benchmarks;

/// <summary>
/// Start-up of the packaged game against the framework-dependent build, side by side in one run:
/// the builds take turns, run after run, so the machine's load falls on all of them alike.
/// The programs come from the environment (build/bench-startup.sh sets them):
/// ARCWIRE_PACKAGED (the unpacked package's arcwire), ARCWIRE_READYTORUN (optional: the same
/// package built ReadyToRun instead of native) and ARCWIRE_FDD (arcwire.dll of a plain build,
/// run by the dotnet host).
/// </summary>
public static class PackagedStartupBench
{
    private const int Runs = 15;

    public static string Run()
    {
        var builds = new List<(string name, string program, string? dll)>();
        if (Environment.GetEnvironmentVariable("ARCWIRE_PACKAGED") is { Length: > 0 } packaged) builds.Add(("packaged (native)", packaged, null));
        if (Environment.GetEnvironmentVariable("ARCWIRE_READYTORUN") is { Length: > 0 } r2r) builds.Add(("packaged (ReadyToRun)", r2r, null));
        if (Environment.GetEnvironmentVariable("ARCWIRE_FDD") is { Length: > 0 } fdd) builds.Add(("framework-dependent (dotnet arcwire.dll)", "dotnet", fdd));
        if (builds.Count < 2) return "package start-up: skipped (set ARCWIRE_PACKAGED and ARCWIRE_FDD, or run build/bench-startup.sh)";

        var cases = new List<(string what, string[] args)>
        {
            ("--version", ["--version"]),
            ("headless, 1 frame, fresh data folder", ["--headless", "--frames", "1"]),
        };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            cases.Add(("window 720 x 1280, 1 frame drawn, fresh data folder", ["--frames", "1", "--no-ads"]));

        var lines = new List<string> { $"package start-up, {Runs} runs each, builds taking turns; load average {LoadAverage()}" };
        foreach (var (what, args) in cases)
        {
            var times = builds.Select(_ => new List<double>()).ToList();
            for (int run = 0; run < Runs; run++)
            {
                for (int b = 0; b < builds.Count; b++)
                    times[b].Add(TimeOnce(builds[b].program, builds[b].dll, args));
            }
            lines.Add($"  {what}:");
            for (int b = 0; b < builds.Count; b++)
            {
                var t = times[b].Order().ToList();
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"    {builds[b].name,-42} median {t[t.Count / 2],6:0} ms, fastest {t[0],6:0} ms, slowest {t[^1],6:0} ms"));
            }
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Wall time from starting the process to its exit, in milliseconds.</summary>
    private static double TimeOnce(string program, string? dll, string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "arcwire-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (dll is not null) psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (args[0] != "--version") { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(data); }
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
            }
            double ms = clock.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {error.Result}{output.Result}");
            return ms;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }
}
