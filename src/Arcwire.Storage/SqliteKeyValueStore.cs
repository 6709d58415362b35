using System.Globalization;
using Arcwire.Engine;
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage;

/// <summary>Why the store cannot save right now; the window tells the player.</summary>
public enum SaveTrouble { None, DiskFull, ReadOnly, Other }

/// <summary>How a store is opened: the tables it owns and how often a failed save is tried again.</summary>
public sealed record StoreOptions
{
    public StoreSchema Schema { get; init; } = StoreSchema.Game;

    /// <summary>How long after a failed save the store tries again by itself (besides every later save).</summary>
    public TimeSpan RetryPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Keys whose value the log states once a commit has put it on disk ("saved "KEY" = VALUE"):
    /// the player's progress, so the log says what a crash cannot take away.
    /// </summary>
    public IReadOnlyList<string> Announce { get; init; } = [];

    /// <summary>
    /// Runs on the writer's thread before every commit: for measuring a slow disk and for tests
    /// (a gate, a failure). The game leaves it unset.
    /// </summary>
    public Action? BeforeCommit { get; init; }
}

/// <summary>
/// The player's saved values in one SQLite file (WAL journal, synchronous FULL, one table, see
/// <see cref="StoreSchema"/>).
/// <para>
/// The whole table is read into memory at open; reads never touch the disk and see every write at
/// once. Writes are recorded in memory; <see cref="Save"/> only asks for them to be written and
/// returns at once: a thread of the store's own commits them (<see cref="Commit"/>, the one place
/// that writes), one transaction per commit, in the order the saves were asked. When saves come
/// quicker than the disk takes them, the ones waiting become one commit (the latest value of each
/// key; a delete or a delete-all stays in its place among the writes). Every commit holds the
/// store as it was at one save, so a crash or power loss leaves the state of some save, never half
/// of one, and never one older than the last commit. <see cref="Flush"/> waits for what was asked;
/// <see cref="Dispose"/> (a clean exit) writes what is still waiting and waits for it.
/// </para>
/// <para>
/// Nothing here stops play. A damaged file, or one that is not the game's (another schema, rows
/// the game never writes), is moved aside with one line naming the copy, and play starts fresh. A
/// file that cannot be opened for writing (a read-only folder, a full disk) is read without being
/// touched, so the player's progress shows; the saves then keep trying, at every save and on a
/// timer, and the changes are written as soon as the file takes them. A failed commit logs one
/// warning per kind of failure and never throws. Only a file that cannot be read at all leaves
/// the run with a store in memory (the file is not touched).
/// </para>
/// Keys and values only ever reach SQLite as bound parameters.
/// </summary>
public sealed partial class SqliteKeyValueStore : IServiceStore, IDisposable
{
    // How long a save waits for another program (a second copy of the game) to let go of the file.
    private const int BusyTimeoutSeconds = 2;

    // Guards the values and the changes; held only for memory work, never while SQLite writes.
    private readonly object gate = new();
    private readonly string path;
    private readonly ILog log;
    private readonly StoreOptions options;

    // The current view: saved values with every later write applied.
    private readonly Dictionary<string, ValueSlot> values = new(StringComparer.Ordinal);
    // Changes since the last save asked for; changes asked for and waiting for the writer; and the
    // changes the writer is committing. The last two trade places as the writer takes its work.
    private StoreChanges pending = new(), queued = new(), inFlight = new();

    // False when the file could not be read: then the run never writes to it.
    private readonly bool onDisk;
    // Only the writer's thread uses the connection (and Dispose, once the writer is done).
    private SqliteConnection? connection;
    private readonly HashSet<string> warnedFailures = new();
    private readonly HashSet<string> warnedReads = new(StringComparer.Ordinal);
    private bool warnedSinceSuccess;
    private volatile SaveTrouble trouble;
    private Timer? retry;
    private bool disposed;

    private SqliteKeyValueStore(string path, ILog log, StoreOptions options, bool onDisk, SqliteConnection? connection)
    {
        this.path = path;
        this.log = log;
        this.options = options;
        this.onDisk = onDisk;
        this.connection = connection;
    }

    /// <summary>The store file.</summary>
    public string FilePath => path;

    /// <summary>False when this run keeps the values in memory only (the file could not be used).</summary>
    public bool IsOnDisk => onDisk;

    /// <summary>True while writes are not on disk yet: not asked for, waiting, being committed, or after a commit that failed.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return !pending.IsEmpty || !queued.IsEmpty || (writing && !inFlight.IsEmpty); }
    }

    /// <summary>Why the last commit failed, while changes wait; <see cref="SaveTrouble.None"/> once saving works.</summary>
    public SaveTrouble Trouble => trouble;

    /// <summary>Where a damaged or foreign file was moved at open, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The open connection, for tests that need to reach under the store (only while the writer is idle).</summary>
    internal SqliteConnection? ConnectionForTests => connection;

    /// <summary>True once <see cref="Dispose"/> has begun draining, for tests that close the store mid-commit.</summary>
    internal bool ClosingForTests { get { lock (gate) return closing; } }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file or
    /// folder: the problem goes to <paramref name="log"/> in one line and play goes on.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, ILog log, StoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        options ??= new StoreOptions();
        path = Path.GetFullPath(path);

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Cannot create the save folder for {path} ({e.Message}); this run keeps progress in memory only.");
            return new SqliteKeyValueStore(path, log, options, onDisk: false, connection: null);
        }

        var schema = options.Schema;
        var first = Load(path, schema);
        if (first.Outcome == LoadOutcome.Ok)
            return Build(path, log, options, first);

        if (first.Outcome is LoadOutcome.Damaged or LoadOutcome.Foreign)
        {
            var what = first.Outcome == LoadOutcome.Damaged ? "was damaged" : "is not this game's";
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The save store {path} {what} ({first.Reason}) and could not be moved aside ({e.Message}); " +
                          "play starts with an empty store kept in memory only, the file is left as it is.");
                return new SqliteKeyValueStore(path, log, options, onDisk: false, connection: null);
            }

            var message = $"The save store {path} {what} ({first.Reason}) and was moved aside to {aside}; play starts with an empty store.";
            var fresh = Load(path, schema);
            if (fresh.Outcome == LoadOutcome.Ok)
            {
                log.Error(message);
                var store = Build(path, log, options, fresh);
                store.SetAsidePath = aside;
                return store;
            }
            log.Error(message + $" A new store cannot be made there either ({fresh.Reason}); this run keeps progress in memory only.");
            return new SqliteKeyValueStore(path, log, options, onDisk: false, connection: null) { SetAsidePath = aside };
        }

        log.Error($"Cannot read the save store {path} ({first.Reason}); " +
                  "play starts with an empty store kept in memory only, the file is left as it is.");
        return new SqliteKeyValueStore(path, log, options, onDisk: false, connection: null);
    }

    private static SqliteKeyValueStore Build(string path, ILog log, StoreOptions options, LoadResult loaded)
    {
        var store = new SqliteKeyValueStore(path, log, options, onDisk: true, loaded.Connection);
        foreach (var (k, v) in loaded.Values) store.values[k] = ValueSlot.Of(v);
        store.LoadServices(loaded);
        foreach (var note in loaded.Notes) log.Warning($"The save store {path}: {note}.");
        return store;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(Checked(key));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, ValueSlot.Kinds.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, ValueSlot.Kinds.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, ValueSlot.Kinds.Text, out var v) ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, ValueSlot.OfInt(value));
    public void SetFloat(string key, float value) => Put(key, ValueSlot.OfFloat(value));
    public void SetString(string key, string value) => Put(key, ValueSlot.OfText(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            ThrowIfClosed();
            values.Remove(Checked(key));
            pending.Set(key, ValueSlot.Deleted);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfClosed();
            values.Clear();
            pending.DeleteAll();
        }
    }

    /// <summary>
    /// Asks for every change so far to be written, and returns at once; the store's writer commits
    /// it in one transaction (together with the saves asked meanwhile, when the disk is behind).
    /// Never throws: a failed commit is logged (once per kind), its changes wait for the next save,
    /// and the store tries again by itself every <see cref="StoreOptions.RetryPeriod"/> until one
    /// works. After <see cref="Dispose"/> it does nothing.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (!disposed && !closing) AskLocked();
        }
    }

    /// <summary>
    /// Saves and waits until every change so far is on disk: true once it is, false when the commit
    /// failed (see <see cref="Trouble"/>) or <paramref name="timeout"/> (default: no limit) passed first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        lock (gate)
        {
            if (disposed) return pending.IsEmpty && queued.IsEmpty;
            if (!closing) AskLocked();
            return WaitLocked(asked, timeout ?? Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Writes what is waiting (a clean exit), waits for the writer to finish, and closes the file.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (gate)
        {
            if (disposed || closing) return;
            AskLocked();
            closing = true;
            // One more try even after a failure, as every save makes.
            stalled = false;
            Monitor.PulseAll(gate);
            thread = writer;
        }
        thread?.Join();
        lock (gate)
        {
            retry?.Dispose();
            retry = null;
            var lost = queued.Values.Count + (queued.ClearAll ? 1 : 0);
            if (!queued.IsEmpty)
                log.Error($"The save store {path} could not save its last {Math.Max(1, lost)} change(s) before closing; they are lost.");
            connection?.Dispose();
            connection = null;
            disposed = true;
        }
    }

    /// <summary>
    /// A value as the game wrote it. One of another type is reported once per key and reads as
    /// absent (the default), so a hand-edited or foreign value never reaches play.
    /// </summary>
    private bool TryRead(string key, ValueSlot.Kinds kind, out ValueSlot value)
    {
        lock (gate)
        {
            if (!values.TryGetValue(Checked(key), out value)) return false;
            if (value.Kind == kind) return true;
            if (warnedReads.Add(key))
                log.Warning($"The saved value \"{SavedValue.Short(key)}\" is {value.KindName}, not {ValueSlot.NameOf(kind)} as the game reads it; it is treated as absent.");
            return false;
        }
    }

    private void Put(string key, ValueSlot value)
    {
        lock (gate)
        {
            ThrowIfClosed();
            values[Checked(key)] = value;
            pending.Set(key, value);
        }
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(disposed || closing, this);

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---- opening ----

    private enum LoadOutcome { Ok, Damaged, Foreign, Unusable }

    private sealed record LoadResult(LoadOutcome Outcome, string Reason, SqliteConnection? Connection = null, int Code = 0)
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
        public List<string> Notes { get; } = new();
        public Dictionary<long, string> Outbox { get; } = new();
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The file for writing; else, unless another program holds it, the file read as it is (the
    /// saves then open it for writing once they can).
    /// </summary>
    private static LoadResult Load(string path, StoreSchema schema)
    {
        var result = TryOpenAndLoad(path, schema);
        if (result.Outcome != LoadOutcome.Unusable || result.Code is SqliteBusy or SqliteLocked) return result;

        var read = TryLoadReadOnly(path, schema);
        return read.Outcome == LoadOutcome.Unusable
            ? read with { Reason = $"{result.Reason}; {read.Reason}" }
            : read;
    }

    private static LoadResult TryOpenAndLoad(string path, StoreSchema schema)
    {
        // Check an existing file through a read-only connection first: that one never checkpoints
        // into the file or removes its journal when it closes, so a damaged or foreign set moves
        // aside as found.
        if (File.Exists(path))
        {
            var check = CheckReadOnly(path, schema);
            if (check.Outcome is LoadOutcome.Damaged or LoadOutcome.Foreign) return check;
        }

        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            c.Open();
            var problem = Examine(c, schema);
            if (problem is not null)
            {
                c.Dispose();
                return problem;
            }
            Configure(c, schema);
            var result = new LoadResult(LoadOutcome.Ok, "", c);
            if (ReadAll(c, result) is string foreign)
            {
                c.Dispose();
                return new(LoadOutcome.Foreign, foreign);
            }
            ReadServices(c, result);
            return result;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            c?.Dispose();
            return Failure(e);
        }
    }

    /// <summary>Damaged or foreign, or Ok when the checks passed or could not be made here (the caller goes on).</summary>
    private static LoadResult CheckReadOnly(string path, StoreSchema schema)
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            c.Open();
            if (Examine(c, schema) is LoadResult problem) return problem;
            if (HasTable(c) && ReadAll(c, new LoadResult(LoadOutcome.Ok, "")) is string foreign)
                return new(LoadOutcome.Foreign, foreign);
            return new(LoadOutcome.Ok, "");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var failure = Failure(e);
            return failure.Outcome == LoadOutcome.Damaged ? failure : new(LoadOutcome.Ok, "");
        }
    }

    /// <summary>
    /// Reads a store that cannot be opened for writing, without changing it: through a read-only
    /// connection (which sees the journal's last saves), else as an immutable file (the main file
    /// alone, for a folder where not even the journal's index can be made).
    /// </summary>
    private static LoadResult TryLoadReadOnly(string path, StoreSchema schema)
    {
        if (Directory.Exists(path)) return new(LoadOutcome.Unusable, "that is a folder");
        // Nothing saved yet: start empty; the saves will say whether the folder takes a file.
        if (!File.Exists(path)) return new(LoadOutcome.Ok, "");

        var plain = ReadWithout(ConnectionString(path, SqliteOpenMode.ReadOnly), schema);
        if (plain.Outcome != LoadOutcome.Unusable) return plain;
        string uri;
        try { uri = new Uri(path).AbsoluteUri + "?immutable=1"; }
        catch (UriFormatException e) { return new(LoadOutcome.Unusable, $"{plain.Reason}; {e.Message}"); }
        var immutable = ReadWithout(ConnectionString(uri, SqliteOpenMode.ReadOnly), schema);
        return immutable.Outcome == LoadOutcome.Unusable ? immutable with { Reason = $"{plain.Reason}; {immutable.Reason}" } : immutable;
    }

    private static LoadResult ReadWithout(string connectionString, StoreSchema schema)
    {
        try
        {
            using var c = new SqliteConnection(connectionString);
            c.Open();
            if (Examine(c, schema) is LoadResult problem) return problem;
            var result = new LoadResult(LoadOutcome.Ok, "");
            if (HasTable(c) && ReadAll(c, result) is string foreign) return new(LoadOutcome.Foreign, foreign);
            ReadServices(c, result);
            return result;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Failure(e);
        }
    }

    /// <summary>Null when the file passes the integrity check and is the game's; else what it is.</summary>
    private static LoadResult? Examine(SqliteConnection c, StoreSchema schema)
    {
        var check = QuickCheck(c);
        if (check != "ok") return new(LoadOutcome.Damaged, "integrity check: " + check);
        return schema.Problem(c) is string foreign ? new(LoadOutcome.Foreign, foreign) : null;
    }

    private static LoadResult Failure(Exception e)
    {
        if (e is not SqliteException s) return new(LoadOutcome.Unusable, e.Message);
        var code = s.SqliteErrorCode & 0xFF;
        var outcome = code is SqliteCorrupt or SqliteNotADb ? LoadOutcome.Damaged : LoadOutcome.Unusable;
        return new(outcome, e.Message, Code: code);
    }

    private static SqliteConnection OpenConnection(string path, StoreSchema schema)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            Configure(c, schema);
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

    private static void Configure(SqliteConnection c, StoreSchema schema)
    {
        Exec(c, "PRAGMA journal_mode=WAL");
        Exec(c, "PRAGMA synchronous=FULL");
        // The game saves after every change, a page or two each time: fold the journal back into
        // the file every few dozen saves and keep it small, so it never takes much of a nearly
        // full disk.
        Exec(c, "PRAGMA wal_autocheckpoint=32");
        Exec(c, "PRAGMA journal_size_limit=262144");
        schema.Create(c);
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

    /// <summary>Reads every row into <paramref name="into"/>; returns why the rows are not the game's, if they are not.</summary>
    private static string? ReadAll(SqliteConnection c, LoadResult into)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var value = SavedValue.Read(r.GetValue(0), r.GetValue(1), r.GetValue(2), out var foreign, out var note);
            if (foreign is not null) return foreign;
            if (note is not null) into.Notes.Add(note);
            into.Values[(string)r.GetValue(0)] = value!;
        }
        return null;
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

    /// <summary>True when the disk holding <paramref name="path"/> has (next to) no room left.</summary>
    private static bool DiskFull(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            return !string.IsNullOrEmpty(folder) && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoErr = 10,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23, SqliteNotADb = 26;

    private static (string Kind, string Reason) Classify(Exception e, string path)
    {
        // On a full disk SQLite often reports only an I/O error (growing the journal's index, say).
        if (e is SqliteException { SqliteErrorCode: var io } && (io & 0xFF) == SqliteIoErr && DiskFull(path))
            return ("full", "the disk is full");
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
                    var code => ("sqlite-" + code.ToString(CultureInfo.InvariantCulture), "the database reported an error"),
                };
            case UnauthorizedAccessException:
                return ("read-only", "the store file or its folder is read-only");
            default:
                return (e.GetType().Name, "an unexpected error");
        }
    }
}
