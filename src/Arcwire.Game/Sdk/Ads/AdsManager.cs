using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// The ad plug-in bridge. When it is created it obtains the plug-in's single object and
/// initialises it; afterwards each request is a call of a plug-in method by name, and the plug-in's
/// reports (ad state, permission result, advertising ID) arrive as one-text messages to
/// <see cref="Callback"/>, <see cref="RequestPermissionCallback"/> and <see cref="GetIDCallback"/> of
/// this component's scene object, which the plug-in addresses by the name <see cref="ObjectName"/>.
/// Without a plug-in object the queries answer false and the requests do nothing.
/// </summary>
public class AdsManager : Behaviour
{
    public const string PluginClass = "com.nubeca.ads.AdsManager";
    /// <summary>The name of the scene object the plug-in sends its reports to.</summary>
    public const string ObjectName = "AdsManager";

    /// <summary>Passed to the plug-in's initialisation as its debug-log switch.</summary>
    public bool debug;

    private static AdsManager? first;
    private World? world;

    /// <summary>
    /// The first bridge created in the running game; clients go through it. A bridge of an earlier
    /// game (a finished world) does not count.
    /// </summary>
    public static AdsManager? instance
    {
        get => first is { } a && a.world is not null && ReferenceEquals(a.world, World.CurrentOrNull) ? a : null;
        set { first = value; }
    }

    /// <summary>Every state message. Assigning replaces the listeners, += adds one.</summary>
    public Action<string>? onAdsStateChange;
    /// <summary>The advertising ID.</summary>
    public Action<string>? onGetID;
    /// <summary>Permission results.</summary>
    public Action<PermissionState>? onPermissionState;

    /// <summary>The plug-in object; null when none was obtained.</summary>
    public NativeObject? AndroidAdsManager;

    protected override void Awake()
    {
        world = gameObject.World;
        if (instance is null) instance = this;
        // Scenes are never unloaded in this game, so the bridge lives for the whole run.
        InitAdsManager(debug);
    }

    public void InitAdsManager(bool debugLog)
    {
        AndroidAdsManager = gameObject.World.bridge.FindClass(PluginClass)?.CallStatic<NativeObject>("instance");
        if (AndroidAdsManager is null)
        {
            Log.Error("初始化广告失败");
            return;
        }
        Log.Info("初始化广告");
        AndroidAdsManager.Call("init", CommomUtils.currentlyActivity, debugLog);
        AndroidAdsManager.Call("getGoogleID");
    }

    // ---- requests ----
    public void SetAdsIntervalTime(int seconds) => AndroidAdsManager?.Call("setAdsIntervalTime", seconds);

    public void ShowBanner(bool isTop) => AndroidAdsManager?.Call("showBanner", isTop);

    public void HideBanenr() => AndroidAdsManager?.Call("hideBanner");

    /// <summary>Whether an interstitial is ready. Every index addresses the same interstitial.</summary>
    public bool IsAvailableInterstitial(int unitIDIndex = 0) => AndroidAdsManager is { } p && p.Call<bool>("hasIntertitial");

    public void RequestInterstitial(int unitIDIndex = 0) => AndroidAdsManager?.Call("requestInterstitial");

    public void ShowInterstitial(int unitIDIndex = 0) => AndroidAdsManager?.Call("showInterstitial");

    public void RequestRewardVideo() => AndroidAdsManager?.Call("requestRewardVideo");

    public bool IsAvailableRewardVideo() => AndroidAdsManager is { } p && p.Call<bool>("hasRewardVideo");

    public void ShowRewardVideo() => AndroidAdsManager?.Call("showRewardVideo");

    public void SetRewardVideoAutoPlayWhenLoadedStatus(bool enable) => AndroidAdsManager?.Call("setRewardVideoAutoPlayWhenLoadedStatus", enable);

    // ---- reports from the plug-in ----
    /// <summary>A state message. After "INIT_SUCCEED" one rewarded video and one interstitial are preloaded.</summary>
    public void Callback(string message)
    {
        onAdsStateChange?.Invoke(message);
        if (message == AdsState.INIT_SUCCEED)
        {
            RequestRewardVideo();
            RequestInterstitial();
        }
    }

    public void RequestPermissionCallback(string permissionState)
    {
        PermissionState? state = permissionState switch
        {
            nameof(PermissionState.GRANTED_ALBUM) => PermissionState.GRANTED_ALBUM,
            nameof(PermissionState.REFUSE_ALBUM) => PermissionState.REFUSE_ALBUM,
            nameof(PermissionState.GRANTED_CAMERA) => PermissionState.GRANTED_CAMERA,
            nameof(PermissionState.REFUSE_CAMERA) => PermissionState.REFUSE_CAMERA,
            _ => null,
        };
        if (state is PermissionState s) onPermissionState?.Invoke(s);
    }

    public void GetIDCallback(string id) => onGetID?.Invoke(id);
}
