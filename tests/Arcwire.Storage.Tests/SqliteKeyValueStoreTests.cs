/*
 * Checks the SQLite key-value store from typed reads and writes to damaged files, foreign files
 * and saves that fail. Changes wait in memory until Flush or Dispose writes them, so the tests
 * compare what the store answers with what AssertOnDisk reads over its own connection. Failures
 * come in two kinds: a file that cannot be used is moved aside and a fresh store takes its place,
 * while a save that cannot be made keeps its changes and is tried again. Log entries are counted
 * throughout, because a lasting problem must be reported once and not on each attempt.
 */
using Arcwire.Engine;
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage.Tests;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();
    private string StorePath => temp.File("arcwire.db");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The runtime type of each value decides which setter and getter the test uses. The rows cover
    /// the limits of int and float, text outside ASCII, SQL inside both key and value, which must
    /// be stored as plain text, and the empty string as a legal key.
    /// </summary>
    public static TheoryData<string, object> TypedValues => new()
    {
        { "CurrentLevelNumber", 42 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "half", 0.5f },
        { "tiny", float.Epsilon },
        { "huge", float.MaxValue },
        { "nan", float.NaN },
        { "negative zero", -0f },
        { "LastOpenApp", "2026/12/22 21:05:09" },
        { "empty", "" },
        { "unicode", "切分错误 café \U0001F600" },
        { "'; DROP TABLE kv; --", "'); DELETE FROM kv; --" },
        { "", "an empty key" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void A_value_reads_back_as_its_own_type_after_reopening_and_as_the_default_otherwise(string key, object value)
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            Set(store, key, value);
            store.SetInt("other", 1);
            // This read comes before the Flush, so it is answered from memory. The one after
            // reopening proves the file.
            Assert.Equal(value, Get(store, key, value));
            store.Flush();
        }

        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(value, Get(reopened, key, value));
        Assert.Equal(1, reopened.GetInt("other"));
        Assert.Equal(120, reopened.GetInt("intervalsTime_Of_Interstitial", 120));
        Assert.Empty(log.Entries);

        // Read as another type, it is absent, and said once for the key however often it is read.
        for (var i = 0; i < 2; i++)
        {
            // No conversion takes place: a saved 42 read as a float gives -7, not 42. Two of the
            // three reads mismatch on each pass, so four bad reads must still add up to one
            // warning.
            if (value is not int) Assert.Equal(-7, reopened.GetInt(key, -7));
            if (value is not float) Assert.Equal(-7f, reopened.GetFloat(key, -7f));
            if (value is not string) Assert.Equal("default", reopened.GetString(key, "default"));
        }
        var warning = Assert.Single(log.Entries);
        Assert.Equal(MemoryLog.Level.Warning, warning.Level);
        Assert.Contains("treated as absent", warning.Message);
        // The mismatched reads must leave the stored value and its type as they were.
        Assert.Equal(value, Get(reopened, key, value));
    }

    [Fact]
    public void Writes_and_deletes_wait_in_memory_until_save()
    {
        using var store = SqliteKeyValueStore.Open(StorePath, log);
        store.SetInt("CoinNumber", 12);
        store.SetString("LastOpenApp", "2019/7/18");
        store.Flush();

        store.SetInt("CoinNumber", 24);
        store.DeleteKey("LastOpenApp");
        store.SetInt("new", 1);
        Assert.Equal(24, store.GetInt("CoinNumber"));
        Assert.False(store.HasKey("LastOpenApp"));
        Assert.True(store.HasUnsavedChanges);
        // The store now answers 24 and no LastOpenApp, while the file still holds the last saved
        // state.
        AssertOnDisk(("CoinNumber", 12), ("LastOpenApp", "2019/7/18"));

        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        AssertOnDisk(("CoinNumber", 24), ("new", 1));

        // The key set after DeleteAll belongs to the same save. Order matters here: the save must
        // empty the table and then write "after", or the new key would be lost.
        store.DeleteAll();
        store.SetInt("after", 3);
        Assert.False(store.HasKey("CoinNumber"));
        Assert.Equal(3, store.GetInt("after"));
        AssertOnDisk(("CoinNumber", 24), ("new", 1));

        store.Flush();
        AssertOnDisk(("after", 3));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Dispose_saves_the_writes_still_waiting()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            store.SetInt("saved", 1);
            store.Flush();
            // Leaves one write and one delete of a saved key pending, so Dispose has to carry out
            // both kinds of change.
            store.SetInt("waiting", 2);
            store.DeleteKey("saved");
        }
        AssertOnDisk(("waiting", 2));
        Assert.False(File.Exists(StorePath + "-wal"), "a clean exit leaves no journal behind");
    }

    [Fact]
    public void The_file_is_in_wal_mode_and_holds_its_values_in_one_table()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            store.SetInt("i", 1);
            store.SetFloat("f", 1.5f);
            store.SetString("s", "x");
        }
        using var c = Raw(StorePath);
        // WAL mode is recorded in the database file itself, so a plain connection that sets
        // nothing still reports it.
        Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode"));
        // The player's values in kv; the online services' outbox and texts beside it.
        Assert.Equal("kv,outbox,service", Scalar(c, "SELECT group_concat(name) FROM (SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name)"));
        // One value of each kind was saved, so three distinct tags show that int, float and string
        // are told apart on disk.
        Assert.Equal("3", Scalar(c, "SELECT count(DISTINCT type) FROM kv"));
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "text", "truncated" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_error_and_play_starts_fresh(string damage)
    {
        byte[] bytes;
        switch (damage)
        {
            case "garbage":
                bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1).NextBytes(bytes);
                break;
            case "text":
                bytes = "{\"CoinNumber\": 12}"u8.ToArray();
                break;
            default:
                // Saves about 100,000 characters so that the file spans many pages. Cutting it in
                // half leaves a valid header with pages missing, which is harder to spot than
                // plain garbage. The store is disposed first, so that its data is in the main file
                // before the bytes are read.
                using (var store = SqliteKeyValueStore.Open(StorePath, new MemoryLog()))
                {
                    for (var i = 0; i < 500; i++) store.SetString("key" + i, new string('x', 200));
                }
                var whole = File.ReadAllBytes(StorePath);
                bytes = whole[..(whole.Length / 2)];
                break;
        }
        File.WriteAllBytes(StorePath, bytes);
        // The stray log must move together with the damaged file. Left behind, it would sit under
        // the name that SQLite uses for the fresh store's own log.
        File.WriteAllBytes(StorePath + "-wal", [1, 2, 3]);

        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            var error = Assert.Single(log.Entries);
            Assert.Equal(MemoryLog.Level.Error, error.Level);
            Assert.Contains("moved aside", error.Message);
            // Nothing is salvaged, not even from the truncated store, which did hold key0.
            Assert.False(store.HasKey("key0"));
            Assert.True(store.IsOnDisk);
            store.SetInt("CoinNumber", 5);
        }

        // The pattern also matches the -wal and -shm companions, so they are filtered out before
        // counting the one main copy.
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "arcwire.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"arcwire\.db\.broken-\d{8}-\d{6}$", aside);
        Assert.Contains(aside, log.Errors.Single());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside + "-wal"));
        AssertOnDisk(("CoinNumber", 5));
    }

    [Fact]
    public void A_read_only_file_warns_once_keeps_the_changes_and_saves_them_when_it_can()
    {
        // Disposing the first store saves the 12, so the file is complete before it is locked.
        using (var first = SqliteKeyValueStore.Open(StorePath, log)) first.SetInt("CoinNumber", 12);
        temp.MakeReadOnly(StorePath);

        using var store = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Empty(log.Entries);
        Assert.Equal(12, store.GetInt("CoinNumber"));

        store.SetInt("CoinNumber", 24);
        store.Flush();
        store.SetInt("LineBestScore", 300);
        store.Flush();
        // This save has no new change behind it. It still has to try the waiting ones, and fail
        // without a second warning.
        store.Flush();

        var warning = Assert.Single(log.Entries);
        Assert.Equal(MemoryLog.Level.Warning, warning.Level);
        Assert.Contains("read-only", warning.Message);
        Assert.True(store.HasUnsavedChanges);
        // The value comes from memory: the file still says 12.
        Assert.Equal(24, store.GetInt("CoinNumber"));

        temp.MakeWritable(StorePath);
        // One save must write both keys, though they were set before different failed attempts.
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        AssertOnDisk(("CoinNumber", 24), ("LineBestScore", 300));
    }

    [Fact]
    public void Closing_with_changes_that_cannot_be_saved_says_they_are_lost()
    {
        using (var first = SqliteKeyValueStore.Open(StorePath, log)) first.SetInt("CoinNumber", 12);
        temp.MakeReadOnly(StorePath);
        var store = SqliteKeyValueStore.Open(StorePath, log);
        store.SetInt("CoinNumber", 24);
        store.Flush();
        // The file is still read-only, so Dispose cannot write the 24 and has to report it as an
        // error. With the warning from the Flush that makes two entries.
        store.Dispose();
        // Saving after Dispose must neither throw nor log, as the count of two below confirms.
        store.Save();

        Assert.Equal(MemoryLog.Level.Warning, log.Entries[0].Level);
        Assert.Contains("lost", Assert.Single(log.Errors));
        Assert.Equal(2, log.Entries.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_only_folder_still_reads_the_saves_and_warns_once_when_saving(bool saved)
    {
        if (saved)
            using (var first = SqliteKeyValueStore.Open(StorePath, log)) first.SetInt("CoinNumber", 12);
        // SQLite normally puts -wal and -shm files beside a WAL database, so a locked folder gets
        // in the way of reading as well as writing. In the unsaved case there is no file at all,
        // and Open must still stay quiet.
        temp.MakeReadOnly(temp.Path);

        using var store = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Empty(log.Entries);
        Assert.Equal(saved ? 12 : 0, store.GetInt("CoinNumber"));

        for (var i = 0; i < 3; i++)
        {
            // Sets 13, 14 and 15 in turn. The waiting change for a key is replaced and not queued,
            // so only 15 reaches the file in the end.
            store.SetInt("CoinNumber", 13 + i);
            store.Flush();
        }
        Assert.Equal(MemoryLog.Level.Warning, Assert.Single(log.Entries).Level);
        Assert.Equal(15, store.GetInt("CoinNumber"));

        temp.MakeWritable(temp.Path);
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        AssertOnDisk(("CoinNumber", 15));
    }

    [Fact]
    public void A_full_disk_warns_once_and_a_later_save_writes_everything()
    {
        using var store = SqliteKeyValueStore.Open(StorePath, log);
        store.SetInt("CoinNumber", 1);
        Assert.True(store.Flush());
        // The writer is idle now: the test may use its connection.
        var c = store.ConnectionForTests!;
        // Caps the database at its present size, so that any growth fails as a full disk would.
        // The limit belongs to a connection and not to the file, which is why it must be set on
        // the store's own connection.
        var pages = Scalar(c, "PRAGMA page_count");
        Scalar(c, $"PRAGMA max_page_count = {pages}");

        for (var i = 0; i < 3; i++)
        {
            // SQLite's largest page is 65,536 bytes, so 100,000 characters cannot fit without new
            // pages.
            store.SetString("big" + i, new string('x', 100_000));
            store.Flush();
        }
        var warning = Assert.Single(log.Entries);
        Assert.Equal(MemoryLog.Level.Warning, warning.Level);
        Assert.Contains("full", warning.Message);
        Assert.True(store.HasUnsavedChanges);

        // Lifting the cap stands for space being freed. The next save must then write all three
        // texts.
        Scalar(c, "PRAGMA max_page_count = 1000000");
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        store.Dispose();
        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        // big2 belongs to the last failed save, and CoinNumber was saved before the trouble began.
        // Both must be in the reopened file.
        Assert.Equal(100_000, reopened.GetString("big2").Length);
        Assert.Equal(1, reopened.GetInt("CoinNumber"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_a_store_in_memory_with_one_error()
    {
        // A plain file stands where a folder is needed, so the path cannot be created whatever the
        // permissions are.
        File.WriteAllText(temp.File("a-file"), "");
        using var store = SqliteKeyValueStore.Open(Path.Combine(temp.File("a-file"), "saves", "arcwire.db"), log);

        Assert.Equal(MemoryLog.Level.Error, Assert.Single(log.Entries).Level);
        Assert.False(store.IsOnDisk);
        store.SetInt("CoinNumber", 3);
        // With no file behind the store, a Flush must not add to the single error from Open.
        store.Flush();
        Assert.Equal(3, store.GetInt("CoinNumber"));
        Assert.Single(log.Entries);
    }

    // Files that open as databases but are not the game's store.
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "another program's table", "CREATE TABLE players (name TEXT); INSERT INTO players VALUES ('x')" },
        { "kv of another shape", "CREATE TABLE kv (key TEXT, type INTEGER, value); INSERT INTO kv VALUES ('CoinNumber', NULL, 12)" },
        { "a trigger", KvTable + "; CREATE TRIGGER t AFTER INSERT ON kv BEGIN DELETE FROM kv; END" },
        { "a view", KvTable + "; CREATE VIEW v AS SELECT * FROM kv" },
        { "an unknown type tag", KvTable + "; INSERT INTO kv VALUES ('CoinNumber', 9, 12)" },
        { "text under the whole-number tag", KvTable + "; INSERT INTO kv VALUES ('CoinNumber', 1, 'twelve')" },
        { "binary data under the text tag", KvTable + "; INSERT INTO kv VALUES ('LastOpenApp', 3, x'00ff')" },
    };

    /// <summary>
    /// The table shape that the store accepts as its own. Several foreign cases add one wrong thing
    /// to it, so that the addition alone causes the rejection. In the rows of these tests, tag 1
    /// marks whole numbers, 2 floats and 3 text.
    /// </summary>
    private const string KvTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_file_that_is_not_the_games_is_moved_aside_with_one_line_naming_the_copy(string what, string sql)
    {
        // Opening the raw connection creates the missing file. It is closed before the bytes are
        // read, so the snapshot is the finished file.
        using (var c = Raw(StorePath)) Scalar(c, sql);
        var before = File.ReadAllBytes(StorePath);

        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            var error = Assert.Single(log.Entries);
            Assert.Equal(MemoryLog.Level.Error, error.Level);
            Assert.Contains("is not this game's", error.Message);
            // The pattern would match a -wal or -shm copy too, so a single hit means that the main
            // file alone was set aside.
            Assert.Equal(store.SetAsidePath, Assert.Single(Directory.GetFiles(temp.Path, "arcwire.db.broken-*")));
            Assert.Contains(store.SetAsidePath!, error.Message);
            Assert.False(store.HasKey("CoinNumber"), what);
            store.SetInt("CoinNumber", 5);
        }
        Assert.Equal(before, File.ReadAllBytes(Directory.GetFiles(temp.Path, "arcwire.db.broken-*").Single()));
        AssertOnDisk(("CoinNumber", 5));
    }

    [Fact]
    public void Tables_the_game_declares_are_made_and_are_not_foreign()
    {
        // IF NOT EXISTS lets the same SQL run on each opening. AUTOINCREMENT makes SQLite add its
        // own sqlite_sequence table, and neither that nor the index may be taken for someone
        // else's.
        var options = new StoreOptions { Schema = StoreSchema.Game.With("drafts", "CREATE TABLE IF NOT EXISTS drafts (id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL); CREATE INDEX IF NOT EXISTS drafts_body ON drafts(body)") };
        using (var store = SqliteKeyValueStore.Open(StorePath, log, options)) store.SetInt("CoinNumber", 5);
        // This insert works only if the first opening really made the table.
        using (var c = Raw(StorePath)) Scalar(c, "INSERT INTO drafts(body) VALUES ('x')");

        using (var store = SqliteKeyValueStore.Open(StorePath, log, options)) Assert.Equal(5, store.GetInt("CoinNumber"));
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(temp.Path, "arcwire.db.broken-*"));

        // A build that does not know the table takes the file for someone else's.
        using (var store = SqliteKeyValueStore.Open(StorePath, log)) Assert.Contains("drafts", Assert.Single(log.Errors));
    }

    /// <summary>
    /// 4294967299 is 2^32 + 3: cutting it to 32 bits would give 3, so the expected int.MaxValue
    /// shows that the value is clamped. Likewise 1e300 is beyond a float's limit of about 3.4e38,
    /// and a bare cast would give infinity.
    /// </summary>
    [Theory]
    [InlineData("1, 1099511627776", int.MaxValue)]
    [InlineData("1, -1099511627776", int.MinValue)]
    [InlineData("1, 4294967299", int.MaxValue)]
    [InlineData("2, 1e300", float.MaxValue)]
    [InlineData("2, -1e300", float.MinValue)]
    public void A_saved_number_beyond_the_games_range_saturates_with_one_warning(string row, object expected)
    {
        using (var c = Raw(StorePath)) Scalar(c, $"{KvTable}; INSERT INTO kv VALUES ('CoinNumber', {row})");

        using var store = SqliteKeyValueStore.Open(StorePath, log);
        // The cast makes both arms object. Without it the int would be widened to float, and the
        // comparison with a boxed int would fail.
        Assert.Equal(expected, expected is int ? store.GetInt("CoinNumber") : (object)store.GetFloat("CoinNumber"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(MemoryLog.Level.Warning, warning.Level);
        Assert.Contains("\"CoinNumber\"", warning.Message);
        // A number out of range is not damage: the file stays in place.
        Assert.Empty(Directory.GetFiles(temp.Path, "arcwire.db.broken-*"));
    }

    [Fact]
    public void A_failed_save_is_tried_again_on_a_timer_and_says_so_when_it_works()
    {
        using (var first = SqliteKeyValueStore.Open(StorePath, log)) first.SetInt("CoinNumber", 12);
        temp.MakeReadOnly(temp.Path);
        // The short retry period lets the timer fire many times within the wait below.
        using var store = SqliteKeyValueStore.Open(StorePath, log, new StoreOptions { RetryPeriod = TimeSpan.FromMilliseconds(50) });
        // Opening in a locked folder is no trouble by itself; the state changes only when a save
        // fails.
        Assert.Equal(SaveTrouble.None, store.Trouble);
        store.SetInt("CoinNumber", 13);
        store.Flush();
        Assert.Equal(SaveTrouble.ReadOnly, store.Trouble);

        // No further save from the game: the store's own timer writes it once the folder takes it.
        temp.MakeWritable(temp.Path);
        // Twenty seconds is only the limit for a slow machine. The loop ends as soon as the change
        // is saved.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (store.HasUnsavedChanges && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(SaveTrouble.None, store.Trouble);
        Assert.Contains("saving again", Assert.Single(log.Infos));
        AssertOnDisk(("CoinNumber", 13));
    }

    // ---- helpers ----

    private void AssertOnDisk(params (string Key, object Value)[] expected)
    {
        // A separate connection sees only what has been committed. The whole table is compared, so
        // an unexpected extra row fails the check just as a missing one does.
        using var c = Raw(StorePath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv ORDER BY key";
        using var r = cmd.ExecuteReader();
        // SQLite hands whole numbers back as long, while callers expect int. The loop narrows
        // them, since a boxed long never equals a boxed int.
        var actual = new List<(string, object)>();
        while (r.Read()) actual.Add((r.GetString(0), r.GetValue(1) is long l ? (int)l : r.GetValue(1)));
        // Ordinal sorting matches SQLite's default byte order for these keys, so callers may list
        // the pairs in any order.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal).ToList(), actual);
    }

    private static SqliteConnection Raw(string path)
    {
        // Without pooling the file is released as soon as the caller disposes the connection, so
        // it can then be moved, locked or read whole.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Statements that return no row, such as CREATE or INSERT, end up as an empty string.
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static void Set(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            // Anything that is neither int nor float must be a string, or the cast throws.
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Only the type of like matters: it selects the getter, and its value is never used as a
    /// default.
    /// </summary>
    private static object Get(IKeyValueStore store, string key, object like) => like switch
    {
        int => store.GetInt(key),
        float => store.GetFloat(key),
        _ => store.GetString(key),
    };
}
