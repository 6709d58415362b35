using Arcwire.Desktop.Plugins;
using Arcwire.Engine;

namespace Arcwire.Desktop.Online;

/// <summary>
/// The publisher's online services of one run: the remote-settings fetcher and the analytics
/// sender, each running only when its address is set (and, for analytics, the player left them
/// on). With analytics off, the outbox is emptied at start: nothing of it is ever sent.
/// </summary>
internal sealed class OnlineServices : IDisposable
{
    /// <summary>How long the orderly exit gives the last analytics batch.</summary>
    public static readonly TimeSpan LastBatchBudget = TimeSpan.FromSeconds(1);

    private readonly World world;
    private readonly Arcwire.Storage.IServiceStore? store;
    private HttpClient? client;

    private OnlineServices(World world, Arcwire.Storage.IServiceStore? store)
    {
        this.world = world;
        this.store = store;
    }

    public RemoteSettingsFetcher? Fetcher { get; private set; }
    public AnalyticsSender? Sender { get; private set; }
    public AnalyticsOutbox? Outbox { get; private set; }

    /// <summary>For the start-up line: where the analytics go, if anywhere beyond the file.</summary>
    public string AnalyticsShown => Sender is null ? "" : $" and to {Sender.Shown}";
    /// <summary>For the start-up line: the remote-settings address, if one is set.</summary>
    public string RemoteShown { get; private set; } = "";

    public static OnlineServices Start(World world, PluginOptions options, AnalyticsPlugin? analytics)
    {
        var store = options.ServiceStore;
        var services = new OnlineServices(world, store);
        if (store is null) return services;

        if (!options.Analytics)
        {
            int dropped = AnalyticsOutbox.Empty(store);
            if (dropped > 0) world.log.Info($"analytics: off; {dropped} record(s) not yet delivered were deleted.");
        }

        var online = options.Online;
        if (online.RemoteSettingsUrl is Uri settingsUrl)
        {
            var file = options.Paths.RemoteSettingsFile;
            services.Fetcher = new RemoteSettingsFetcher(world, store, settingsUrl, () => File.Exists(file), options.Fetch, services.Client());
            services.RemoteShown = $" and {ServiceUrl.Shown(settingsUrl)}";
            services.Fetcher.Start();
        }
        if (analytics is not null && online.AnalyticsUrl is Uri collector)
        {
            var sender = new AnalyticsSender(store, collector, InstallId.Get(store), online.AnalyticsHeaders, options.Send, services.Client(), services.Report);
            var outbox = new AnalyticsOutbox(store, options.Send.OutboxCap, world.log) { Added = sender.Notify };
            analytics.Outbox = outbox;
            services.Sender = sender;
            services.Outbox = outbox;
            sender.Start();
        }
        return services;
    }

    private HttpClient Client() => client ??= Resilience.CreateClient(world.app.version);

    // The sender's lines go to the main loop, like everything else the game logs.
    private void Report(Action<ILog> line) => world.Post(() => line(world.log));

    public void TurnAnalyticsOff()
    {
        Sender?.Dispose();
        Sender = null;
        Outbox = null;
        if (store is null) return;
        int dropped = AnalyticsOutbox.Empty(store);
        world.log.Info($"analytics: turned off; {dropped} record(s) not yet delivered were deleted.");
    }

    public void SendLastBatch(TimeSpan budget) => Sender?.Stop(budget);

    public void Dispose()
    {
        Fetcher?.Dispose();
        Sender?.Dispose();
        client?.Dispose();
    }
}
