/*
 * Holds the analytics outbox and the named service texts in memory and mirrors their changes to
 * SQLite. Each mutating method takes the gate, changes the in-memory view and notes the same
 * change in pending, so reads see it at once while the disk sees it only after a save is asked.
 * AskLocked then folds pending into queued, and the writer thread's Commit calls WriteServices
 * inside its transaction. In the other direction, ReadServices fills a LoadResult from the file
 * and LoadServices copies that into memory, which must happen before new records are added so that
 * ids continue after the stored ones.
 */
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage;

/// <summary>
/// The online services' part of the store (<see cref="IServiceStore"/>): two tables of the game's
/// own beside the key-value table, kept in memory like it and written in the same transaction as
/// the player's values.
/// <list type="bullet">
/// <item><c>outbox (id INTEGER PRIMARY KEY, record TEXT NOT NULL)</c>: analytics records waiting
///   for delivery, in the order they were made;</item>
/// <item><c>service (name TEXT PRIMARY KEY, value TEXT NOT NULL)</c>: the install id and the last
///   good remote settings.</item>
/// </list>
/// </summary>
public sealed partial class SqliteKeyValueStore
{
    internal const string OutboxTable = "outbox";
    internal const string ServiceTable = "service";
    /// <summary>
    /// An INTEGER PRIMARY KEY is SQLite's rowid itself, so the ids chosen in AddToOutbox are stored
    /// as given and reading in id order needs no separate index.
    /// </summary>
    internal const string OutboxCreate = "CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY, record TEXT NOT NULL)";
    internal const string ServiceCreate = "CREATE TABLE IF NOT EXISTS service (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)";

    // The services' current view; their changes wait with the player's (see StoreChanges).
    private readonly SortedDictionary<long, string> outbox = new();
    /// <summary>
    /// Guarded by the gate and only counted up while records are added; id order is therefore the
    /// order in which records were made.
    /// </summary>
    private long nextOutboxId = 1;
    /// <summary>
    /// Ordinal, to match SQLite's default byte-wise comparison of the name column: names differing
    /// only in case are separate entries in both.
    /// </summary>
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public void AddToOutbox(string record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            ThrowIfClosed();
            // The id is chosen here and not by the database, so a record can be peeked and removed
            // before any commit has written it.
            long id = nextOutboxId++;
            outbox[id] = record;
            pending.AddToOutbox(id, record);
        }
    }

    public IReadOnlyList<OutboxRow> PeekOutbox(int max)
    {
        // The sorted keys give the oldest records first, and a negative max counts as 0. ToList
        // copies the rows while the gate is held, so the caller can go through them after it is
        // released. The records stay queued until RemoveFromOutbox is called with their ids.
        lock (gate) return outbox.Take(Math.Max(0, max)).Select(kv => new OutboxRow(kv.Key, kv.Value)).ToList();
    }

    public void RemoveFromOutbox(IEnumerable<long> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        lock (gate)
        {
            ThrowIfClosed();
            // Only an id that was really there is noted for deletion: with 4 and 5 queued,
            // removing 4, 4, 9 notes just 4.
            foreach (var id in ids)
                if (outbox.Remove(id)) pending.RemoveFromOutbox(id);
        }
    }

    public void ClearOutbox()
    {
        lock (gate)
        {
            ThrowIfClosed();
            // The id counter is not reset: after records 1 to 3 are cleared, the next one added
            // gets 4.
            outbox.Clear();
            pending.ClearOutbox();
        }
    }

    public int OutboxCount { get { lock (gate) return outbox.Count; } }

    public string? GetServiceText(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate) return texts.TryGetValue(name, out var v) ? v : null;
    }

    public void SetServiceText(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            ThrowIfClosed();
            if (value is null) texts.Remove(name);
            else texts[name] = value;
            // A null is kept as an entry of its own, because WriteServices turns it into a DELETE;
            // without the entry the old row would stay on disk.
            pending.Texts[name] = value;
        }
    }

    /// <summary>The services' changes, inside the commit's transaction.</summary>
    private static void WriteServices(SqliteConnection c, SqliteTransaction tx, StoreChanges changes)
    {
        // The clear must run before the inserts, or it would also delete records added after
        // ClearOutbox in the same batch.
        if (changes.OutboxCleared) Run(c, tx, "DELETE FROM outbox");
        if (changes.OutboxRemoved.Count > 0)
        {
            using var delete = c.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM outbox WHERE id = $id";
            var id = delete.Parameters.Add("$id", SqliteType.Integer);
            foreach (var row in changes.OutboxRemoved)
            {
                id.Value = row;
                delete.ExecuteNonQuery();
            }
        }
        if (changes.OutboxAdded.Count > 0)
        {
            using var insert = c.CreateCommand();
            insert.Transaction = tx;
            // An id already in the table is overwritten, where a plain INSERT would fail and undo
            // the whole transaction.
            insert.CommandText = "INSERT OR REPLACE INTO outbox(id, record) VALUES ($id, $record)";
            var id = insert.Parameters.Add("$id", SqliteType.Integer);
            var record = insert.Parameters.Add("$record", SqliteType.Text);
            foreach (var (row, text) in changes.OutboxAdded)
            {
                id.Value = row;
                record.Value = text;
                insert.ExecuteNonQuery();
            }
        }
        if (changes.Texts.Count > 0)
        {
            using var upsert = c.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO service(name, value) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
            var uName = upsert.Parameters.Add("$name", SqliteType.Text);
            var uValue = upsert.Parameters.Add("$value", SqliteType.Text);
            using var delete = c.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM service WHERE name = $name";
            var dName = delete.Parameters.Add("$name", SqliteType.Text);
            foreach (var (name, value) in changes.Texts)
            {
                if (value is not null)
                {
                    uName.Value = name;
                    uValue.Value = value;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dName.Value = name;
                    delete.ExecuteNonQuery();
                }
            }
        }
    }

    private static void Run(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command without its transaction set while the
        // connection has one open.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Reads the services' tables, where the file has them (an older store has not).</summary>
    private static void ReadServices(SqliteConnection c, LoadResult into)
    {
        if (Exists(c, OutboxTable))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, record FROM outbox ORDER BY id";
            using var r = cmd.ExecuteReader();
            // A row with a NULL id or a record that is not text is skipped and does not fail the
            // load.
            while (r.Read())
                if (!r.IsDBNull(0) && r.GetValue(1) is string record) into.Outbox[r.GetInt64(0)] = record;
        }
        if (Exists(c, ServiceTable))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, value FROM service";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetValue(0) is string name && r.GetValue(1) is string value) into.Texts[name] = value;
        }
    }

    private static bool Exists(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        // Asked first because selecting from a missing table throws; without the table, the loaded
        // part just stays empty.
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        cmd.Parameters.AddWithValue("$name", table);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private void LoadServices(LoadResult loaded)
    {
        foreach (var (id, record) in loaded.Outbox) outbox[id] = record;
        // Stored ids 3 and 7 make the next id 8; an empty outbox starts again at 1.
        nextOutboxId = outbox.Count > 0 ? outbox.Keys.Max() + 1 : 1;
        foreach (var (name, value) in loaded.Texts) texts[name] = value;
    }
}
