using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game;

/// <summary>
/// When the game may show an interstitial, why an ad is being shown, and the ad callbacks.
/// Interstitials are paced by the big level (never below big level 3) and by time since the last
/// ad closed (<see cref="RemoteConfig.IntervalsTimeOfInterstitial"/>); the plug-in's state messages
/// become the five callback lists. Every plug-in call goes through the ad bridge.
/// </summary>
public class GPAdsManager : Behaviour
{
    public enum RewardType { Normal = 0, Resurrection = 1 }
    public enum InterstitialType { Normal = 0, Restart = 1, Next = 2 }

    public const string AttributionToken = "h8rwze";
    public const string LastPlayAdsTimeKey = "LastPlayADSTime";

    /// <summary>The first ad policy created; every client goes through it.</summary>
    public static GPAdsManager instance = null!;
    /// <summary>Why the rewarded video now showing was asked for.</summary>
    public static RewardType rewardType;
    /// <summary>Where the interstitial now showing was asked for.</summary>
    public static InterstitialType interstitialType;
    public static readonly CallbackList OnWatchRewardedCompleted = new();
    public static readonly CallbackList OnCloseRewardVideo = new();
    public static readonly CallbackList OnBannerShow = new();
    public static readonly CallbackList OnCloseInterstitial = new();
    public static readonly CallbackList OnRewardLoaded = new();
    /// <summary>
    /// An interstitial or a rewarded video that was asked for could not be shown (the plug-in
    /// answered the show with its failure message): whoever waits for its close goes on instead.
    /// </summary>
    public static readonly CallbackList OnShowFailed = new();

    /// <summary>
    /// When the last interstitial or rewarded video closed. It starts in the past on every launch,
    /// so the first pacing check after a launch never waits for the interval. Not saved.
    /// </summary>
    public DateTime dt = new(2019, 6, 14, 0, 0, 0);

    protected override void Awake()
    {
        // A policy left over from an earlier game (a finished world) does not count.
        if (instance is null || instance.IsDestroyed || !ReferenceEquals(instance.gameObject.World, gameObject.World))
            instance = this;
        // Scenes are never unloaded in this game, so the policy lives for the whole run.
    }

    protected override void Start()
    {
        // The ad bridge is created in the same scene, so it exists by now.
        if (AdsManager.instance is { } bridge) bridge.onAdsStateChange = OnAdsStateChange;
    }

    private static AdsManager? Bridge => AdsManager.instance;

    // ---- the state listener ----
    private void OnAdsStateChange(string adsState)
    {
        switch (adsState)
        {
            case AdsState.BANNER_SHOW:
                OnBannerShow.Invoke();
                break;
            case AdsState.REWARD_LOADED:
                OnRewardLoaded.Invoke();
                break;
            case AdsState.REWARD_OPEN:
                break;
            case AdsState.REWARD_COMPLETE:
                OnWatchRewardedCompleted.Invoke();
                SaveLastPlayAdsTime();
                dt = LocalClock.Now;
                break;
            case AdsState.REWARD_CLOSE:
                OnCloseRewardVideo.Invoke();
                SaveLastPlayAdsTime();
                dt = LocalClock.Now;
                break;
            case AdsState.INTERSTITIAL_OPEN:
                if (UI_Manager.Instance is { } ui) ui.isShowing = true;
                break;
            case AdsState.INTERSTITIAL_CLOSE:
                OnCloseInterstitial.Invoke();
                dt = LocalClock.Now;
                break;
            case AdsState.OTHER_INTERSTITIAL_CLOSE:
                SaveLastPlayAdsTime();
                dt = LocalClock.Now;
                break;
            // A show that failed: only while a show is waiting for its close (a failed load changes nothing).
            case AdsState.INTERSTITIAL_FAILED when interstitialType != InterstitialType.Normal:
            case AdsState.REWARD_PLAY_ERROR when rewardType != RewardType.Normal:
                OnShowFailed.Invoke();
                break;
        }
    }

    private void SaveLastPlayAdsTime()
    {
        Prefs.SetString(LastPlayAdsTimeKey, DateTimeText.Format(LocalClock.Now));
        Prefs.Save();
    }

    // ---- interstitials ----
    /// <summary>
    /// The pacing check. Big levels 1 and 2 never pass; then the whole seconds since the last ad
    /// closed must reach the interval. When both pass, the request is reported (attribution event
    /// and "interstitial_request" with <paramref name="pos"/>), and the answer is whether the
    /// plug-in has an interstitial ready.
    /// </summary>
    public bool IsAviableInterstitial(string pos)
    {
        var elapsed = LocalClock.Now - dt;
        if (UI_Manager.Instance.bigLevelNum + 1 < 3) return false;
        // Whole seconds, truncated toward zero: a clock set back gives a negative count.
        if (Math.Truncate(elapsed.TotalSeconds) < RemoteConfig.IntervalsTimeOfInterstitial) return false;
        Analytics.LogAdjustEvent(AttributionToken);
        LogEvent.Instance.TrackSimpleEvent("interstitial_request", "position", pos);
        return Bridge is { } b && b.IsAvailableInterstitial(0);
    }

    /// <summary>Records where the interstitial is shown and shows it; no availability check of its own.</summary>
    public void ShowInterstitial(InterstitialType type)
    {
        interstitialType = type;
        Bridge?.ShowInterstitial(0);
    }

    public void RequestStaticInterstitial() => Bridge?.RequestInterstitial(0);

    /// <summary>Shows an interstitial without recording a type.</summary>
    public void ShowStaticInterstitial() => Bridge?.ShowInterstitial(0);

    /// <summary>Whether an interstitial is ready, without pacing and without events.</summary>
    public bool IsAviableStaticInterstitial() => Bridge is { } b && b.IsAvailableInterstitial(0);

    /// <summary>A minimum interval between interstitials for the plug-in itself.</summary>
    public void SetInterstitialADTime(int time) => Bridge?.SetAdsIntervalTime(time);

    // ---- rewarded videos ----
    public bool IsAvailableRewardVideo() => Bridge is { } b && b.IsAvailableRewardVideo();

    /// <summary>Records why the video is wanted, and shows one when one is ready.</summary>
    public void ShowRewarded(RewardType type)
    {
        rewardType = type;
        if (Bridge is { } b && b.IsAvailableRewardVideo()) b.ShowRewardVideo();
    }

    /// <summary>Asks the plug-in to play a rewarded video as soon as one has loaded (or stops asking).</summary>
    public void AutoPlayRewardVideo(bool autoPlay) => Bridge?.SetRewardVideoAutoPlayWhenLoadedStatus(autoPlay);

    public void OnCompleteRewardVideo() => OnWatchRewardedCompleted.Invoke();

    // ---- banners (offered; the game shows none) ----
    public void ShowBanner() => Bridge?.ShowBanner(false);

    public void DestoryBanner() => Bridge?.HideBanenr();
}

/// <summary>Handlers without arguments, run in subscription order; an empty list does nothing.</summary>
public sealed class CallbackList
{
    private readonly List<Action> handlers = new();
    public void Add(Action a) => handlers.Add(a);
    public void Remove(Action a) => handlers.Remove(a);
    public void Clear() => handlers.Clear();
    public int Count => handlers.Count;
    public void Invoke()
    {
        foreach (var h in handlers.ToArray()) h();
    }
}
