using Arcwire.Desktop.Online;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;
using ZRSDK;

namespace Arcwire.Desktop.Plugins;

/// <summary>Which desktop plug-ins a run gets, and where they keep their files.</summary>
public sealed record PluginOptions
{
    public required DataPaths Paths { get; init; }
    /// <summary>Ads on (the default). Off: the ad bridge finds no plug-in.</summary>
    public bool Ads { get; init; } = true;
    /// <summary>Analytics kept in analytics.jsonl (the default). Off: the analytics bridge finds no plug-in.</summary>
    public bool Analytics { get; init; } = true;
    public IClipboard Clipboard { get; init; } = new WindowClipboard();
    /// <summary>How often the remote-settings file is looked at.</summary>
    public TimeSpan RemoteSettingsPeriod { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Where the publisher's online services are (none: nothing leaves the machine).</summary>
    internal OnlineSettings Online { get; init; } = OnlineSettings.None;
    /// <summary>Where the online services keep the outbox, the install id and the last remote settings; none: no online services.</summary>
    public IServiceStore? ServiceStore { get; init; }
    internal SendOptions Send { get; init; } = new();
    internal FetchOptions Fetch { get; init; } = new();

    /// <summary>
    /// The options for a run: a switch is on unless the command line turns it off or the player's
    /// settings file says false for it ("ads", "analytics").
    /// </summary>
    public static PluginOptions For(DataPaths paths, bool noAds, bool noAnalytics, ILog log) =>
        For(paths, noAds, noAnalytics, PlayerSettings.Load(paths.SettingsFile, log));

    public static PluginOptions For(DataPaths paths, bool noAds, bool noAnalytics, PlayerSettings? settings) => new()
    {
        Paths = paths,
        Ads = !noAds && (settings?.GetSwitch(AdsSwitch, true) ?? true),
        Analytics = !noAnalytics && (settings?.GetSwitch(AnalyticsSwitch, true) ?? true),
    };

    public const string AdsSwitch = "ads";
    public const string AnalyticsSwitch = "analytics";
}

/// <summary>
/// The desktop's plug-ins, registered on the world's native bridge under the class names the
/// game's bridges call: ads (<see cref="AdsPlugin"/>), analytics (<see cref="AnalyticsPlugin"/>),
/// the device utilities with the player class holding the activity (<see cref="UtilityPlugin"/>),
/// and the remote-settings file (<see cref="RemoteSettingsFile"/>). Register before the scene is
/// built: the ad bridge looks for its plug-in when it is created.
/// </summary>
public static class DesktopPlugins
{
    /// <summary>Registers the plug-ins; dispose the result when the run ends (it stops the watch and closes the files).</summary>
    public static DesktopPluginSet Register(World world, PluginOptions options)
    {
        var bridge = world.bridge;
        AdsPlugin? ads = null;
        AnalyticsPlugin? analytics = null;
        if (options.Ads)
        {
            ads = new AdsPlugin(world);
            bridge.Register(AdsManager.PluginClass, ads);
        }
        if (options.Analytics)
        {
            analytics = new AnalyticsPlugin(world, options.Paths.AnalyticsFile);
            bridge.Register(ZRSDK.Analytics.PluginClass, analytics);
        }
        bridge.Register(CommomUtils.PluginClass, new UtilityPlugin(world, options.Clipboard));
        bridge.Register(CommomUtils.PlayerClass, new PlayerPlugin());

        var remote = new RemoteSettingsFile(world, options.Paths.RemoteSettingsFile);
        remote.Start(options.RemoteSettingsPeriod);

        var online = OnlineServices.Start(world, options, analytics);
        world.log.Info($"plug-ins: ads {(options.Ads ? "on" : "off")}, analytics {(options.Analytics ? "in " + options.Paths.AnalyticsFile : "off")}{online.AnalyticsShown}, remote settings from {options.Paths.RemoteSettingsFile}{online.RemoteShown}");
        return new DesktopPluginSet(ads, analytics, remote, online);
    }
}

/// <summary>The plug-ins of one run.</summary>
public sealed class DesktopPluginSet : IDisposable
{
    internal DesktopPluginSet(AdsPlugin? ads, AnalyticsPlugin? analytics, RemoteSettingsFile remote, OnlineServices online)
    {
        Ads = ads;
        Analytics = analytics;
        Remote = remote;
        Online = online;
    }

    internal AdsPlugin? Ads { get; }
    internal AnalyticsPlugin? Analytics { get; }
    internal RemoteSettingsFile Remote { get; }
    internal OnlineServices Online { get; }

    /// <summary>
    /// The player turned analytics off while playing: nothing more is kept or sent, and the records
    /// not yet delivered are deleted.
    /// </summary>
    public void TurnAnalyticsOff()
    {
        if (Analytics is not null) Analytics.Enabled = false;
        Online.TurnAnalyticsOff();
    }

    /// <summary>
    /// From now on, the options screen's analytics switch turned off turns them off here at once
    /// (turned back on, they run again from the next start).
    /// </summary>
    public void Follow(GameOptions options) =>
        options.Changed += what =>
        {
            if (what == nameof(GameOptions.Analytics) && !options.Analytics) TurnAnalyticsOff();
        };

    /// <summary>The orderly exit: one last analytics batch, for at most <paramref name="budget"/>.</summary>
    public void SendLastBatch(TimeSpan budget) => Online.SendLastBatch(budget);

    public void Dispose()
    {
        // The watch first, so nothing new arrives while the analytics file closes.
        Remote.Dispose();
        Online.SendLastBatch(OnlineServices.LastBatchBudget);
        Online.Dispose();
        Analytics?.Dispose();
    }
}
