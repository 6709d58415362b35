using System.Diagnostics;
using System.Globalization;
using Arcwire.Desktop.App;
using Arcwire.Engine;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// <c>arcwire --bench [--headless] [--levels A-B]</c>: measures the game as its players and
/// maintainers meet it and prints one line per figure, with its goal. In order: the first import of
/// every drawing (this process has imported nothing yet), a play-through of the levels by the bot
/// on this run's own set-up (plug-ins, save store; frames while firing, allocations, memory at
/// every level), a second play-through once everything is compiled, the line rebuilt towards every
/// goal the play-through met, levels built from imported drawings, start-up to the first frame
/// (fresh processes), and, unless <c>--headless</c>, the window's frame times at 720 × 1280.
/// </summary>
public static partial class BenchMode
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(GameSession session, Action<World> build, TextWriter output)
    {
        var range = session.Settings.Levels ?? LevelRange.All;
        var drawings = LevelDrawings.Load();
        var lines = new List<string>();
        void Say(string line)
        {
            lines.Add(line);
            output.WriteLine(line);
            output.Flush();
        }
        Say($"bench: arcwire {GameSession.Version}, little levels {range} ({Math.Max(0, Math.Min(range.Last + 1, drawings.Length) - range.First)} with a drawing), {Environment.ProcessorCount} cores, .NET {Environment.Version}");

        // ---- first imports: nothing is imported or compiled yet ----
        var firsts = PlayBench.FirstImports(drawings);
        if (firsts.Count > 0)
        {
            var rest = new Samples();
            foreach (var t in firsts.Skip(1)) rest.Add(t);
            Say(F($"first import per drawing: drawing 0 {firsts[0]:0.0} ms (with the importer's start-up), the others {rest.Ms("0.0")}; slowest drawing {firsts.IndexOf(firsts.Max())}"));
        }

        // ---- the play-through on this run's own set-up ----
        var world = session.World;
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        world.clock = new GameTimeClock(world, world.clock.Now);
        var host = new HeadlessHost(world);
        var playLog = new StringWriter();
        var run = new AutoPlayRun(host, range.First, range.Last, playLog);
        var profile = new PlayProfile();
        profile.Attach(run);
        AutoPlayRun.SeedProgress(session.Store, range.First);
        host.Load(build);
        var outcome = run.Run();
        using (var self = Process.GetCurrentProcess())
        {
            self.Refresh();
            long peak = self.PeakWorkingSet64;
            var summary = playLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Say("play-through: " + summary[^1] + (outcome.Problems.Count > 0 ? $"; {outcome.Problems.Count} problems: {string.Join(" | ", outcome.Problems.Take(5))}" : ""));
            double playWall = outcome.WallSeconds - profile.probeTime.TotalSeconds;
            Say(F($"play-through speed (first run in a fresh process, save store on disk): {outcome.GameSeconds / playWall:0}x real time ({outcome.GameSeconds:0.0} s of game time in {playWall:0.00} s)   [goal 500x]"));
            Say(F($"frames while firing (first run): {profile.firing.Ms()}   [goal 0.25 ms]"));
            Say(F($"frames rebuilding the line (first run): {profile.refresh.Ms()}"));
            Say(F($"peak memory (working set, whole process to the end of the play-through): {peak / 1048576.0:0.0} MB   [goal 200 MB]"));
            Say(MemoryLine(profile));
        }
        if (Stopped(world, Say)) return ExitCodes.Ok;

        // ---- once compiled: a second play-through on a world of its own ----
        var (warm, warmProfile) = WarmPlay(range);
        Say(F($"play-through speed (second run, compiled, store in memory): {warm.SpeedUp:0}x real time ({warm.GameSeconds:0.0} s in {warm.WallSeconds:0.00} s)   [goal 500x]"));
        Say(F($"frames while firing (second run): {warmProfile.firing.Ms()}   [goal 0.25 ms]"));
        Say(F($"frames rebuilding the line (second run): {warmProfile.refresh.Ms()}; they are {100 * warmProfile.refresh.Sum / Math.Max(1e-9, warmProfile.all.Sum):0}% of all frame time"));
        Say(AllocationLine(warmProfile));

        // ---- the line rebuilt towards the goals met in play ----
        var rebuilds = PlayBench.ReplayRebuilds(profile.refreshGoals);
        var rebuildTimes = new Samples();
        foreach (var r in rebuilds) rebuildTimes.Add(r.Ms);
        var worst = rebuilds.OrderByDescending(r => r.Ms).FirstOrDefault();
        Say(F($"RefreshLine towards the {rebuilds.Count} goals of the play-through (median of 5 each): {rebuildTimes.Ms()}; worst: to ({worst.To.X:0.00}, {worst.To.Y:0.00}, {worst.To.Z:0.00}) {(worst.From is null ? "from a collapsed line" : "from a standing line")}, {worst.Nodes} nodes   [goal 1 ms]"));
        Say(F($"RefreshLine goals over 1 ms: {rebuilds.Count(r => r.Ms > 1)} of {rebuilds.Count}; their nodes median {Median(rebuilds.Where(r => r.Ms > 1).Select(r => (double)r.Nodes))}, the others' {Median(rebuilds.Where(r => r.Ms <= 1).Select(r => (double)r.Nodes))}"));

        // ---- level builds from imported drawings ----
        Say(F($"level build from a cached drawing (StartLevel and the level's first frame): {PlayBench.LevelBuilds().Ms()}   [goal 2 ms]"));

        // ---- fresh processes ----
        if (Stopped(world, Say)) return ExitCodes.Ok;
        Say(StartUpLine(headless: true, runs: 10));
        if (!session.Settings.Headless)
        {
            Say(FloorComparison.StartUp(RunSelf));
            foreach (var line in FloorComparison.Run(RunSelf)) Say(line);
            Say(FloorComparison.GlowAtSize(RunSelf));
            // This build, then the published one: one window at a time (a second window on the
            // display takes the focus, and the first one pauses).
            Say(WindowMemoryBench.Run("this build", SelfStartInfo()));
            if (FloorComparison.Published() is string published)
                Say(WindowMemoryBench.Run("published build", FloorComparison.StartInfo(published)));
        }
        return outcome.AllWon ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private static (AutoPlayRun.Outcome, PlayProfile) WarmPlay(LevelRange range)
    {
        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 2).MakeCurrent();
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        world.clock = new GameTimeClock(world, DateTime.Now);
        UIInput.Install(world);
        var host = new HeadlessHost(world);
        var run = new AutoPlayRun(host, range.First, range.Last, TextWriter.Null);
        var profile = new PlayProfile { probeMemory = false };
        profile.Attach(run);
        AutoPlayRun.SeedProgress(world.store, range.First);
        host.Load(w => GameScene.Build(w));
        var outcome = run.Run();
        world.Clear();
        return (outcome, profile);
    }

    internal static string MemoryLine(PlayProfile p)
    {
        if (p.memory.Count < 2) return "managed memory per level: too few levels";
        var heaps = p.memory.Select(m => m.heap / 1024.0).ToArray();
        // Growth as the slope of a straight line through the heap at each level start, after the first few.
        int from = Math.Min(5, heaps.Length / 2);
        var xs = Enumerable.Range(from, heaps.Length - from).Select(i => (double)i).ToArray();
        var ys = heaps.Skip(from).ToArray();
        double mx = xs.Average(), my = ys.Average();
        double slope = xs.Zip(ys, (x, y) => (x - mx) * (y - my)).Sum() / Math.Max(1e-9, xs.Sum(x => (x - mx) * (x - mx)));
        var line = F($"managed heap at level starts (after a full collection): first {heaps[0]:0} KB, level {from} {heaps[from]:0} KB, last {heaps[^1]:0} KB, max {heaps.Max():0} KB; trend from level {from} on {slope:+0.0;-0.0} KB per level; working set at the first level {p.memory[0].workingSet / 1048576.0:0.0} MB, at level {from} {p.memory[from].workingSet / 1048576.0:0.0} MB, at the last {p.memory[^1].workingSet / 1048576.0:0.0} MB   [goal: no growth]");
        // Round and round (a soak): the same little level's start in the second round and the last.
        var rounds = p.memory.GroupBy(m => m.level).Where(g => g.Count() >= 3).ToList();
        if (rounds.Count > 0)
        {
            var growth = new Samples();
            foreach (var g in rounds) growth.Add((g.Last().heap - g.ElementAt(1).heap) / 1024.0);
            int laps = rounds.Max(g => g.Count());
            line += F($"; the same level's start from the second round to the last ({laps} rounds, {rounds.Count} levels): median {Math.Round(growth.Median):+0;-0;0} KB, max {Math.Round(growth.Max):+0;-0;0} KB");
        }
        return line;
    }

    private static string AllocationLine(PlayProfile p) =>
        F($"managed allocations per frame (second run): steady frames (no level or ring build, no line rebuild, no new lamp, no event) {p.steadyBytes.Mean:0} B mean, {p.steadyBytes.Median:0} B median, {p.steadyBytes.Max:0} B max, {p.steadyAllocatingFrames} of {p.steadyBytes.Count} allocate   [goal 0 B]; event frames (fire pressed or let go, a stage, win or game over, a coin, a tween started) {p.eventBytes.Mean:0} B mean, {p.eventAllocatingFrames} of {p.eventBytes.Count} allocate; line rebuilds {p.refreshBytes.Mean:0} B mean; level builds {p.buildBytes.Mean:0} B mean")
        + (p.allocatingExamples.Count > 0 ? "; a typical one: " + p.allocatingExamples[Math.Min(p.allocatingExamples.Count - 1, 5)] : "")
        + (p.largestSteady.Count > 0 ? "; the largest: " + string.Join(" | ", p.largestSteady.Take(3).Select(l => l.what)) : "");

    private static string Median(IEnumerable<double> values)
    {
        var s = new Samples();
        foreach (var v in values) s.Add(v);
        return s.Count == 0 ? "-" : s.Median.ToString("0", Inv);
    }

    /// <summary>A quit request (a signal) ends the benchmark between its parts.</summary>
    private static bool Stopped(World world, Action<string> say)
    {
        if (!world.app.quitRequested) return false;
        say($"bench: stopped early ({world.app.quitReason})");
        return true;
    }

    // ---- child processes ----

    /// <summary>Start-up to the end of the first frame, in fresh processes with fresh data folders.</summary>
    private static string StartUpLine(bool headless, int runs)
    {
        var times = new Samples();
        string? failure = null;
        for (int i = 0; i < runs; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "arcwire-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var args = headless ? new[] { "--headless", "--frames", "1", "--data-dir", dir } : new[] { "--frames", "1", "--data-dir", dir };
                var started = DateTime.Now;
                var (code, _, err) = RunSelf(args, 60_000);
                if (code != 0) { failure = $"exit {code}: {err.Trim()}"; break; }
                var log = File.ReadAllLines(Path.Combine(dir, "arcwire.log"));
                var marker = headless ? "info: headless:" : "info: frames:";
                var line = log.FirstOrDefault(l => l.Contains(marker));
                if (line is null || !FloorComparison.LogTime(line, out var at))
                {
                    failure = "the first frame was not logged";
                    break;
                }
                times.Add((at - started).TotalMilliseconds);
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        string what = headless ? "start-up to the first frame, headless (new process, fresh data folder)" : "start-up to the first frame drawn, window 720 x 1280";
        return failure is null ? F($"{what}: {times.Ms("0")}   [goal 1 s]") : $"{what}: failed ({failure})";
    }

    /// <summary>Runs this program again with <paramref name="args"/> (an argument list, never a shell).</summary>
    private static (int code, string output, string error) RunSelf(string[] args, int timeoutMs) =>
        FloorComparison.Run(SelfStartInfo(), args, timeoutMs);

    /// <summary>How this program was started: its own executable, or the .NET host with its assembly.</summary>
    internal static ProcessStartInfo SelfStartInfo()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        // Under the .NET host the program is its assembly beside the host's arguments; a packaged
        // build (single file, native) is its own executable.
        return Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? FloorComparison.StartInfo(Path.Combine(AppContext.BaseDirectory, typeof(BenchMode).Assembly.GetName().Name + ".dll"))
            : new ProcessStartInfo(exe);
    }

    private static string F(FormattableString s) => s.ToString(Inv);
}
