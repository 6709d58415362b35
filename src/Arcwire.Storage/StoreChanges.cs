namespace Arcwire.Storage;

/// <summary>
/// Changes to the store not yet on disk, coalesced: the latest value per key (a deleted key as
/// such), whether everything was deleted before them, and the services' outbox and texts. A
/// later set of changes laid over an earlier one (<see cref="Absorb"/>) gives what writing the two
/// one after the other gives, so any number of saves waiting for the writer become one commit.
/// Cleared, a set keeps its room: filling it again with the same keys allocates nothing.
/// Not safe for threads by itself; the store guards it.
/// </summary>
internal sealed class StoreChanges
{
    /// <summary>Every key deleted first (the player's "delete all"); <see cref="Values"/> are the writes after it.</summary>
    public bool ClearAll;
    public readonly Dictionary<string, ValueSlot> Values = new(StringComparer.Ordinal);

    /// <summary>The outbox emptied first; <see cref="OutboxAdded"/> and <see cref="OutboxRemoved"/> came after it.</summary>
    public bool OutboxCleared;
    public readonly Dictionary<long, string> OutboxAdded = new();
    public readonly HashSet<long> OutboxRemoved = new();

    /// <summary>Service texts written (null: removed).</summary>
    public readonly Dictionary<string, string?> Texts = new(StringComparer.Ordinal);

    /// <summary>The number of the latest save these changes belong to.</summary>
    public long Ticket;

    public bool IsEmpty => !ClearAll && Values.Count == 0 && !OutboxCleared && OutboxAdded.Count == 0 &&
                           OutboxRemoved.Count == 0 && Texts.Count == 0;

    public void Set(string key, ValueSlot value) => Values[key] = value;

    public void DeleteAll()
    {
        Values.Clear();
        ClearAll = true;
    }

    public void AddToOutbox(long id, string record) => OutboxAdded[id] = record;

    /// <summary>A record added in these changes goes without a trace; one saved before is deleted.</summary>
    public void RemoveFromOutbox(long id)
    {
        if (!OutboxAdded.Remove(id)) OutboxRemoved.Add(id);
    }

    public void ClearOutbox()
    {
        OutboxAdded.Clear();
        OutboxRemoved.Clear();
        OutboxCleared = true;
    }

    /// <summary>Lays <paramref name="newer"/> over these changes, as if it had been made after them.</summary>
    public void Absorb(StoreChanges newer)
    {
        if (newer.ClearAll) DeleteAll();
        foreach (var (key, value) in newer.Values) Values[key] = value;
        if (newer.OutboxCleared) ClearOutbox();
        foreach (var id in newer.OutboxRemoved) RemoveFromOutbox(id);
        foreach (var (id, record) in newer.OutboxAdded) OutboxAdded[id] = record;
        foreach (var (name, text) in newer.Texts) Texts[name] = text;
        Ticket = Math.Max(Ticket, newer.Ticket);
    }

    public void Clear()
    {
        ClearAll = false;
        Values.Clear();
        OutboxCleared = false;
        OutboxAdded.Clear();
        OutboxRemoved.Clear();
        Texts.Clear();
        Ticket = 0;
    }
}
