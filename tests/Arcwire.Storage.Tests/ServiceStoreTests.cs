/*
 * Checks the ordered outbox of records and the named service texts that the SQLite store keeps
 * beside the player's values. The tests change the store through its methods, flush or dispose it,
 * then reopen it or query the file over a separate connection, which tells what is in memory from
 * what is on disk. They hold the store to three rules: record order outlives a restart, records
 * and player values are written by the same save, and the player's DeleteAll spares the service
 * data. The last test puts the in-memory store through similar calls.
 */
using Arcwire.Engine;
using Arcwire.Storage;
using Microsoft.Data.Sqlite;

namespace Arcwire.Storage.Tests;

/// <summary>The online services' outbox and texts in the save store.</summary>
public sealed class ServiceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();

    private string StorePath => temp.File("arcwire.db");

    public void Dispose() => temp.Dispose();

    private static string Scalar(string path, string sql)
    {
        // With pooling off, disposing the connection really closes the file, so no handle outlives
        // the check. Read-only mode keeps the check from creating or changing the store. Being a
        // second connection, it sees committed rows only.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void The_outbox_and_the_texts_survive_a_restart_in_order_and_new_rows_come_after_the_old()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            foreach (var r in new[] { "a", "b", "c", "d" }) store.AddToOutbox(r);
            store.SetServiceText("install-id", "42");
            store.Flush();
            // Peeking leaves the records in place and gives the oldest first, so index 1 of [a, b]
            // is b. Removal goes by Id, which leaves a, c, d.
            store.RemoveFromOutbox([store.PeekOutbox(2)[1].Id]);
            store.Flush();
        }
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            Assert.Equal(["a", "c", "d"], store.PeekOutbox(10).Select(r => r.Record));
            Assert.Equal(["a", "c"], store.PeekOutbox(2).Select(r => r.Record));
            Assert.Equal(3, store.OutboxCount);
            Assert.Equal("42", store.GetServiceText("install-id"));
            // There is no Flush after these two changes, so Dispose has to save them. Setting a
            // text to null deletes it.
            store.AddToOutbox("e");
            store.SetServiceText("install-id", null);
        }
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            // The new record must sort after the ones loaded from the file, so numbering may not
            // start over on reopening.
            Assert.Equal(["a", "c", "d", "e"], store.PeekOutbox(10).Select(r => r.Record));
            Assert.Null(store.GetServiceText("install-id"));
        }
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_record_and_the_players_values_reach_the_file_in_the_same_save()
    {
        using var store = SqliteKeyValueStore.Open(StorePath, log);
        store.SetInt("CoinNumber", 7);
        store.AddToOutbox("level_start");
        Assert.True(store.HasUnsavedChanges);
        // A missing table would make the query throw, so 0 also shows that both tables exist
        // before the first save.
        Assert.Equal("0", Scalar(StorePath, "SELECT count(*) FROM outbox"));
        Assert.Equal("0", Scalar(StorePath, "SELECT count(*) FROM kv"));

        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("level_start", Scalar(StorePath, "SELECT record FROM outbox"));
        Assert.Equal("7", Scalar(StorePath, "SELECT value FROM kv WHERE key = 'CoinNumber'"));

        // A record alone is a change to save too.
        store.AddToOutbox("level_complate");
        Assert.True(store.HasUnsavedChanges);
        store.Flush();
        Assert.Equal("2", Scalar(StorePath, "SELECT count(*) FROM outbox"));
    }

    [Fact]
    public void Removing_an_unsaved_record_leaves_no_trace_and_clearing_then_adding_keeps_only_the_new()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            store.AddToOutbox("old");
            store.Flush();
            store.AddToOutbox("gone");
            // Index 1 is "gone", which has never been saved. The id 999 matches no record and must
            // be passed over without an error.
            store.RemoveFromOutbox([store.PeekOutbox(2)[1].Id, 999]);
            store.Flush();
            // group_concat joins all the rows, so one comparison checks both the content and the
            // count: a leftover would read "old,gone".
            Assert.Equal("old", Scalar(StorePath, "SELECT group_concat(record) FROM outbox"));

            // The clear and the add fall into the same save. The clear has to apply first, or it
            // would take "new" with it.
            store.ClearOutbox();
            store.AddToOutbox("new");
            store.Flush();
        }
        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Equal(["new"], reopened.PeekOutbox(10).Select(r => r.Record));
    }

    [Fact]
    public void The_players_delete_all_leaves_the_services_alone()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            store.SetInt("CoinNumber", 7);
            store.AddToOutbox("r");
            store.SetServiceText("install-id", "42");
            store.Flush();
            // The rows were flushed first, so DeleteAll has saved data to act on and not just
            // pending changes.
            store.DeleteAll();
            store.Flush();
        }
        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        Assert.False(reopened.HasKey("CoinNumber"));
        Assert.Equal(1, reopened.OutboxCount);
        Assert.Equal("42", reopened.GetServiceText("install-id"));
    }

    [Fact]
    public void A_store_from_before_the_services_opens_as_it_was_and_gains_their_tables()
    {
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Builds by hand a store that has the kv table alone. Type 1 is the tag that GetInt
            // reads back.
            cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value); INSERT INTO kv VALUES ('CoinNumber', 1, 12)";
            cmd.ExecuteNonQuery();
        }
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            Assert.Equal(12, store.GetInt("CoinNumber"));
            Assert.Equal(0, store.OutboxCount);
            store.AddToOutbox("r");
        }
        Assert.Equal("1", Scalar(StorePath, "SELECT count(*) FROM outbox"));
        // An empty log shows that missing service tables are added quietly and not taken for
        // damage.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_memory_store_behaves_alike()
    {
        // This store needs no path, log or Flush: each change can be read back at once.
        var store = new MemoryServiceStore();
        foreach (var r in new[] { "a", "b", "c" }) store.AddToOutbox(r);
        store.RemoveFromOutbox([store.PeekOutbox(1)[0].Id]);
        Assert.Equal(["b", "c"], store.PeekOutbox(5).Select(r => r.Record));
        store.SetServiceText("x", "1");
        store.DeleteAll();
        Assert.Equal("1", store.GetServiceText("x"));
        store.ClearOutbox();
        Assert.Equal(0, store.OutboxCount);
    }
}
