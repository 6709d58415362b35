using System.Diagnostics;
using System.Globalization;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;
using Arcwire.Storage;

namespace Arcwire.Benchmarks;

/// <summary>
/// The save store on disk under the bot's play-through (headless host, no plug-ins):
/// <list type="bullet">
/// <item>on a fresh store (a first play: the best score is beaten, written and saved nearly every
///   firing frame) against an existing one (the store a whole play-through left: the best scores
///   out of reach), the store committing behind play as the game has it, and once more with every
///   save waiting for its commit (the frame waiting for the disk, as the store was before);</item>
/// <item>a fresh store whose every commit is slowed by 20 ms (a slow disk): the frames' times.</item>
/// </list>
/// The kinds take turns in every round, the order alternating; the ratios are taken within a round.
/// </summary>
public static class StoreBench
{
    private const int Rounds = 5;
    private const int SlowCommitMs = 20;
    private const double FrameBudgetMs = 1000.0 / 60;

    private enum Kind { Fresh, Existing, FreshWaiting, ExistingWaiting, FreshSlow }

    private sealed record Play(Kind Kind, double WallSeconds, double DrainMs, int Commits, List<double> Frames, bool AllWon);

    public static string Run()
    {
        int last = LevelStuff.GetNextBigLevelNum(LevelStuff.bigLevelStuffStrArr.Length - 1) - 1;
        var scratch = Directory.CreateTempSubdirectory("arcwire-storebench-").FullName;
        try
        {
            // A first play-through warms the code and leaves the "existing" store.
            var template = Path.Combine(scratch, "existing.db");
            PlayOnce(Kind.Fresh, Path.Combine(scratch, "warm"), last, null);
            File.Copy(Path.Combine(scratch, "warm", "arcwire.db"), template);

            var kinds = Enum.GetValues<Kind>();
            var plays = new List<Play>();
            for (int round = 0; round < Rounds; round++)
            {
                var order = round % 2 == 0 ? kinds : kinds.Reverse().ToArray();
                foreach (var kind in order)
                    plays.Add(PlayOnce(kind, Path.Combine(scratch, $"r{round}-{kind}"), last, template));
            }
            return Report(plays, last);
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Play PlayOnce(Kind kind, string folder, int last, string? template)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "arcwire.db");
        if (kind is Kind.Existing or Kind.ExistingWaiting) File.Copy(template!, file);
        int commits = 0;
        var store = SqliteKeyValueStore.Open(file, new MemoryLog(), new StoreOptions
        {
            BeforeCommit = () =>
            {
                Interlocked.Increment(ref commits);
                if (kind == Kind.FreshSlow) Thread.Sleep(SlowCommitMs);
            },
        });
        IKeyValueStore saves = kind is Kind.FreshWaiting or Kind.ExistingWaiting ? new WaitingStore(store) : store;

        var world = new World(new MemoryLog(), saves, seed: 7).MakeCurrent();
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        world.clock = new GameTimeClock(world, new DateTime(2026, 12, 22, 12, 0, 0));
        var host = new HeadlessHost(world);
        var run = new AutoPlayRun(host, 0, last, TextWriter.Null);
        var frames = new List<double>(40_000);
        run.afterFrame = () => frames.Add(run.lastFrameTicks * 1000.0 / Stopwatch.Frequency);
        host.Load(w => GameScene.Build(w));
        var wall = Stopwatch.StartNew();
        var outcome = run.Run();
        wall.Stop();
        world.Clear();
        var drain = Stopwatch.StartNew();
        store.Dispose();
        return new Play(kind, wall.Elapsed.TotalSeconds, drain.Elapsed.TotalMilliseconds, commits, frames, outcome.AllWon);
    }

    private static string Report(List<Play> plays, int last)
    {
        var lines = new List<string> { F($"save store on disk, the bot's play-through of little levels 0-{last}, {Rounds} interleaved rounds (median of the rounds):") };
        Play[] Of(Kind k) => plays.Where(p => p.Kind == k).ToArray();
        double Median(IEnumerable<double> xs)
        {
            var s = new Samples();
            foreach (var x in xs) s.Add(x);
            return s.Median;
        }
        foreach (var kind in Enum.GetValues<Kind>())
        {
            var ps = Of(kind);
            var all = new Samples();
            foreach (var ms in ps.SelectMany(p => p.Frames)) all.Add(ms);
            lines.Add(F($"  {Name(kind),-44} {Median(ps.Select(p => p.WallSeconds)):0.000} s, {Median(ps.Select(p => (double)p.Commits)):0} commits, drain at close {Median(ps.Select(p => p.DrainMs)):0.0} ms; frames {all.Ms()}, over {FrameBudgetMs:0.0} ms: {ps.Sum(p => Over(p.Frames))}{(ps.All(p => p.AllWon) ? "" : "; NOT ALL WON")}"));
        }
        double Ratio(Kind a, Kind b) => Median(Enumerable.Range(0, Rounds).Select(r => Of(a)[r].WallSeconds / Of(b)[r].WallSeconds));
        lines.Add(F($"  fresh / existing store, committing behind play: {Ratio(Kind.Fresh, Kind.Existing):0.00}x   [goal 1.1x]"));
        lines.Add(F($"  fresh / existing store, every save waiting for its commit (as before): {Ratio(Kind.FreshWaiting, Kind.ExistingWaiting):0.00}x"));
        lines.Add(F($"  commits slowed by {SlowCommitMs} ms: frames over {FrameBudgetMs:0.0} ms {Of(Kind.FreshSlow).Sum(p => Over(p.Frames))} (not slowed, same rounds: {Of(Kind.Fresh).Sum(p => Over(p.Frames))}); play-through {Ratio(Kind.FreshSlow, Kind.Fresh):0.00}x the time of the one not slowed   [goal: no frame over {FrameBudgetMs:0.0} ms]"));
        return string.Join(Environment.NewLine, lines);
    }

    private static int Over(List<double> frames) => frames.Count(ms => ms > FrameBudgetMs);

    private static string Name(Kind kind) => kind switch
    {
        Kind.Fresh => "fresh store:",
        Kind.Existing => "existing store:",
        Kind.FreshWaiting => "fresh store, each save waiting (as before):",
        Kind.ExistingWaiting => "existing store, each save waiting (as before):",
        _ => $"fresh store, commits slowed by {SlowCommitMs} ms:",
    };

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The store as it was before its writer: every save returns once its commit is on disk.</summary>
    private sealed class WaitingStore(SqliteKeyValueStore inner) : IKeyValueStore
    {
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => inner.Flush();
    }
}
