using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The two remotely tunable ad-pacing settings. Each lives in the store under the key the remote
/// settings use, so the last values received survive restarts; reads go to the store every time,
/// so an update takes effect at the next check. Before the first update the defaults apply.
/// </summary>
public static class RemoteConfig
{
    public const string IntervalsKey = "intervalsTime_Of_Interstitial";
    public const string StartLevelKey = "startPlay_Interstitial_Level";
    public const int DefaultIntervals = 120;
    public const int DefaultStartLevel = 5;

    /// <summary>Minimum whole seconds from the last ad close to the next interstitial.</summary>
    public static int IntervalsTimeOfInterstitial
    {
        get => Prefs.GetInt(IntervalsKey, DefaultIntervals);
        set { Prefs.SetInt(IntervalsKey, value); Prefs.Save(); }
    }

    /// <summary>First big-level number (from 1) at which the game asks for interstitials.</summary>
    public static int StartPlayInterstitialLevel
    {
        get => Prefs.GetInt(StartLevelKey, DefaultStartLevel);
        set { Prefs.SetInt(StartLevelKey, value); Prefs.Save(); }
    }

    /// <summary>Starts listening for new remote settings (the game flow calls it once, when it is created).</summary>
    public static void LoadingConfig() => World.Current.remoteSettings.Updated += HandleUpdatedEventHandler;

    /// <summary>Copies both values from the remote settings into the store; a missing one stores its default.</summary>
    public static void HandleUpdatedEventHandler()
    {
        var remote = World.Current.remoteSettings;
        IntervalsTimeOfInterstitial = remote.GetInt(IntervalsKey, DefaultIntervals);
        StartPlayInterstitialLevel = remote.GetInt(StartLevelKey, DefaultStartLevel);
    }

    /// <summary>Nothing to send on this platform.</summary>
    public static void SendToPlatform() { }
}
