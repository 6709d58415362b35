using Arcwire.Engine;
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage.Tests;

/// <summary>
/// The store's writer: saves are committed behind the caller on a thread of the store's own, in
/// order, the ones waiting coalesced into one commit; the caller never waits for the disk. A gate
/// in the commit (<see cref="StoreOptions.BeforeCommit"/>) holds the writer where a test needs it.
/// </summary>
public sealed class StoreWriterTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();
    private readonly Gate gate = new();

    private string StorePath => temp.File("arcwire.db");

    public void Dispose()
    {
        gate.Open();
        temp.Dispose();
    }

    private SqliteKeyValueStore OpenGated(TimeSpan? retry = null) => SqliteKeyValueStore.Open(StorePath, log, new StoreOptions
    {
        BeforeCommit = gate.Pass,
        RetryPeriod = retry ?? TimeSpan.FromMinutes(10),
    });

    [Fact]
    public void Saves_asked_while_the_writer_is_busy_become_one_commit_of_the_latest_values_and_reads_see_them_at_once()
    {
        using var store = OpenGated();
        store.SetInt("LocakBestScore", 1);
        store.Save();
        gate.WaitForCommit(1);

        // The writer is held in its first commit: a first play beats its best score frame after frame.
        for (var score = 2; score <= 300; score++)
        {
            store.SetInt("LocakBestScore", score);
            store.Save();
            Assert.Equal(score, store.GetInt("LocakBestScore"));
        }
        store.SetInt("CoinNumber", 7);
        store.Save();
        Assert.Empty(OnDisk());

        gate.Open();
        Assert.True(store.Flush(Patience));
        Assert.Equal(2, gate.Commits);
        Assert.Equal([("CoinNumber", (object)7), ("LocakBestScore", 300)], OnDisk());
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(log.Entries);
    }

    // Scripts run while the writer is held, one step at a time: "set K V", "del K", "clear", "save".
    public static TheoryData<string, string> Scripts => new()
    {
        { "set a 1; save; del a; save", "b=100 c=100" },
        { "del a; save; set a 2; save", "a=2 b=100 c=100" },
        { "set a 1; set b 1; save; clear; set b 2; save", "b=2" },
        { "set b 5; save; clear; save; set a 3; del b; save", "a=3" },
        { "clear; set a 4; save; set a 5; del a; set c 6; save", "c=6" },
        // Written after the last save only: Dispose writes it too.
        { "set a 8; save; set b 9", "a=8 b=9 c=100" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Deletes_and_delete_all_keep_their_place_among_the_writes_when_saves_are_coalesced(string script, string expected)
    {
        using (var seed = SqliteKeyValueStore.Open(StorePath, log))
        {
            seed.SetInt("a", 100);
            seed.SetInt("b", 100);
            seed.SetInt("c", 100);
        }
        var store = OpenGated();
        store.SetInt("held", 1);
        store.Save();
        gate.WaitForCommit(1);
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var word = step.Split(' ');
            switch (word[0])
            {
                case "set": store.SetInt(word[1], int.Parse(word[2], CultureInfo.InvariantCulture)); break;
                case "del": store.DeleteKey(word[1]); break;
                case "clear": store.DeleteAll(); break;
                default: store.Save(); break;
            }
        }
        var view = string.Join(' ', new[] { "a", "b", "c" }.Where(store.HasKey).Select(k => $"{k}={store.GetInt(k)}"));
        gate.Open();
        store.Dispose();

        var disk = string.Join(' ', OnDisk().Where(kv => kv.Key != "held").Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.Equal(expected, view);
        Assert.Equal(expected, disk);
        // The held commit, then every save asked meanwhile in one (what Dispose found unsaved may
        // come in one more, once the writer has taken the rest).
        if (script.EndsWith("save", StringComparison.Ordinal)) Assert.Equal(2, gate.Commits);
        else Assert.InRange(gate.Commits, 2, 3);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Every_commit_holds_the_store_as_it_was_at_one_save_in_the_order_asked()
    {
        // The writer is let through one commit at a time; what each commit left is read between them.
        var seen = new List<int>();
        gate.Snapshot = OnDisk;
        using var store = OpenGated();
        for (var round = 1; round <= 20; round++)
        {
            store.SetInt("counter", round);
            store.SetInt($"slot{round % 3}", round);
            store.Save();
            if (round % 4 == 0)
            {
                // One commit through (whichever saves it took), and wait until it has gone.
                var passed = gate.Passed;
                gate.Step();
                gate.WaitForPassed(passed + 1);
            }
        }
        gate.Open();
        Assert.True(store.Flush(Patience));
        foreach (var snapshot in gate.Snapshots.Append(OnDisk()))
        {
            var d = snapshot.ToDictionary(kv => kv.Key, kv => (int)kv.Value);
            var n = d.GetValueOrDefault("counter");
            seen.Add(n);
            for (var k = 0; k < 3; k++)
            {
                var last = n - ((n - k) % 3 + 3) % 3;
                Assert.Equal(last > 0 ? last : (int?)null, d.TryGetValue($"slot{k}", out var v) ? v : null);
            }
        }
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(20, seen[^1]);
    }

    [Fact]
    public void A_slow_commit_never_blocks_writes_reads_or_saves()
    {
        using var store = OpenGated();
        store.SetInt("LocakBestScore", 0);
        store.Save();
        gate.WaitForCommit(1);

        // The writer is stuck on the disk; the frame thread goes on. (Were it to wait, the gate
        // would never open and the task would not end.)
        var sawLatest = true;
        var frames = new Thread(() =>
        {
            for (var frame = 1; frame <= 10_000; frame++)
            {
                store.SetInt("LocakBestScore", frame);
                store.SetString("LastOpenApp", "2026/12/25 20:00:00");
                store.Save();
                sawLatest &= store.GetInt("LocakBestScore") == frame;
            }
        })
        { IsBackground = true };
        frames.Start();
        Assert.True(frames.Join(Patience), "Set and Save waited for the held commit");
        Assert.True(sawLatest);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, gate.Commits);
        gate.Open();
    }

    [Fact]
    public void A_best_score_written_and_saved_every_frame_allocates_nothing_once_queued()
    {
        using var store = OpenGated();
        try
        {
            // Both ways round: the writer held (the changes pile up) and the writer taking each save.
            foreach (var held in new[] { true, false })
            {
                if (!held) gate.Open();
                // Held: the writer first takes a save to the gate (on a busy machine its thread can
                // start late, and its first hand-over would land among the counted frames).
                Frame(store, 0);
                if (held) gate.WaitForCommit(1);
                for (var warm = 1; warm < 50; warm++) Frame(store, warm);
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var frame = 50; frame < 2_050; frame++) Frame(store, frame);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally
        {
            // A failed check must not leave the writer at the gate: closing the store waits for it.
            gate.Open();
        }
        Assert.True(store.Flush(Patience));
        Assert.Equal(2_049, store.GetInt("LocakBestScore"));

        static void Frame(SqliteKeyValueStore s, int score)
        {
            s.SetInt("LocakBestScore", score);
            s.SetFloat("ratio", score / 2f);
            s.Save();
            _ = s.GetInt("LocakBestScore");
        }
    }

    [Fact]
    public void Dispose_drains_every_save_still_waiting_and_leaves_no_journal()
    {
        var store = OpenGated();
        store.SetInt("CurrentLevelNumber", 3);
        store.Save();
        gate.WaitForCommit(1);
        store.SetInt("CurrentLevelNumber", 4);
        store.Save();
        store.SetInt("CoinNumber", 12); // written after the last save: a clean exit keeps it too

        var closing = new Thread(store.Dispose) { IsBackground = true };
        closing.Start();
        Assert.False(closing.Join(TimeSpan.FromMilliseconds(50)), "Dispose returned before its commits were made");
        gate.Open();
        Assert.True(closing.Join(Patience));

        Assert.False(File.Exists(StorePath + "-wal"));
        Assert.Equal([("CoinNumber", (object)12), ("CurrentLevelNumber", 4)], OnDisk());
        Assert.Empty(log.Entries);
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("CoinNumber", 13));
    }

    [Fact]
    public void A_failed_commit_warns_once_keeps_the_changes_and_the_timer_commits_them_once_the_disk_takes_them()
    {
        using var store = OpenGated(retry: TimeSpan.FromMilliseconds(20));
        gate.Fail(true);
        store.SetInt("CoinNumber", 1);
        Assert.False(store.Flush(Patience));
        Assert.Equal(SaveTrouble.Other, store.Trouble);
        store.SetInt("CoinNumber", 2);
        Assert.False(store.Flush(Patience));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("CoinNumber"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(MemoryLog.Level.Warning, warning.Level);
        Assert.Contains("the disk said no", warning.Message);

        // No save from the game: the store's timer tries again, and now the try works.
        var tries = gate.Commits;
        gate.Fail(false);
        gate.WaitForCommit(tries + 1);
        Assert.True(store.Flush(Patience));
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal([("CoinNumber", (object)2)], OnDisk());
        Assert.Contains("saving again", Assert.Single(log.Infos));
    }

    [Fact]
    public void The_timer_retries_only_what_was_saved_never_a_write_the_game_has_not_saved_yet()
    {
        using var store = OpenGated(retry: TimeSpan.FromMilliseconds(20));
        gate.Fail(true);
        store.SetInt("CoinNumber", 1);
        Assert.False(store.Flush(Patience));

        // The game is half way through a change of two values when the timer's try comes round.
        store.SetInt("a", 2);
        var tries = gate.Commits;
        gate.Fail(false);
        gate.WaitForCommit(tries + 1);
        Assert.True(SpinWait.SpinUntil(() => store.Trouble == SaveTrouble.None, Patience));
        Assert.Equal([("CoinNumber", (object)1)], OnDisk());

        store.SetInt("b", 2);
        Assert.True(store.Flush(Patience));
        Assert.Equal([("CoinNumber", (object)1), ("a", 2), ("b", 2)], OnDisk());
    }

    [Fact]
    public void Closing_while_a_commit_fails_gives_the_last_changes_a_try_of_their_own()
    {
        using var store = OpenGated();
        gate.FailingWhileClosed();
        store.SetInt("CoinNumber", 1);
        store.Save();
        gate.WaitForCommit(1);

        // The last win, then the window closes while the first commit is still on its way to failing.
        store.SetInt("CurrentLevelNumber", 5);
        var closer = new Thread(store.Dispose) { IsBackground = true };
        closer.Start();
        Assert.True(SpinWait.SpinUntil(() => store.ClosingForTests, Patience));
        bool flushed = true;
        var flusher = new Thread(() => flushed = store.Flush(Patience)) { IsBackground = true };
        flusher.Start();
        gate.Step();
        gate.WaitForPassed(1);
        gate.Fail(false);
        Assert.True(closer.Join(Patience));
        Assert.True(flusher.Join(Patience));

        Assert.Equal([("CoinNumber", (object)1), ("CurrentLevelNumber", 5)], OnDisk());
        Assert.True(flushed);
    }

    [Fact]
    public void Flush_while_closing_waits_for_the_last_commit_and_says_when_it_failed()
    {
        var store = OpenGated();
        gate.FailingWhileClosed();
        store.SetInt("CurrentLevelNumber", 5);
        store.Save();
        gate.WaitForCommit(1);
        var closer = new Thread(store.Dispose) { IsBackground = true };
        closer.Start();
        Assert.True(SpinWait.SpinUntil(() => store.ClosingForTests, Patience));
        bool flushed = true;
        var flusher = new Thread(() => flushed = store.Flush(Patience)) { IsBackground = true };
        flusher.Start();
        gate.Open();
        Assert.True(closer.Join(Patience));
        Assert.True(flusher.Join(Patience));
        Assert.False(flushed);
        Assert.Contains(log.Entries, e => e.Message.Contains("they are lost"));
    }

    [Fact]
    public void An_unforeseen_error_in_a_commit_is_a_failed_commit_and_the_writer_goes_on()
    {
        var fail = true;
        using var store = SqliteKeyValueStore.Open(StorePath, log, new StoreOptions
        {
            BeforeCommit = () => { if (fail) throw new ArgumentException("not a value SQLite knows"); },
        });
        store.SetInt("CoinNumber", 3);
        Assert.False(store.Flush(Patience));
        Assert.Equal(SaveTrouble.Other, store.Trouble);
        Assert.Contains("not a value SQLite knows", Assert.Single(log.Warnings));

        fail = false;
        Assert.True(store.Flush(Patience));
        Assert.Equal([("CoinNumber", (object)3)], OnDisk());
    }

    [Fact]
    public void Announced_keys_are_logged_once_their_commit_is_on_disk()
    {
        using var store = SqliteKeyValueStore.Open(StorePath, log, new StoreOptions
        {
            Announce = ["CurrentLevelNumber"],
            BeforeCommit = gate.Pass,
        });
        store.SetInt("CurrentLevelNumber", 5);
        store.SetInt("CoinNumber", 1);
        store.Save();
        gate.WaitForCommit(1);
        Assert.Empty(log.Entries);
        store.SetInt("CoinNumber", 2);
        store.Save();
        store.DeleteAll();
        store.Save();
        gate.Open();
        Assert.True(store.Flush(Patience));
        Assert.Equal(["saved \"CurrentLevelNumber\" = 5", "saved \"CurrentLevelNumber\" = deleted"], log.Infos);
    }

    // ---- helpers ----

    private List<(string Key, object Value)> OnDisk()
    {
        var rows = new List<(string, object)>();
        if (!File.Exists(StorePath)) return rows;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv ORDER BY key";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetValue(1) is long l ? (int)l : r.GetValue(1)));
        return rows;
    }

    /// <summary>
    /// Stands in the writer's way before each commit: closed, it holds the writer (counting the
    /// commit as begun); <see cref="Step"/> lets one through, <see cref="Open"/> all. It can read
    /// what the earlier commits left on disk (<see cref="Snapshot"/>) and fail the commits.
    /// </summary>
    private sealed class Gate
    {
        private readonly object sync = new();
        private int commits, allowed, passed;
        private bool open, failing;

        public Func<List<(string Key, object Value)>>? Snapshot { get; set; }
        public List<List<(string Key, object Value)>> Snapshots { get; } = new();

        public int Commits { get { lock (sync) return commits; } }
        public int Passed { get { lock (sync) return passed; } }

        public void Pass()
        {
            lock (sync)
            {
                if (Snapshot is { } read) Snapshots.Add(read());
                commits++;
                Monitor.PulseAll(sync);
                // A test that fails while the writer is held must still end: after a while the
                // gate lets the commit through by itself (closing the store waits for the writer).
                while (!open && allowed == 0)
                    if (!Monitor.Wait(sync, Patience)) { open = true; break; }
                if (allowed > 0) allowed--;
                passed++;
                Monitor.PulseAll(sync);
                if (failing) throw new IOException("the disk said no");
            }
        }

        public void Open() { lock (sync) { open = true; Monitor.PulseAll(sync); } }

        public void Step() { lock (sync) { allowed++; Monitor.PulseAll(sync); } }

        /// <summary>Every commit that goes through fails, and the gate stays as it is (closed, at first).</summary>
        public void FailingWhileClosed() { lock (sync) failing = true; }

        /// <summary>Every commit fails (and the gate is open) until told otherwise.</summary>
        public void Fail(bool fail) { lock (sync) { failing = fail; open = true; Monitor.PulseAll(sync); } }

        /// <summary>Until <paramref name="n"/> commits have gone through the gate.</summary>
        public void WaitForPassed(int n)
        {
            lock (sync)
                while (passed < n)
                    if (!Monitor.Wait(sync, Patience)) throw new TimeoutException($"commit {n} never went through");
        }

        /// <summary>Until the writer has begun commit <paramref name="n"/> (counting from 1).</summary>
        public void WaitForCommit(int n)
        {
            lock (sync)
                while (commits < n)
                    if (!Monitor.Wait(sync, Patience)) throw new TimeoutException($"commit {n} never began");
        }
    }
}
