using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Exit;

/// <summary>
/// The real program stopped by a signal, as a terminal, a service manager or a logout stops it: the
/// orderly way out (the game's pause step, the store saved and closed, the log's stop line) and exit 0.
/// </summary>
public sealed class SignalTests
{
    // Far more frames than a test waits for: only the signal ends these runs.
    private static readonly string[] Forever = ["--headless", "--frames", "2000000000"];

    [PosixTheory]
    [InlineData(Posix.SIGTERM, "SIGTERM")]
    [InlineData(Posix.SIGINT, "SIGINT (Ctrl+C)")]
    [InlineData(Posix.SIGHUP, "SIGHUP (the terminal closed)")]
    public void A_signal_ends_the_run_the_orderly_way_with_exit_0(int signal, string reason)
    {
        using var dir = new TempDir();
        using var signals = Posix.DefaultSignalsForChildren();
        using var game = new RunningGame([.. Forever, "--data-dir", dir.Path], dir.Path);
        Assert.True(game.WaitForLog("大关:"), game.Log() + game.Error);
        Posix.Kill(game.Id, signal);
        Assert.Equal(0, game.WaitForExit());

        var lines = File.ReadAllLines(dir.File("arcwire.log"));
        Assert.EndsWith($"info: arcwire stopped: {reason}", lines[^1]);
        var paths = DataPaths.Resolve(dir.Path);
        Assert.False(File.Exists(paths.StoreFile + "-wal"), "the store was not closed");
        Assert.False(File.Exists(paths.StoreFile + "-shm"), "the store was not closed");
        // The game's pause step ran: the pause-time user property is the last analytics call,
        // and the first-play report is over.
        Assert.Contains("holding_coins", File.ReadAllLines(paths.AnalyticsFile)[^1]);
        var storeLog = new MemoryLog();
        using var store = SqliteKeyValueStore.Open(paths.StoreFile, storeLog);
        Assert.Equal(1, store.GetInt("FirstOpenAppToUploadFirstPlayLevel", 0));
        Assert.Empty(storeLog.Entries);
    }

    [PosixFact]
    public void A_second_signal_during_the_way_out_ends_at_once_and_the_store_still_opens_cleanly()
    {
        using var dir = new TempDir();
        using var game = new RunningGame([.. Forever, "--data-dir", dir.Path], dir.Path);
        Assert.True(game.WaitForLog("大关:"), game.Log() + game.Error);
        Posix.Kill(game.Id, Posix.SIGTERM);
        Posix.Kill(game.Id, Posix.SIGTERM);
        int code = game.WaitForExit();
        // Either the way out was quicker than the second signal, or the second one cut it short.
        Assert.True(code is 0 or 128 + Posix.SIGTERM, $"exit {code}");
        if (code != 0) Assert.Contains("SIGTERM again, stopping at once", game.Error);
        var storeLog = new MemoryLog();
        using (var store = SqliteKeyValueStore.Open(DataPaths.Resolve(dir.Path).StoreFile, storeLog))
            Assert.Equal(0, store.GetInt("CurrentLevelNumber", 0));
        Assert.Empty(storeLog.Entries);
    }

    [PosixFact]
    public void A_stopped_bot_run_prints_its_summary_exits_0_and_leaves_no_scratch_folder()
    {
        using var temp = new TempDir();
        using var game = new RunningGame(["--headless", "--autoplay", "--play-for", "1000000"], temp.Path,
            environment: new Dictionary<string, string> { ["TMPDIR"] = temp.Path });
        // The bot's scratch folder is the only thing in this temporary folder.
        string? scratch = null;
        for (int i = 0; i < 2000 && scratch is null; i++)
        {
            scratch = Directory.GetDirectories(temp.Path, "arcwire-bot-*").FirstOrDefault(d => File.Exists(Path.Combine(d, "arcwire.log")));
            if (scratch is null) Thread.Sleep(30);
        }
        Assert.NotNull(scratch);
        var log = Path.Combine(scratch, "arcwire.log");
        for (int i = 0; i < 2000 && !File.ReadAllText(log).Contains("大关:"); i++) Thread.Sleep(30);
        Posix.Kill(game.Id, Posix.SIGTERM);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("little levels in", game.Output);
        Assert.Empty(Directory.GetDirectories(temp.Path, "arcwire-*"));
    }
}
