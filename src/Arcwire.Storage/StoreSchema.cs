using Microsoft.Data.Sqlite;

namespace Arcwire.Storage;

/// <summary>
/// What the save store's file holds when it is the game's own: the key-value table, plus any
/// tables that parts of the game declare for themselves (<see cref="With"/>). A file holding
/// anything else (another program's database, a kv table of another shape, a trigger or a view)
/// is not the game's, and the store moves it aside as it does a damaged one.
/// </summary>
public sealed class StoreSchema
{
    /// <summary>The key-value table: one row per saved value, its type tag and the value.</summary>
    public const string KeyValueTable = "kv";

    private const string KeyValueCreate =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value)";

    // kv's columns as PRAGMA table_info reports them: name, declared type, not null, primary key.
    private static readonly (string Name, string Type, bool NotNull, bool Key)[] KeyValueColumns =
    [
        ("key", "TEXT", true, true),
        ("type", "INTEGER", true, false),
        ("value", "", false, false),
    ];

    private readonly List<(string Name, string Create)> tables;

    private StoreSchema(List<(string Name, string Create)> tables) { this.tables = tables; }

    /// <summary>
    /// The store as the game has it: the key-value table, and the online services' outbox and
    /// named texts (see SqliteKeyValueStore.Services.cs).
    /// </summary>
    public static StoreSchema Game { get; } = new([
        (KeyValueTable, KeyValueCreate),
        (SqliteKeyValueStore.OutboxTable, SqliteKeyValueStore.OutboxCreate),
        (SqliteKeyValueStore.ServiceTable, SqliteKeyValueStore.ServiceCreate),
    ]);

    /// <summary>The tables, in creation order (the key-value table first).</summary>
    public IReadOnlyList<(string Name, string Create)> Tables => tables;

    /// <summary>
    /// This schema plus a table the game owns. <paramref name="create"/> is run at every open, so
    /// it must be "CREATE TABLE IF NOT EXISTS ..."; indexes on the table may follow it, separated
    /// by semicolons, each with IF NOT EXISTS. Its indexes count as the game's too.
    /// </summary>
    public StoreSchema With(string name, string create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(create);
        if (tables.Any(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"the store already has a table {name}", nameof(name));
        return new StoreSchema([.. tables, (name, create)]);
    }

    /// <summary>Creates what is missing. Run only on a file that <see cref="Problem"/> found to be the game's.</summary>
    internal void Create(SqliteConnection c)
    {
        foreach (var (_, create) in tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = create;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Null when everything in the file is the game's own (or the file is empty), else what is not.</summary>
    internal string? Problem(SqliteConnection c)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, tbl_name FROM sqlite_master";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var type = r.IsDBNull(0) ? "" : r.GetString(0);
                var name = r.IsDBNull(1) ? "" : r.GetString(1);
                var table = r.IsDBNull(2) ? "" : r.GetString(2);
                var ours = Known(table);
                switch (type)
                {
                    case "table" when Known(name):
                    case "index" when ours:
                    // SQLite's own bookkeeping (AUTOINCREMENT counters, statistics).
                    case "table" when name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase):
                        break;
                    case "table":
                        return $"it holds a table \"{Short(name)}\" that is not the game's";
                    default:
                        return $"it holds a {Short(type)} \"{Short(name)}\" that is not the game's";
                }
            }
        }

        var columns = new List<(string, string, bool, bool)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('kv')";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(0), r.GetString(1).ToUpperInvariant(), r.GetInt64(2) != 0, r.GetInt64(3) != 0));
        }
        if (columns.Count == 0) return null; // a new or empty file: the table is made at open
        if (!columns.SequenceEqual(KeyValueColumns))
            return "its kv table has columns (" +
                   string.Join(", ", columns.Select(col => Short(col.Item1) + " " + Short(col.Item2) + (col.Item3 ? " not null" : ""))) +
                   ") that are not the game's";
        return null;
    }

    private bool Known(string table) => tables.Any(t => string.Equals(t.Name, table, StringComparison.OrdinalIgnoreCase));

    private static string Short(string text) => SavedValue.Short(text);
}
