using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Arcwire.Game.Bot;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// The window measured against its floor: the benchmarks project's plain window-library program
/// (<c>Arcwire.Benchmarks floor</c>) drawing a scene like the game's at the same size. This machine
/// is shared, so the two are run in interleaved rounds (the order alternating) and every goal is a
/// ratio taken within a round; the lines give the medians over the rounds.
///
/// Measured: the window's frames with and without the glow at 720 × 1280 (and the glow's cost at
/// 1440 × 2560), the frame's processor time on all threads, its allocations, the first presented
/// frame of a fresh process and the peak resident memory of a one-frame run.
/// </summary>
internal static partial class FloorComparison
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One run's figures (NaN where its line did not say).</summary>
    public readonly record struct Figures(double Median, double P99, double Processor, double Bytes, double BytesMean, double Gen0, double PeakMb)
    {
        public static Figures Parse(string line) => new(
            Number(FrameMedian(), line), Number(FrameP99(), line), Number(ProcessorPart(), line),
            Number(BytesPerFrame(), line), Number(BytesMeanPart(), line), Number(Gen0Part(), line), Number(Peak(), line));
    }

    public static IEnumerable<string> Run(Func<string[], int, (int code, string output, string error)> runSelf, int rounds = 5, int frames = 300)
    {
        var floor = Find();
        if (floor is null)
        {
            yield return "window against the floor: the floor program is not built (dotnet build tests/Arcwire.Benchmarks -c Release, or ARCWIRE_FLOOR=path of Arcwire.Benchmarks.dll)";
            yield break;
        }
        yield return $"window against the floor: {rounds} rounds interleaved, {frames} frames a run, machine load {Load()} at the start";

        var floorScene = new List<Figures>();
        var floorClear = new List<Figures>();
        var on = new List<Figures>();
        var off = new List<Figures>();
        var failures = new List<string>();
        string f = frames.ToString(Inv);
        for (int r = 0; r < rounds; r++)
        {
            var steps = new (string name, Func<Figures?> run, List<Figures> into)[]
            {
                ("floor", () => Floor(floor, ["--frames", f], failures), floorScene),
                ("glow on", () => Game(runSelf, ["--bench-window", f], failures), on),
                ("glow off", () => Game(runSelf, ["--bench-window", f, "--no-bloom"], failures), off),
                ("floor clear", () => Floor(floor, ["--frames", f, "--clear"], failures), floorClear),
            };
            if (r % 2 == 1) Array.Reverse(steps);
            foreach (var (_, run, into) in steps)
                if (run() is Figures x) into.Add(x);
        }
        if (failures.Count > 0) yield return "window against the floor: failed runs: " + string.Join(" | ", failures.Distinct().Take(3));
        if (floorScene.Count == 0 || on.Count == 0) yield break;

        yield return "  floor scene 720x1280 (60 additive strips, 200 additive particles, quarter-size glow in four passes): " + Describe(floorScene);
        yield return "  floor, clear and present only: " + Describe(floorClear);
        yield return "  game, level 1 with fire held, glow on: " + Describe(on) + ", " + Memory(on);
        yield return "  game, glow off: " + Describe(off);
        int n = Math.Min(on.Count, floorScene.Count);
        yield return F($"  game glow on / floor scene (per round): median {Ratio(on, floorScene, x => x.Median):0.00}x, p99 {Ratio(on, floorScene, x => x.P99):0.00}x, processor {Ratio(on, floorScene, x => x.Processor):0.00}x   [goal 1.0x]");
        if (off.Count > 0)
            yield return F($"  glow on / glow off (per round): median {Ratio(on, off, x => x.Median):0.00}x, p99 {Ratio(on, off, x => x.P99):0.00}x, processor {Ratio(on, off, x => x.Processor):0.00}x   [goal 1.35x]");
        yield return $"  machine load {Load()} at the end";
    }

    /// <summary>The glow's cost (glow on minus off, frame median) at 1440 × 2560 against 720 × 1280, in interleaved rounds.</summary>
    public static string GlowAtSize(Func<string[], int, (int code, string output, string error)> runSelf, int rounds = 3, int frames = 200)
    {
        var failures = new List<string>();
        var small = new Samples();
        var large = new Samples();
        var smallCpu = new Samples();
        var largeCpu = new Samples();
        string f = frames.ToString(Inv);
        for (int r = 0; r < rounds; r++)
        {
            var runs = new List<Figures?>();
            foreach (var size in r % 2 == 0 ? new[] { "720x1280", "1440x2560" } : ["1440x2560", "720x1280"])
            {
                var a = Game(runSelf, ["--bench-window", f, "--window-size", size], failures);
                var b = Game(runSelf, ["--bench-window", f, "--window-size", size, "--no-bloom"], failures);
                if (a is not Figures x || b is not Figures y) continue;
                (size == "720x1280" ? small : large).Add(x.Median - y.Median);
                (size == "720x1280" ? smallCpu : largeCpu).Add(x.Processor - y.Processor);
            }
        }
        if (small.Count == 0 || large.Count == 0)
            return "glow cost at 1440 x 2560: failed" + (failures.Count > 0 ? " (" + failures[0] + ")" : "");
        return F($"glow cost (glow on minus off): 720x1280 frame {small.Median:0.00} ms, processor {smallCpu.Median:0.00} ms; 1440x2560 frame {large.Median:0.00} ms, processor {largeCpu.Median:0.00} ms; ratio {large.Median / Math.Max(0.01, small.Median):0.00}x (processor {largeCpu.Median / Math.Max(0.01, smallCpu.Median):0.00}x)   [goal 2x]");
    }

    /// <summary>
    /// The first presented frame of a fresh process, the game's window (fresh data folder) against
    /// the floor program, interleaved; and the peak resident memory of those one-frame runs. With
    /// <c>ARCWIRE_PUBLISHED</c> naming a published build of the game (its <c>arcwire.dll</c> or its
    /// executable, e.g. from <c>dotnet publish src/Arcwire.Desktop -c Release -r linux-x64</c>, which
    /// is compiled ahead of time as the players' builds are), that build takes its turn in the same
    /// rounds too.
    /// </summary>
    public static string StartUp(Func<string[], int, (int code, string output, string error)> runSelf, int rounds = 5)
    {
        var floor = Find();
        var published = Published();
        var game = new Samples();
        var floorTimes = new Samples();
        var publishedTimes = new Samples();
        var gamePeak = new Samples();
        var floorPeak = new Samples();
        var publishedPeak = new Samples();
        string? failure = null;
        var steps = new List<Func<string?>>
        {
            () => GameFirstFrame(runSelf, game, gamePeak),
        };
        if (floor is not null) steps.Add(() => FloorFirstFrame(floor, floorTimes, floorPeak));
        if (published is not null) steps.Add(() => GameFirstFrame((args, timeout) => RunProgram(published, args, timeout), publishedTimes, publishedPeak));
        for (int r = 0; r < rounds && failure is null; r++)
        {
            // The order turns round by round, so no one program always runs first.
            for (int k = 0; k < steps.Count && failure is null; k++)
                failure = steps[(r + k) % steps.Count]();
        }
        if (failure is not null) return $"start-up to the first frame presented, window: failed ({failure})";
        // The goals are for the build players run (a package: compiled ahead); the build this program
        // is (compiled as it starts) is measured beside it for the developers.
        string line2 = F($"start-up to the first frame presented, window 720 x 1280 (fresh process, fresh data folder): this build {game.Ms("0")}");
        if (floorTimes.Count == 0) return line2 + "   [goal 2.5x the floor's; the floor program is not built]";
        line2 += F($"; floor program {floorTimes.Ms("0")}; this build / floor {game.Median / Math.Max(1, floorTimes.Median):0.00}x");
        if (publishedTimes.Count > 0)
            line2 += F($"; published build ({published}) {publishedTimes.Ms("0")}, published / floor {publishedTimes.Median / Math.Max(1, floorTimes.Median):0.00}x   [goal 2.5x]");
        else if (Environment.GetEnvironmentVariable("ARCWIRE_PUBLISHED") is string named && named.Length > 0)
            line2 += $"   [goal 2.5x for the build players run: ARCWIRE_PUBLISHED names no file ({named})]";
        else
            line2 += "   [goal 2.5x for the build players run: set ARCWIRE_PUBLISHED to a packaged arcwire to measure it]";
        if (gamePeak.Count > 0)
        {
            line2 += F($"; peak resident after one frame: this build {gamePeak.Median:0} MB");
            if (publishedPeak.Count > 0) line2 += F($", published {publishedPeak.Median:0} MB");
            line2 += F($", floor {floorPeak.Median:0} MB   [goal 200 MB]");
        }
        return line2;
    }

    /// <summary>How to start a build of the game: an assembly under the .NET host, or an executable (never through a shell).</summary>
    public static ProcessStartInfo StartInfo(string program)
    {
        bool assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(assembly ? (Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? p : "dotnet") : program);
        if (assembly) psi.ArgumentList.Add(program);
        return psi;
    }

    /// <summary>The published build to measure beside this one (<c>ARCWIRE_PUBLISHED</c>), if it is there.</summary>
    public static string? Published() =>
        Environment.GetEnvironmentVariable("ARCWIRE_PUBLISHED") is string set && set.Length > 0 && File.Exists(set) ? Path.GetFullPath(set) : null;

    /// <summary>One fresh window start of the game: its first presented frame and peak resident memory added; a failure's text otherwise.</summary>
    private static string? GameFirstFrame(Func<string[], int, (int code, string output, string error)> run, Samples times, Samples peaks)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arcwire-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var started = DateTime.Now;
            var (code, _, err) = run(["--frames", "1", "--data-dir", dir], 60_000);
            if (code != 0) return $"exit {code}: {err.Trim()}";
            var log = File.ReadAllLines(Path.Combine(dir, "arcwire.log"));
            var line = log.FirstOrDefault(l => l.Contains("info: frames:", StringComparison.Ordinal));
            if (line is null || !LogTime(line, out var at)) return "the first frame was not logged";
            times.Add((at - started).TotalMilliseconds);
            var mem = log.LastOrDefault(l => l.Contains("peak resident", StringComparison.Ordinal));
            if (mem is not null && !double.IsNaN(Number(Peak(), mem))) peaks.Add(Number(Peak(), mem));
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string? FloorFirstFrame(string floor, Samples times, Samples peaks)
    {
        var started = DateTime.Now;
        var (code, output, err) = RunFloor(floor, ["--frames", "1"]);
        if (code != 0) return $"floor exit {code}: {err.Trim()}";
        var m = FirstFrame().Match(output);
        if (!m.Success || !DateTime.TryParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", Inv, DateTimeStyles.None, out var at))
            return "the floor's first frame was not printed";
        times.Add((at - started).TotalMilliseconds);
        peaks.Add(Number(Peak(), output));
        return null;
    }

    /// <summary>Runs a build of the game (an assembly under the .NET host, or an executable) with <paramref name="args"/>, never through a shell.</summary>
    private static (int code, string output, string error) RunProgram(string program, string[] args, int timeoutMs) =>
        Run(StartInfo(program), args, timeoutMs);

    /// <summary>
    /// Starts <paramref name="psi"/> with <paramref name="args"/> added (an argument list, never a
    /// shell) and waits for it: its exit code and what it wrote; -1 and "timed out" when it ran past
    /// <paramref name="timeoutMs"/> (it is ended then).
    /// </summary>
    public static (int code, string output, string error) Run(ProcessStartInfo psi, IEnumerable<string> args, int timeoutMs)
    {
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(timeoutMs))
        {
            proc.Kill(entireProcessTree: true);
            return (-1, "", "timed out");
        }
        return (proc.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>When a log line was written, in local time: its leading time stamp (with its offset, or in the older local form).</summary>
    public static bool LogTime(string line, out DateTime at)
    {
        at = default;
        int end = line.IndexOf(' ', Math.Min(line.Length, 11));
        if (end < 0) return false;
        var stamp = line[..end];
        if (stamp.Contains('T', StringComparison.Ordinal) && DateTimeOffset.TryParse(stamp, Inv, DateTimeStyles.None, out var withOffset))
        {
            at = withOffset.LocalDateTime;
            return true;
        }
        return line.Length >= 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", Inv, DateTimeStyles.None, out at);
    }

    private static Figures? Game(Func<string[], int, (int code, string output, string error)> runSelf, string[] args, List<string> failures)
    {
        // The figures go to the run's log (the console shows only what went wrong): a folder of its own.
        var dir = Path.Combine(Path.GetTempPath(), "arcwire-window-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] all = [.. args, "--no-ads", "--data-dir", dir];
            var (code, output, err) = runSelf(all, 180_000);
            var log = Path.Combine(dir, "arcwire.log");
            var lines = output.Split('\n').Concat(File.Exists(log) ? File.ReadAllLines(log) : []);
            var line = lines.LastOrDefault(l => l.Contains("bench:", StringComparison.Ordinal));
            if (code != 0 || line is null)
            {
                failures.Add($"arcwire {string.Join(' ', args)}: exit {code} {err.Trim()}");
                return null;
            }
            return Figures.Parse(line[line.IndexOf("bench:", StringComparison.Ordinal)..]);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static Figures? Floor(string floor, string[] args, List<string> failures)
    {
        var (code, output, err) = RunFloor(floor, args);
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("floor:", StringComparison.Ordinal));
        if (code != 0 || line is null)
        {
            failures.Add($"floor {string.Join(' ', args)}: exit {code} {err.Trim()}");
            return null;
        }
        return Figures.Parse(line);
    }

    private static (int code, string output, string error) RunFloor(string dll, string[] args) =>
        Run(StartInfo(dll), ["floor", .. args], 120_000);

    /// <summary>
    /// The floor program: <c>ARCWIRE_FLOOR</c>, else the benchmarks project's build next to this
    /// program's in the source tree (the same configuration first).
    /// </summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("ARCWIRE_FLOOR") is string set && set.Length > 0)
            return File.Exists(set) ? Path.GetFullPath(set) : null;
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // .../src/Arcwire.Desktop/bin/<configuration>/<framework>/
        string framework = here.Name, configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d is not null; d = d.Parent)
        {
            var project = Path.Combine(d.FullName, "tests", "Arcwire.Benchmarks", "bin");
            if (!Directory.Exists(project)) continue;
            foreach (var c in new[] { configuration, "Release", "Debug" }.Distinct())
            {
                var dll = Path.Combine(project, c, framework, "Arcwire.Benchmarks.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }

    private static string Describe(List<Figures> runs)
    {
        if (runs.Count == 0) return "no runs";
        return F($"frame median {Med(runs, x => x.Median):0.00} ms, p99 {Med(runs, x => x.P99):0.00} ms, processor {Med(runs, x => x.Processor):0.00} ms per frame ({runs.Count} runs; medians over the runs)");
    }

    private static string Memory(List<Figures> runs) =>
        F($"allocated per frame median {Med(runs, x => x.Bytes):0} B, mean {Med(runs, x => x.BytesMean):0} B, {Med(runs, x => x.Gen0):0} gen0 collections a run, peak resident {Med(runs, x => x.PeakMb):0} MB   [goal 0 B per steady frame]");

    private static double Med(List<Figures> runs, Func<Figures, double> pick)
    {
        var s = new Samples();
        foreach (var r in runs)
            if (!double.IsNaN(pick(r))) s.Add(pick(r));
        return s.Count == 0 ? double.NaN : s.Median;
    }

    /// <summary>The median over the rounds of a / b taken within each round.</summary>
    private static double Ratio(List<Figures> a, List<Figures> b, Func<Figures, double> pick)
    {
        var s = new Samples();
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (pick(b[i]) > 0) s.Add(pick(a[i]) / pick(b[i]));
        return s.Count == 0 ? double.NaN : s.Median;
    }

    private static string Load()
    {
        try { return OperatingSystem.IsLinux() ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static double Number(Regex r, string line)
    {
        var m = r.Match(line);
        return m.Success && double.TryParse(m.Groups[1].Value, NumberStyles.Float, Inv, out var v) ? v : double.NaN;
    }

    [GeneratedRegex(@"frame median ([\d.]+) ms")]
    private static partial Regex FrameMedian();
    [GeneratedRegex(@"frame median [\d.]+ ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameP99();
    [GeneratedRegex(@"processor ([\d.]+) ms per frame")]
    private static partial Regex ProcessorPart();
    [GeneratedRegex(@"allocated per frame: median (\d+) B")]
    private static partial Regex BytesPerFrame();
    [GeneratedRegex(@"allocated per frame: median \d+ B, mean (\d+) B")]
    private static partial Regex BytesMeanPart();
    [GeneratedRegex(@"(\d+) gen0 collections")]
    private static partial Regex Gen0Part();
    [GeneratedRegex(@"peak resident ([\d.]+) MB")]
    private static partial Regex Peak();
    [GeneratedRegex(@"first frame presented at (\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3})")]
    private static partial Regex FirstFrame();

    private static string F(FormattableString s) => s.ToString(Inv);
}
