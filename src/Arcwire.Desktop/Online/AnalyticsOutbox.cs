using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Online;

/// <summary>
/// The analytics calls on their way to the collector: each call the plug-in writes to
/// analytics.jsonl is also added here, to the store's outbox, and saved at once with whatever else
/// waits for a save; the sender then delivers it. The outbox holds at most
/// <see cref="SendOptions.OutboxCap"/> records: past that the oldest are dropped, with one warning
/// per run. Called on the main loop.
/// </summary>
internal sealed class AnalyticsOutbox
{
    private readonly IServiceStore store;
    private readonly int cap;
    private readonly ILog log;
    private bool saidFull;

    public AnalyticsOutbox(IServiceStore store, int cap, ILog log)
    {
        this.store = store;
        this.cap = Math.Max(1, cap);
        this.log = log;
    }

    /// <summary>Told after each record is saved (the sender wakes).</summary>
    public Action? Added { get; set; }

    public void Add(DateTimeOffset time, string version, string method, object?[] args)
    {
        store.AddToOutbox(AnalyticsRecord.Create(time, version, method, args).ToJson());
        int over = store.OutboxCount - cap;
        if (over > 0)
        {
            store.RemoveFromOutbox(store.PeekOutbox(over).Select(r => r.Id));
            if (!saidFull)
            {
                saidFull = true;
                log.Warning($"analytics: the outbox is full ({cap} records not yet delivered); the oldest are dropped to make room.");
            }
        }
        store.Save();
        Added?.Invoke();
    }

    /// <summary>Empties the outbox (analytics turned off): nothing of it is ever sent.</summary>
    public static int Empty(IServiceStore store)
    {
        int n = store.OutboxCount;
        if (n == 0) return 0;
        store.ClearOutbox();
        store.Save();
        return n;
    }
}

/// <summary>
/// The anonymous install id: a random number made the first time it is needed and kept in the
/// store, never derived from the machine or the player. The only identity the analytics send.
/// </summary>
internal static class InstallId
{
    public const string Name = "install-id";

    public static string Get(IServiceStore store)
    {
        if (store.GetServiceText(Name) is string id && Guid.TryParse(id, out _)) return id;
        id = Guid.NewGuid().ToString();
        store.SetServiceText(Name, id);
        store.Save();
        return id;
    }
}
