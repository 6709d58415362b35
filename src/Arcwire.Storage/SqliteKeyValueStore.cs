using System.Globalization;
using Arcwire.Engine;
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage;

/// <summary>
/// The player's saved values in one SQLite file (WAL journal, synchronous FULL, one table).
/// <para>
/// The whole table is read into memory at open; reads never touch the disk. Writes wait in memory
/// and <see cref="Save"/> writes all of them in one transaction, so a crash or power loss leaves
/// either the state before a save or the state after it, never half of one. <see cref="Dispose"/>
/// (a clean exit) saves what is still waiting.
/// </para>
/// <para>
/// Nothing here stops play. A damaged file is moved aside and play starts fresh; a file that cannot
/// be read at all leaves the run with a store in memory only (the file is not touched); a save
/// that fails (read-only file or folder, full disk) logs one warning per kind of failure, keeps the
/// changes waiting and tries again at the next save.
/// </para>
/// Keys and values only ever reach SQLite as bound parameters.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    // Type tags in the table's type column.
    private const long IntType = 1, FloatType = 2, TextType = 3;

    // How long a save waits for another program (a second copy of the game) to let go of the file.
    private const int BusyTimeoutSeconds = 2;

    private readonly object gate = new();
    private readonly string path;
    private readonly ILog log;

    // The current view: saved values with the waiting writes applied. Boxed int, float or string.
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // Keys written or deleted since the last successful save.
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool clearAllPending;

    // False when the file could not be read: then the run never writes to it.
    private readonly bool onDisk;
    private SqliteConnection? connection;
    private readonly HashSet<string> warnedFailures = new();
    private bool disposed;

    private SqliteKeyValueStore(string path, ILog log, bool onDisk, SqliteConnection? connection)
    {
        this.path = path;
        this.log = log;
        this.onDisk = onDisk;
        this.connection = connection;
    }

    /// <summary>The store file.</summary>
    public string FilePath => path;

    /// <summary>False when this run keeps the values in memory only (the file could not be used).</summary>
    public bool IsOnDisk => onDisk;

    /// <summary>True when writes wait for a save (also after a save that failed).</summary>
    public bool HasUnsavedChanges { get { lock (gate) return clearAllPending || dirty.Count > 0; } }

    /// <summary>The open connection, for tests that need to reach under the store.</summary>
    internal SqliteConnection? ConnectionForTests => connection;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file or
    /// folder: the problem goes to <paramref name="log"/> in one error line and play goes on.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Cannot create the save folder for {path} ({e.Message}); this run keeps progress in memory only.");
            return new SqliteKeyValueStore(path, log, onDisk: false, connection: null);
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var first = TryOpenAndLoad(path, loaded);
        if (first.Outcome == LoadOutcome.Ok)
            return Build(path, log, onDisk: true, first.Connection, loaded);

        if (first.Outcome == LoadOutcome.Damaged)
        {
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The save store {path} is damaged ({first.Reason}) and could not be moved aside ({e.Message}); " +
                          "play starts with an empty store kept in memory only, the file is left as it is.");
                return new SqliteKeyValueStore(path, log, onDisk: false, connection: null);
            }

            loaded.Clear();
            var fresh = TryOpenAndLoad(path, loaded);
            var message = $"The save store {path} was damaged ({first.Reason}) and was moved aside to {aside}; play starts with an empty store.";
            if (fresh.Outcome == LoadOutcome.Ok)
            {
                log.Error(message);
                return Build(path, log, onDisk: true, fresh.Connection, loaded);
            }
            log.Error(message + $" A new store cannot be made there either ({fresh.Reason}); this run keeps progress in memory only.");
            return new SqliteKeyValueStore(path, log, onDisk: false, connection: null);
        }

        // The file is there but cannot be opened for writing (a read-only folder, say). Read it
        // without touching anything; the saves then try to open it again, and warn if they cannot.
        // Not for a store that is merely busy: another program may be writing it right now.
        var readReason = "";
        loaded.Clear();
        if (first.Code is SqliteCantOpen or SqliteReadOnly or SqlitePerm
            && TryLoadImmutable(path, loaded, out readReason))
            return Build(path, log, onDisk: true, connection: null, loaded);

        var reasons = readReason.Length > 0 ? $"{first.Reason}; {readReason}" : first.Reason;
        log.Error($"Cannot read the save store {path} ({reasons}); " +
                  "play starts with an empty store kept in memory only, the file is left as it is.");
        return new SqliteKeyValueStore(path, log, onDisk: false, connection: null);
    }

    private static SqliteKeyValueStore Build(string path, ILog log, bool onDisk, SqliteConnection? connection,
        Dictionary<string, object> loaded)
    {
        var store = new SqliteKeyValueStore(path, log, onDisk, connection);
        foreach (var (k, v) in loaded) store.values[k] = v;
        return store;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(Checked(key));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(Checked(key), out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Remove(Checked(key));
            dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
            dirty.Clear();
            clearAllPending = true;
        }
    }

    /// <summary>
    /// Writes every waiting change in one transaction and returns once it is on disk. Never throws:
    /// a failure is logged (once per kind) and the changes stay waiting for the next save.
    /// After <see cref="Dispose"/> it does nothing.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (!disposed) SaveLocked();
        }
    }

    /// <summary>Saves what is waiting (a clean exit) and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            SaveLocked();
            if (clearAllPending || dirty.Count > 0)
                log.Error($"The save store {path} could not save its last {dirty.Count + (clearAllPending ? 1 : 0)} change(s) before closing; they are lost.");
            connection?.Dispose();
            connection = null;
            disposed = true;
        }
    }

    private void SaveLocked()
    {
        if (!clearAllPending && dirty.Count == 0) return;
        if (!onDisk)
        {
            clearAllPending = false;
            dirty.Clear();
            return;
        }

        try
        {
            connection ??= OpenConnection(path);
            using (var tx = connection.BeginTransaction())
            {
                if (clearAllPending)
                {
                    using var clear = connection.CreateCommand();
                    clear.Transaction = tx;
                    clear.CommandText = "DELETE FROM kv";
                    clear.ExecuteNonQuery();
                }
                if (dirty.Count > 0) WriteDirty(connection, tx);
                tx.Commit();
            }
            clearAllPending = false;
            dirty.Clear();
            if (warnedSinceSuccess)
            {
                warnedSinceSuccess = false;
                log.Info($"The save store {path} is saving again; the changes kept in memory are on disk now.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var (kind, reason) = Classify(e);
            // Start over with a new connection next time (a read-only file may have become writable,
            // an I/O failure may have left the old one stuck); a full disk or a busy file clears by itself.
            if (kind is not ("full" or "busy"))
            {
                connection?.Dispose();
                connection = null;
            }
            if (!warnedFailures.Add(kind)) return;
            warnedSinceSuccess = true;
            log.Warning($"Could not save to {path}: {reason} ({e.Message}). Play goes on; the changes are kept and saved as soon as saving works again.");
        }
    }

    private bool warnedSinceSuccess;

    private void WriteDirty(SqliteConnection c, SqliteTransaction tx)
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

        foreach (var key in dirty)
        {
            if (values.TryGetValue(key, out var v))
            {
                uKey.Value = key;
                switch (v)
                {
                    case int i:
                        uType.Value = IntType; uValue.SqliteType = SqliteType.Integer; uValue.Value = i; break;
                    case float f:
                        uType.Value = FloatType; uValue.SqliteType = SqliteType.Real;
                        // SQLite has no NaN; NULL under the float tag reads back as one.
                        uValue.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
                        break;
                    default:
                        uType.Value = TextType; uValue.SqliteType = SqliteType.Text; uValue.Value = (string)v; break;
                }
                upsert.ExecuteNonQuery();
            }
            else
            {
                dKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }
    }

    private void Put(string key, object value)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values[Checked(key)] = value;
            dirty.Add(key);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---- opening ----

    private enum LoadOutcome { Ok, Damaged, Unusable }

    private readonly record struct LoadResult(LoadOutcome Outcome, SqliteConnection? Connection, string Reason, int Code = 0);

    private static LoadResult TryOpenAndLoad(string path, Dictionary<string, object> into)
    {
        // Check an existing file through a read-only connection first: that one never checkpoints
        // into the file or removes its journal when it closes, so a damaged set moves aside as found.
        if (File.Exists(path))
        {
            var check = CheckReadOnly(path);
            if (check.Outcome == LoadOutcome.Damaged) return check;
        }

        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            c.Open();
            var check = QuickCheck(c);
            if (check != "ok")
            {
                c.Dispose();
                return new(LoadOutcome.Damaged, null, "integrity check: " + check);
            }
            Configure(c);
            ReadAll(c, into);
            return new(LoadOutcome.Ok, c, "");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            c?.Dispose();
            return Failure(e);
        }
    }

    /// <summary>Damaged, or Ok when the check passed or could not be made here (the caller goes on).</summary>
    private static LoadResult CheckReadOnly(string path)
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            c.Open();
            var check = QuickCheck(c);
            return check == "ok"
                ? new(LoadOutcome.Ok, null, "")
                : new(LoadOutcome.Damaged, null, "integrity check: " + check);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var failure = Failure(e);
            return failure.Outcome == LoadOutcome.Damaged ? failure : new(LoadOutcome.Ok, null, "");
        }
    }

    private static LoadResult Failure(Exception e)
    {
        if (e is not SqliteException s) return new(LoadOutcome.Unusable, null, e.Message);
        var code = s.SqliteErrorCode & 0xFF;
        var outcome = code is SqliteCorrupt or SqliteNotADb ? LoadOutcome.Damaged : LoadOutcome.Unusable;
        return new(outcome, null, e.Message, code);
    }

    /// <summary>Reads a store that cannot be opened for writing, without locking or changing it.</summary>
    private static bool TryLoadImmutable(string path, Dictionary<string, object> into, out string reason)
    {
        try
        {
            reason = "";
            // Nothing saved yet: start empty; the saves will say whether the folder takes a file.
            if (Directory.Exists(path))
            {
                reason = "that is a folder";
                return false;
            }
            if (!File.Exists(path)) return true;
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var c = new SqliteConnection(ConnectionString(uri, SqliteOpenMode.ReadOnly));
            c.Open();
            var check = QuickCheck(c);
            if (check != "ok")
            {
                reason = "integrity check: " + check;
                return false;
            }
            if (HasTable(c)) ReadAll(c, into);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static SqliteConnection OpenConnection(string path)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            Configure(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // The store must really close its file on Dispose (moving a damaged file aside, tests).
        Pooling = false,
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString();

    private static void Configure(SqliteConnection c)
    {
        Exec(c, "PRAGMA journal_mode=WAL");
        Exec(c, "PRAGMA synchronous=FULL");
        Exec(c, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)");
    }

    private static string QuickCheck(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read() && lines.Count < 3) lines.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        return lines.Count == 1 ? lines[0] : string.Join("; ", lines);
    }

    private static bool HasTable(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static void ReadAll(SqliteConnection c, Dictionary<string, object> into)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            var key = r.GetString(0);
            var type = r.GetInt64(1);
            var isNull = r.IsDBNull(2);
            object? value = type switch
            {
                IntType when !isNull => (int)r.GetInt64(2),
                // SQLite keeps a NaN as NULL.
                FloatType => isNull ? float.NaN : (float)r.GetDouble(2),
                TextType when !isNull => r.GetString(2),
                _ => null, // a kind this version does not know: not visible, left in the file
            };
            if (value != null) into[key] = value;
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Renames the file and its -wal and -shm to "NAME.broken-yyyyMMdd-HHmmss" (plus "-wal", "-shm"),
    /// so the set still opens as a database for a look at what went wrong. Returns the new name.
    /// </summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = $"{path}.broken-{stamp}-{n}";

        if (File.Exists(path)) File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    // ---- failures ----

    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoErr = 10,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADb = 26;

    private static (string Kind, string Reason) Classify(Exception e)
    {
        switch (e)
        {
            case SqliteException s:
                return (s.SqliteErrorCode & 0xFF) switch
                {
                    SqliteReadOnly or SqlitePerm or SqliteAuth => ("read-only", "the store file or its folder is read-only"),
                    SqliteFull => ("full", "the disk is full"),
                    SqliteCantOpen => ("cannot-open", "the store file cannot be opened for writing (a read-only or missing folder?)"),
                    SqliteBusy or SqliteLocked => ("busy", "another program is holding the store"),
                    SqliteIoErr => ("io", "the disk reported an error"),
                    var code => ("sqlite-" + code, "the database reported an error"),
                };
            case UnauthorizedAccessException:
                return ("read-only", "the store file or its folder is read-only");
            default:
                return (e.GetType().Name, "an unexpected error");
        }
    }
}
