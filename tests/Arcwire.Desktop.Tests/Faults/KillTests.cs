using System.Diagnostics;
using System.Text.RegularExpressions;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;
using Xunit.Abstractions;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// The bot plays big levels 1 to 3 (little levels 0-8) in the real program and is killed (kill -9)
/// at random moments, then started again on the same data folder, over and over. The store commits
/// behind play, on a thread of its own, and the log says each progress it has put on disk
/// ("saved "CurrentLevelNumber" = N"). After every kill the save store opens without complaint,
/// holds the last progress the log said was committed (or a later one of the same run), and the
/// next run takes up play at the first little level of the saved big level; a run that ended by
/// itself keeps the big level every reported win reached. Several data folders are
/// played side by side to keep the many kills quick; ARCWIRE_KILLS sets the number of kills (200).
/// The plan of kills (which run is killed while it starts, which once it has won a level, and the
/// pause before each kill) comes from a seed printed first; ARCWIRE_KILL_SEED replays it.
/// </summary>
public sealed partial class KillTests(ITestOutputHelper log)
{
    private const int LastLevel = 8;   // the last little level of big level 3

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("ARCWIRE_KILLS"), out int k) && k > 0 ? k : 200;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("ARCWIRE_KILL_SEED"), CultureInfo.InvariantCulture, out int s)
        ? s : Environment.TickCount;

    [GeneratedRegex(@"^level (\d+) \(")]
    private static partial Regex WonLine();

    [GeneratedRegex(@"^autoplay: the game starts at little level (\d+) ")]
    private static partial Regex StartLine();

    [GeneratedRegex(@" info: saved ""CurrentLevelNumber"" = (\d+)$")]
    private static partial Regex CommittedLine();

    /// <summary>What one folder's runs have seen.</summary>
    private sealed class Chain
    {
        public string Dir = "";
        public int Saved;            // the progress the store held after the last kill
        public int KillsWhilePlaying;
        public int KillsAfterACommit;
        public int Restarts;
        public readonly List<string> Notes = new();
    }

    [Fact]
    public void Killing_the_playing_game_never_loses_progress_the_log_said_was_saved_and_every_restart_resumes_the_saved_big_level()
    {
        int kills = Kills;
        int chains = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        int seed = Seed;
        log.WriteLine($"{kills} kills over {chains} data folders, seed {seed} (ARCWIRE_KILL_SEED={seed} replays the plan)");
        var results = new Chain[chains];
        var failures = new List<string>();
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c =>
        {
            using var dir = new TempDir();
            var chain = new Chain { Dir = dir.Path };
            results[c] = chain;
            int mine = kills / chains + (c < kills % chains ? 1 : 0);
            try { RunChain(chain, mine, new Random(seed + c)); }
            catch (Exception e) { lock (failures) failures.Add($"folder {c}: {e.Message}"); }
        });
        foreach (var chain in results.Where(r => r is not null))
            foreach (var note in chain.Notes) log.WriteLine(note);
        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join(Environment.NewLine, failures));
        // How many kills came during play is the plan's, not the machine's: each such kill waited for a win.
        int playing = results.Sum(r => r.KillsWhilePlaying);
        log.WriteLine($"{playing} of {kills} kills came while levels were being won, {results.Sum(r => r.KillsAfterACommit)} runs had progress committed; {results.Sum(r => r.Restarts)} fresh starts after a whole play-through");
    }

    private static void RunChain(Chain chain, int kills, Random random)
    {
        var paths = DataPaths.Resolve(chain.Dir);
        var storeFile = paths.StoreFile;
        int kill = 0;
        for (int runs = 0; kill < kills; runs++)
        {
            if (runs > 3 * kills + 20) throw new InvalidOperationException($"only {kill} of {kills} runs could be killed before they ended");
            long logFrom = File.Exists(paths.LogFile) ? new FileInfo(paths.LogFile).Length : 0;
            var run = Start(chain.Dir);
            // Now and then while it starts (the store is opened then), mostly once it has won a level.
            // Both draws are made every time, so a seed replays the same plan.
            bool duringPlay = random.Next(4) != 0;
            int pause = random.Next(0, duringPlay ? 300 : 400);
            if (duringPlay && !run.WaitForFirstWin(TimeSpan.FromSeconds(120)) && !run.Process.HasExited)
                throw new InvalidOperationException($"kill {kill + 1}: no level won within 120 s");
            Thread.Sleep(pause);
            bool killed = !run.Process.HasExited;
            if (killed)
            {
                run.Process.Kill();
                kill++;
            }
            var lines = run.Finish();

            // The run took up play where the store said.
            int? startedAt = lines.Select(l => StartLine().Match(l)).Where(m => m.Success).Select(m => (int?)int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).FirstOrDefault();
            if (startedAt is int s && s != BigLevelStart(chain.Saved))
                throw new InvalidOperationException($"kill {kill}: the store held {chain.Saved}, so play should start at {BigLevelStart(chain.Saved)}, it started at {s}");

            var won = lines.Select(l => WonLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            if (killed && duringPlay)
            {
                if (won.Count == 0) throw new InvalidOperationException($"kill {kill}: killed after a win, yet the run reported none");
                chain.KillsWhilePlaying++;
            }

            // What the run's log said was on disk before the kill: every such line was written after its commit.
            var committed = CommittedSince(paths.LogFile, logFrom);

            var storeLog = new MemoryLog();
            int saved;
            using (var store = SqliteKeyValueStore.Open(storeFile, storeLog))
                saved = store.GetInt("CurrentLevelNumber", 0);
            if (storeLog.Entries.Count > 0)
                throw new InvalidOperationException($"kill {kill}: the store did not open cleanly: {string.Join("; ", storeLog.Entries)}");
            // The game keeps its progress as the little level after the last one won and resumes at
            // the start of that one's big level (so replaying a big level's first little level
            // saves a lower number within the same big level). A commit the log reported is on disk:
            // the store holds that progress, or one the run committed after it.
            if (committed.Count > 0 && BigLevelStart(saved) < BigLevelStart(committed[^1]))
                throw new InvalidOperationException($"kill {kill}: the log said progress {committed[^1]} was saved; the store holds progress {saved}");
            // A run that ended by itself drained its saves: every win it reported is there.
            if (!killed && won.Count > 0 && BigLevelStart(saved) < BigLevelStart(won.Max() + 1))
                throw new InvalidOperationException($"run {runs}: it ended by itself after winning level {won.Max()}, so play resumes at {BigLevelStart(won.Max() + 1)} or later; the store holds progress {saved}");
            if (won.Count > 0 && committed.Count > 0) chain.KillsAfterACommit++;
            if (BigLevelStart(saved) < BigLevelStart(chain.Saved))
                throw new InvalidOperationException($"kill {kill}: the store went back from progress {chain.Saved} to {saved}, an earlier big level");
            chain.Saved = saved;

            if (saved > LastLevel)
            {
                // The three big levels are done: play them again from a fresh folder.
                chain.Notes.Add($"{chain.Dir}: done after kill {kill}");
                chain.Restarts++;
                foreach (var f in Directory.GetFiles(chain.Dir)) File.Delete(f);
                chain.Saved = 0;
            }
        }
    }

    /// <summary>The progress values the log says were committed, from <paramref name="from"/> on (whole lines only).</summary>
    private static List<int> CommittedSince(string logFile, long from)
    {
        var found = new List<int>();
        if (!File.Exists(logFile)) return found;
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
        var text = new StreamReader(stream).ReadToEnd();
        foreach (var line in text[..(text.LastIndexOf('\n') + 1)].Split('\n'))
            if (CommittedLine().Match(line) is { Success: true } m) found.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return found;
    }

    private static int BigLevelStart(int level)
    {
        int start = 0;
        for (int b = 0; b < LevelStuff.bigLevelStuffStrArr.Length && LevelStuff.GetNextBigLevelNum(b) <= level; b++)
            start = LevelStuff.GetNextBigLevelNum(b);
        return start;
    }

    private static Running Start(string dir)
    {
        var psi = ArcwireProcess.StartInfo(["--headless", "--autoplay", "--levels", "0-" + LastLevel, "--data-dir", dir], withDisplay: false);
        var p = Process.Start(psi)!;
        var run = new Running(p);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) run.Add(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    private sealed class Running(Process process) : IDisposable
    {
        private readonly List<string> lines = new();
        private readonly ManualResetEventSlim firstWin = new();
        public Process Process { get; } = process;

        public void Add(string line)
        {
            lock (lines) lines.Add(line);
            if (WonLine().IsMatch(line)) firstWin.Set();
        }

        /// <summary>Until the first level is won; false when the program ended first or took too long.</summary>
        public bool WaitForFirstWin(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (firstWin.Wait(20)) return true;
                if (Process.HasExited) return firstWin.IsSet;
            }
            return false;
        }

        public List<string> Finish()
        {
            Process.WaitForExit();
            Dispose();
            lock (lines) return lines.ToList();
        }

        public void Dispose()
        {
            Process.Dispose();
            firstWin.Dispose();
        }
    }
}
