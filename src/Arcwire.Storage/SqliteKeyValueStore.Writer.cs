using Microsoft.Data.Sqlite;

namespace Arcwire.Storage;

/// <summary>
/// The store's writer: a thread of its own that commits the saves asked for, so that no frame
/// ever waits on the disk. Saves are numbered as they are asked; <see cref="committed"/> is the
/// number of the last save whose changes are all on disk.
/// </summary>
public sealed partial class SqliteKeyValueStore
{
    private long asked, committed;
    private bool writing;     // the writer is committing inFlight
    private bool stalled;     // the last commit failed and no save was asked since: wait for one (or the timer)
    private bool closing;     // Dispose is draining: no more changes, one last try
    private Thread? writer;

    /// <summary>Numbers a save and hands its changes to the writer. Under the gate; allocates nothing once the writer runs.</summary>
    private void AskLocked()
    {
        var ticket = ++asked;
        queued.Absorb(pending);
        pending.Clear();
        queued.Ticket = ticket;
        stalled = false;
        if (!onDisk)
        {
            // A store in memory: nothing to write.
            queued.Clear();
            committed = ticket;
            Monitor.PulseAll(gate);
            return;
        }
        if (queued.IsEmpty && !writing)
        {
            committed = ticket;
            return;
        }
        if (writer is null)
        {
            writer = new Thread(WriterLoop) { IsBackground = true, Name = "save store writer" };
            writer.Start();
        }
        Monitor.PulseAll(gate);
    }

    /// <summary>Until save <paramref name="ticket"/> is on disk (true), a commit holding it failed, or the time is up.</summary>
#pragma warning disable RS0030 // waiting for the disk is wall-clock time, on the caller's own limit
    private bool WaitLocked(long ticket, TimeSpan timeout)
    {
        var deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (committed < ticket && !(stalled && !writing) && writer is { IsAlive: true })
        {
            var left = deadline == long.MaxValue ? Timeout.Infinite : (int)Math.Clamp(deadline - Environment.TickCount64, 0, int.MaxValue);
            if (left == 0) break;
            Monitor.Wait(gate, left);
        }
        return committed >= ticket;
    }
#pragma warning restore RS0030

    private bool HasWorkLocked() => !stalled && (!queued.IsEmpty || queued.Ticket > committed);

    private void WriterLoop()
    {
        while (true)
        {
            lock (gate)
            {
                while (!HasWorkLocked())
                {
                    if (closing) return;
                    Monitor.Wait(gate);
                }
                (queued, inFlight) = (inFlight, queued);
                writing = true;
            }

            var ok = inFlight.IsEmpty || TryCommit(inFlight);
            if (ok) AnnounceCommitted(inFlight);

            lock (gate)
            {
                writing = false;
                if (ok)
                {
                    committed = Math.Max(committed, inFlight.Ticket);
                    inFlight.Clear();
                }
                else
                {
                    // The changes wait again, under the ones asked meanwhile. When saves were asked
                    // while this one failed, try again at once with all of them; else wait for the
                    // next save or the timer. Closing, the last changes (asked by Dispose) still get
                    // a try of their own when they came in meanwhile.
                    var newer = queued.Ticket > inFlight.Ticket;
                    inFlight.Absorb(queued);
                    (queued, inFlight) = (inFlight, queued);
                    inFlight.Clear();
                    stalled = !newer;
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>One commit of <paramref name="changes"/>; a failure is classified, logged once per kind and retried later.</summary>
    private bool TryCommit(StoreChanges changes)
    {
        try
        {
            options.BeforeCommit?.Invoke();
            connection ??= OpenConnection(path, options.Schema);
            // After a full disk the write-ahead log can hold all the room there is: fold it into
            // the store and give its space back before writing again.
            if (trouble == SaveTrouble.DiskFull) Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            Commit(connection, changes);
            trouble = SaveTrouble.None;
            retry?.Change(Timeout.Infinite, Timeout.Infinite);
            if (warnedSinceSuccess)
            {
                warnedSinceSuccess = false;
                log.Info($"The save store {path} is saving again; the changes kept in memory are on disk now.");
            }
            return true;
        }
        // Whatever went wrong, the writer's thread must not end with it (that would end the game):
        // anything unforeseen counts as a failed commit of its own kind, tried again like the others.
        catch (Exception e)
        {
            var (kind, reason) = Classify(e, path);
            // Start over with a new connection next time (a read-only file may have become writable,
            // an I/O failure may have left the old one stuck); a full disk or a busy file clears by itself.
            if (kind is not ("full" or "busy"))
            {
                connection?.Dispose();
                connection = null;
            }
            trouble = kind switch { "full" => SaveTrouble.DiskFull, "read-only" or "cannot-open" => SaveTrouble.ReadOnly, _ => SaveTrouble.Other };
            lock (gate)
            {
                if (!closing)
                {
                    retry ??= new Timer(_ => RetrySave());
                    retry.Change(options.RetryPeriod, options.RetryPeriod);
                }
            }
            if (warnedFailures.Add(kind))
            {
                warnedSinceSuccess = true;
                log.Warning($"Could not save to {path}: {reason} ({e.Message}). Play goes on; the changes are kept and saved as soon as saving works again.");
            }
            return false;
        }
    }

    // The timer's try, on a thread of its own: it wakes the writer for the changes already saved
    // and waiting, and never takes writes the game has not saved yet (it may be half way through
    // a change of two values).
    private void RetrySave()
    {
        lock (gate)
        {
            if (disposed || closing || queued.IsEmpty) return;
            stalled = false;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The log's line for each announced key a commit wrote: what is on disk now.</summary>
    private void AnnounceCommitted(StoreChanges changes)
    {
        foreach (var key in options.Announce)
        {
            if (changes.Values.TryGetValue(key, out var value))
                log.Info($"saved \"{key}\" = {value}");
            else if (changes.ClearAll)
                log.Info($"saved \"{key}\" = deleted");
        }
    }

    /// <summary>The one place that writes the file: a set of changes in one transaction.</summary>
    private static void Commit(SqliteConnection c, StoreChanges changes)
    {
        using var tx = c.BeginTransaction();
        if (changes.ClearAll)
        {
            using var clear = c.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM kv";
            clear.ExecuteNonQuery();
        }
        if (changes.Values.Count > 0) WriteValues(c, tx, changes);
        WriteServices(c, tx, changes);
        tx.Commit();
    }

    private static void WriteValues(SqliteConnection c, SqliteTransaction tx, StoreChanges changes)
    {
        using var upsert = c.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO kv(key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        var uKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var uType = upsert.Parameters.Add("$type", SqliteType.Integer);
        var uValue = upsert.Parameters.Add("$value", SqliteType.Text);

        using var delete = c.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        var dKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var (key, v) in changes.Values)
        {
            if (v.Kind == ValueSlot.Kinds.Deleted)
            {
                dKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            uKey.Value = key;
            switch (v.Kind)
            {
                case ValueSlot.Kinds.Int:
                    uType.Value = SavedValue.IntType; uValue.SqliteType = SqliteType.Integer; uValue.Value = v.Int; break;
                case ValueSlot.Kinds.Float:
                    uType.Value = SavedValue.FloatType; uValue.SqliteType = SqliteType.Real;
                    // SQLite has no NaN; NULL under the float tag reads back as one.
                    uValue.Value = float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float;
                    break;
                default:
                    uType.Value = SavedValue.TextType; uValue.SqliteType = SqliteType.Text; uValue.Value = v.Text; break;
            }
            upsert.ExecuteNonQuery();
        }
    }
}
