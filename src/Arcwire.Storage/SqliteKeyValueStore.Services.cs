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
    internal const string OutboxCreate = "CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY, record TEXT NOT NULL)";
    internal const string ServiceCreate = "CREATE TABLE IF NOT EXISTS service (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)";

    private readonly SortedDictionary<long, string> outbox = new();
    private readonly HashSet<long> outboxAdded = new();
    private readonly HashSet<long> outboxRemoved = new();
    private bool outboxCleared;
    private long nextOutboxId = 1;
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> textsDirty = new(StringComparer.Ordinal);

    private bool ServicesDirty => outboxCleared || outboxAdded.Count > 0 || outboxRemoved.Count > 0 || textsDirty.Count > 0;

    public void AddToOutbox(string record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            ThrowIfDisposed();
            long id = nextOutboxId++;
            outbox[id] = record;
            outboxAdded.Add(id);
        }
    }

    public IReadOnlyList<OutboxRow> PeekOutbox(int max)
    {
        lock (gate) return outbox.Take(Math.Max(0, max)).Select(kv => new OutboxRow(kv.Key, kv.Value)).ToList();
    }

    public void RemoveFromOutbox(IEnumerable<long> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        lock (gate)
        {
            ThrowIfDisposed();
            foreach (var id in ids)
            {
                if (!outbox.Remove(id)) continue;
                // One never saved goes without a trace; one on disk is deleted at the next save.
                if (!outboxAdded.Remove(id)) outboxRemoved.Add(id);
            }
        }
    }

    public void ClearOutbox()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            outbox.Clear();
            outboxAdded.Clear();
            outboxRemoved.Clear();
            outboxCleared = true;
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
            ThrowIfDisposed();
            if (value is null) texts.Remove(name);
            else texts[name] = value;
            textsDirty.Add(name);
        }
    }

    /// <summary>The services' waiting changes, inside the save's transaction.</summary>
    private void WriteServices(SqliteConnection c, SqliteTransaction tx)
    {
        if (outboxCleared) Run(c, tx, "DELETE FROM outbox");
        if (outboxRemoved.Count > 0)
        {
            using var delete = c.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM outbox WHERE id = $id";
            var id = delete.Parameters.Add("$id", SqliteType.Integer);
            foreach (var row in outboxRemoved)
            {
                id.Value = row;
                delete.ExecuteNonQuery();
            }
        }
        if (outboxAdded.Count > 0)
        {
            using var insert = c.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT OR REPLACE INTO outbox(id, record) VALUES ($id, $record)";
            var id = insert.Parameters.Add("$id", SqliteType.Integer);
            var record = insert.Parameters.Add("$record", SqliteType.Text);
            foreach (var row in outboxAdded)
            {
                id.Value = row;
                record.Value = outbox[row];
                insert.ExecuteNonQuery();
            }
        }
        if (textsDirty.Count > 0)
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
            foreach (var name in textsDirty)
            {
                if (texts.TryGetValue(name, out var value))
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

    /// <summary>The services' changes are on disk (or, for a store in memory, need not be).</summary>
    private void ServicesSaved()
    {
        outboxCleared = false;
        outboxAdded.Clear();
        outboxRemoved.Clear();
        textsDirty.Clear();
    }

    private static void Run(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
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
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        cmd.Parameters.AddWithValue("$name", table);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private void LoadServices(LoadResult loaded)
    {
        foreach (var (id, record) in loaded.Outbox) outbox[id] = record;
        nextOutboxId = outbox.Count > 0 ? outbox.Keys.Max() + 1 : 1;
        foreach (var (name, value) in loaded.Texts) texts[name] = value;
    }
}
