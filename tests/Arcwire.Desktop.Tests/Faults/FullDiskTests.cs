using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// The whole program with its data folder on a tiny disk that fills up: at start and in the
/// middle of play. It never crashes, shows the progress it has, keeps every win saved before the
/// disk filled, says so once per kind, and saves again once there is room.
/// </summary>
public sealed class FullDiskTests
{
    private static string[] Args(SmallDisk disk, string levels) =>
        ["--headless", "--autoplay", "--levels", levels, "--data-dir", disk.Path];

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static int SavedProgress(string dir)
    {
        using var store = SqliteKeyValueStore.Open(DataPaths.Resolve(dir).StoreFile, new MemoryLog());
        return store.GetInt("CurrentLevelNumber", 0);
    }

    /// <summary>Until the run's log says the store has committed this progress (its writer works behind play).</summary>
    private static bool WaitForCommit(string dir, int progress)
    {
        var logFile = DataPaths.Resolve(dir).LogFile;
        var line = $"info: saved \"CurrentLevelNumber\" = {progress}";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(stream).ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
            }
            catch (FileNotFoundException) { }
            Thread.Sleep(5);
        }
        return false;
    }

    private static void AssertNoCrash(ArcwireProcess.Result r)
    {
        Assert.DoesNotContain("Unhandled exception", r.Error);
        Assert.DoesNotContain("stopped on an error", r.Error + r.Output);
        Assert.Contains(r.ExitCode, new[] { 0, 1 });
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_shows_the_saved_progress_plays_on_and_saves_again_once_there_is_room()
    {
        using var disk = SmallDisk.Mount();
        var first = ArcwireProcess.Run(Args(disk, "0-2"), withDisplay: false, timeoutMs: 120_000);
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        Assert.Equal(3, SavedProgress(disk.Path));

        disk.Fill();
        var full = ArcwireProcess.Run(Args(disk, "3-4"), withDisplay: false, timeoutMs: 120_000);
        AssertNoCrash(full);
        var lines = Lines(full.Output);
        // The store could not be opened for writing, but it was read: the player's progress shows.
        Assert.Equal("autoplay: the game starts at little level 3 (2.1)", lines[0]);
        Assert.StartsWith("won 2/2 little levels", lines[^1]);
        var errors = Lines(full.Error);
        Assert.Single(errors, l => l.StartsWith("warning: Could not save to ", StringComparison.Ordinal) && l.Contains("the disk is full"));
        // The log and the analytics file fill the room left in their last block first: then each says so once.
        Assert.InRange(errors.Count(l => l.StartsWith("warning: analytics: cannot write ", StringComparison.Ordinal)), 0, 1);
        Assert.InRange(errors.Count(l => l.StartsWith("warning: cannot write the log file ", StringComparison.Ordinal)), 0, 1);

        disk.Free();
        var after = ArcwireProcess.Run(Args(disk, "3-3"), withDisplay: false, timeoutMs: 120_000);
        Assert.True(after.ExitCode == 0, after.Output + after.Error);
        Assert.Equal("autoplay: the game starts at little level 3 (2.1)", Lines(after.Output)[0]);
        Assert.Equal(4, SavedProgress(disk.Path));
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_play_ends_the_run_cleanly_and_keeps_the_wins_saved_before()
    {
        using var disk = SmallDisk.Mount();
        var psi = ArcwireProcess.StartInfo(Args(disk, "0-20"), withDisplay: false);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = new List<string>();
        string? line;
        var filled = false;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            output.Add(line);
            // Big level 1 is won and its progress on disk: now the disk fills.
            if (!filled && line.StartsWith("level 2 (1.3)", StringComparison.Ordinal))
            {
                Assert.True(WaitForCommit(disk.Path, 3), "the log never said progress 3 was saved");
                disk.Fill();
                filled = true;
            }
        }
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        var r = new ArcwireProcess.Result(p.ExitCode, string.Join('\n', output), stderr.Result);
        Assert.True(filled, r.Output);
        AssertNoCrash(r);
        Assert.StartsWith("won 21/21 little levels", output[^1]);

        disk.Free();
        Assert.InRange(SavedProgress(disk.Path), 3, 21);
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_play_and_has_room_again_later_saves_every_win_from_then_on()
    {
        using var disk = SmallDisk.Mount();
        var psi = ArcwireProcess.StartInfo(Args(disk, "0-80"), withDisplay: false);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = new List<string>();
        string? line;
        bool filled = false, freed = false;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            output.Add(line);
            if (!filled && line.StartsWith("level 2 (1.3)", StringComparison.Ordinal))
            {
                disk.Fill();
                filled = true;
            }
            // Some wins later, while the store is still waiting to save, the room comes back. (Many
            // levels follow, so the run is still playing when the test, reading behind it on a busy
            // machine, gets here: an exit with the disk still full rightly says its changes are lost.)
            else if (filled && !freed && line.StartsWith("level 12 ", StringComparison.Ordinal))
            {
                disk.Free();
                freed = true;
            }
        }
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        var r = new ArcwireProcess.Result(p.ExitCode, string.Join('\n', output), stderr.Result);
        Assert.True(freed, r.Output);
        // Exit 1: the full disk was reported.
        AssertNoCrash(r);
        Assert.StartsWith("won 81/81 little levels", output[^1]);
        Assert.DoesNotContain("they are lost", r.Error, StringComparison.Ordinal);
        Assert.Equal(81, SavedProgress(disk.Path));
    }

    [SmallDiskFact]
    public void The_window_says_while_progress_cannot_be_saved_because_the_disk_is_full()
    {
        using var disk = SmallDisk.Mount();
        var log = new MemoryLog();
        using var store = SqliteKeyValueStore.Open(disk.File("arcwire.db"), log);
        var notice = new Arcwire.Desktop.Window.WindowNotice(store, screenshots: null);
        store.SetInt("CoinNumber", 1);
        Assert.True(store.Flush());
        Assert.Empty(notice.Lines());

        disk.Fill();
        for (var i = 0; i < 40 && store.Trouble == SaveTrouble.None; i++)
        {
            store.SetString("filler" + i, new string('x', 8000));
            store.Flush();
        }
        Assert.Equal(["Progress can't be saved: the disk is full"], notice.Lines());

        disk.Free();
        Assert.True(store.Flush());
        Assert.Empty(notice.Lines());
        Assert.False(store.HasUnsavedChanges);
    }
}
