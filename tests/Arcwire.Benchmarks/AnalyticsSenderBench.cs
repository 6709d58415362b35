using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Plugins;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;
using Arcwire.Storage;

namespace Arcwire.Benchmarks;

/// <summary>
/// The bot's play of the first big levels at the real pace (8 s, a frame every 1/60 s) with the
/// desktop plug-ins, in two set-ups taken in turns:
/// no collector, and a collector address where nothing listens, so the analytics sender fails and
/// tries again every few milliseconds the whole time (a thousand times more often than its real
/// back-off). Twice with the store in memory (the frames hold only the game's own work), twice on
/// disk (with the store's flushes). Each line gives the frame times and the frames over the 60 Hz
/// budget of 16.7 ms; the sender must add none.
/// </summary>
public static class AnalyticsSenderBench
{
    private const double BudgetMs = 1000.0 / 60;

    public static string Run(int lastLevel = 10, double seconds = 8)
    {
        var lines = new List<string>();
        // A first play, at full speed, compiles the code: not measured.
        Play(lastLevel, deadCollector: false, onDisk: false, seconds: 0);
        foreach (var (round, onDisk) in new[] { (1, false), (2, false), (3, true), (4, true) })
        {
            foreach (var dead in new[] { false, true })
            {
                int gcBefore = GC.CollectionCount(0);
                var (frames, tries, waiting, outcome) = Play(lastLevel, dead, onDisk, seconds);
                int collections = GC.CollectionCount(0) - gcBefore;
                int over = frames.Count(ms => ms > BudgetMs);
                var s = new Samples(frames.Count);
                foreach (var ms in frames) s.Add(ms);
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"round {round}, store {(onDisk ? "on disk" : "in memory")}, {(dead ? "collector down, sender retrying" : "no collector")}: {frames.Count} frames, median {s.Median:0.0000} ms, p99 {s.P99:0.0000} ms, max {s.Max:0.000} ms, {over} over {BudgetMs:0.0} ms; {collections} collections; won {outcome.Won}/{outcome.Played}");
                if (dead) line += string.Create(CultureInfo.InvariantCulture, $"; {tries} failed tries, {waiting} records waiting");
                lines.Add(line);
            }
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <param name="seconds">Play this long at the real pace, one frame every 1/60 s (0: the levels at full speed).</param>
    private static (List<double> frames, int tries, int waiting, AutoPlayRun.Outcome outcome) Play(int last, bool deadCollector, bool onDisk, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "arcwire-bench-sender-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new MemoryLog();
            // On disk, the frames carry the store's flushes (a save after every write); in memory, only the game's own work.
            using var disk = onDisk ? SqliteKeyValueStore.Open(Path.Combine(folder, "arcwire.db"), log) : null;
            IServiceStore store = disk is not null ? disk : new MemoryServiceStore();
            var world = new World(log, store, 1).MakeCurrent();
            world.SetService<IAudioDevice>(new SilentAudioDevice());
            world.clock = new GameTimeClock(world, new DateTime(2026, 12, 22, 12, 0, 0));
            world.app.version = "bench";
            var host = new HeadlessHost(world);
            var options = new PluginOptions
            {
                Paths = DataPaths.InDirectory(folder),
                RemoteSettingsPeriod = TimeSpan.FromHours(1),
                ServiceStore = store,
                Online = deadCollector ? new OnlineSettings { AnalyticsUrl = new Uri($"http://127.0.0.1:{DeadPort()}") } : OnlineSettings.None,
                Send = new SendOptions
                {
                    Gather = TimeSpan.Zero,
                    BackOff = new BackOff { First = TimeSpan.FromMilliseconds(2), Longest = TimeSpan.FromMilliseconds(10) },
                },
            };
            using var plugins = DesktopPlugins.Register(world, options);
            var run = new AutoPlayRun(host, 0, last, TextWriter.Null) { gameTimeLimit = seconds };
            var frames = new List<double>(1 << 16);
            var pace = System.Diagnostics.Stopwatch.StartNew();
            long frameCount = 0;
            run.afterFrame += () =>
            {
                frames.Add(run.lastFrameTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
                if (seconds <= 0) return;
                // The real pace: the sender's tries fall among the frames as they would in play.
                var due = TimeSpan.FromSeconds(++frameCount / 60.0) - pace.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            };
            AutoPlayRun.SeedProgress(store, 0);
            host.Load(w => GameScene.Build(w));
            var outcome = run.Run();
            int tries = plugins.Online.Sender?.FailedTries ?? 0;
            int waiting = store.OutboxCount;
            plugins.SendLastBatch(TimeSpan.Zero);
            world.Clear();
            World.ClearCurrent();
            GameStatics.Reset();
            return (frames, tries, waiting, outcome);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A loopback port nothing listens on: connections to it are refused at once.</summary>
    private static int DeadPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
