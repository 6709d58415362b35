using Arcwire.Engine;

namespace Arcwire.Storage;

/// <summary>One analytics record waiting in the outbox: its row number (oldest first) and its text.</summary>
public readonly record struct OutboxRow(long Id, string Record);

/// <summary>
/// What the save store keeps for the game's online services, beside the player's values: the
/// analytics outbox (records waiting to be delivered, oldest first) and a few named texts (the
/// install id, the last good remote settings). Like every other write, the changes wait in memory
/// and <see cref="IKeyValueStore.Save"/> commits them together with the player's values, in one
/// transaction. Safe to use from any thread. The player's "delete all" never touches any of it.
/// </summary>
public interface IServiceStore : IKeyValueStore
{
    /// <summary>Adds a record at the end of the outbox.</summary>
    void AddToOutbox(string record);

    /// <summary>The oldest <paramref name="max"/> records, saved or still waiting for a save.</summary>
    IReadOnlyList<OutboxRow> PeekOutbox(int max);

    /// <summary>Removes the records with these row numbers (unknown ones are ignored).</summary>
    void RemoveFromOutbox(IEnumerable<long> ids);

    /// <summary>Empties the outbox.</summary>
    void ClearOutbox();

    /// <summary>How many records the outbox holds.</summary>
    int OutboxCount { get; }

    /// <summary>A named text of the services, or null when there is none.</summary>
    string? GetServiceText(string name);

    /// <summary>Sets (or, with null, removes) a named text of the services.</summary>
    void SetServiceText(string name, string? value);
}

/// <summary>The services' part of a store that lives only as long as the run (tests, a store that cannot use its file).</summary>
public sealed class MemoryServiceStore : IServiceStore
{
    private readonly object gate = new();
    private readonly MemoryKeyValueStore values = new();
    private readonly SortedDictionary<long, string> outbox = new();
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private long nextId = 1;

    public int SaveCount { get { lock (gate) return values.SaveCount; } }

    public void AddToOutbox(string record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate) outbox[nextId++] = record;
    }

    public IReadOnlyList<OutboxRow> PeekOutbox(int max)
    {
        lock (gate) return outbox.Take(max).Select(kv => new OutboxRow(kv.Key, kv.Value)).ToList();
    }

    public void RemoveFromOutbox(IEnumerable<long> ids)
    {
        lock (gate)
            foreach (var id in ids) outbox.Remove(id);
    }

    public void ClearOutbox()
    {
        lock (gate) outbox.Clear();
    }

    public int OutboxCount { get { lock (gate) return outbox.Count; } }

    public string? GetServiceText(string name)
    {
        lock (gate) return texts.TryGetValue(name, out var v) ? v : null;
    }

    public void SetServiceText(string name, string? value)
    {
        lock (gate)
        {
            if (value is null) texts.Remove(name);
            else texts[name] = value;
        }
    }

    public bool HasKey(string key) { lock (gate) return values.HasKey(key); }
    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0) { lock (gate) return values.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return values.GetString(key, defaultValue); }
    public void SetInt(string key, int value) { lock (gate) values.SetInt(key, value); }
    public void SetFloat(string key, float value) { lock (gate) values.SetFloat(key, value); }
    public void SetString(string key, string value) { lock (gate) values.SetString(key, value); }
    public void DeleteKey(string key) { lock (gate) values.DeleteKey(key); }
    public void DeleteAll() { lock (gate) values.DeleteAll(); }
    public void Save() { lock (gate) values.Save(); }
}
