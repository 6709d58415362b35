using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// The window's resident memory over a long play: <c>--bench-window N</c> in a fresh process and
/// data folder (N frames of 1/60 s of game time, played flat out by the bot, which wins the levels
/// and goes on from the win screens as a player would, so 36,000 frames are ten minutes of play
/// through the levels), its resident memory read from outside once a second, and the peak the game
/// itself reports at the end (the system's high-water mark, which no sample misses).
/// </summary>
internal static partial class WindowMemoryBench
{
    /// <summary>Ten minutes of game time.</summary>
    public const int TenMinutes = 36_000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <param name="name">What the line calls the build (this build, the published one).</param>
    /// <param name="start">How to start the build (its executable, or the .NET host with its assembly).</param>
    public static string Run(string name, ProcessStartInfo start, int frames = TenMinutes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arcwire-memory-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var a in new[] { "--bench-window", frames.ToString(Inv), "--bench-bot", "--no-ads", "--data-dir", dir }) start.ArgumentList.Add(a);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            var samples = new List<(double Seconds, double Mb)>();
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // An hour at most, whatever the machine's load.
            while (!p.WaitForExit(1000))
            {
                if (Resident(p.Id) is double mb) samples.Add((clock.Elapsed.TotalSeconds, mb));
                if (clock.Elapsed > TimeSpan.FromHours(1))
                {
                    p.Kill(entireProcessTree: true);
                    return $"window memory over a long play, {name}: timed out";
                }
            }
            var log = Path.Combine(dir, "arcwire.log");
            var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
            var peakLine = lines.LastOrDefault(l => l.Contains("memory: peak resident", StringComparison.Ordinal));
            if (p.ExitCode != 0 || peakLine is null)
                return $"window memory over a long play, {name}: failed (exit {p.ExitCode}) {stderr.Result.Trim()}";
            double peak = double.Parse(Peak().Match(peakLine).Groups[1].Value, Inv);
            string levels = "";
            var started = lines.Where(l => LevelLine().IsMatch(l)).Select(l => LevelLine().Match(l)).ToList();
            if (started.Count > 0)
            {
                // How much of the game the run saw: little levels started, and where it stood at the end.
                int distinct = started.Select(m => m.Value).Distinct().Count();
                var last = started[^1];
                levels = $", {started.Count} little levels started ({distinct} different), the last big level {last.Groups[1].Value} little level {last.Groups[2].Value}";
            }
            // A window without focus pauses: the run then measured a game standing still.
            int lost = lines.Count(l => l.Contains("window: focus lost", StringComparison.Ordinal));
            if (lost > 0)
            {
                var first = lines.First(l => l.Contains("window: focus lost", StringComparison.Ordinal));
                int at = first.IndexOf("at game time", StringComparison.Ordinal);
                levels += $"; the window lost its focus {lost} times (the first {(at >= 0 ? first[at..] : "")}): a paused game was measured";
            }
            string along = "";
            if (samples.Count >= 4)
            {
                // A quarter of the way in against the end: memory that keeps growing shows there.
                var quarter = samples[samples.Count / 4];
                along = string.Create(Inv, $"; resident {quarter.Mb:0} MB a quarter of the way ({quarter.Seconds:0} s), {samples[^1].Mb:0} MB at the end ({samples[^1].Seconds:0} s), most {samples.Max(s => s.Mb):0} MB of {samples.Count} samples");
            }
            return string.Create(Inv, $"window memory over {frames / 3600.0:0.#} minutes of play, {name} ({frames} frames played by the bot{levels}, {clock.Elapsed.TotalSeconds:0} s): peak resident {peak:0} MB{along}   [goal 200 MB]");
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A process's resident memory in MB (Linux; null where the system does not tell).</summary>
    private static double? Resident(int pid)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], Inv) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    [GeneratedRegex(@"peak resident ([\d.]+) MB")]
    private static partial Regex Peak();
    // The level line every little level's start logs: big level, little level (both from 1).
    [GeneratedRegex(@"大关:(\d+), 小关:(\d+)")]
    private static partial Regex LevelLine();
}
