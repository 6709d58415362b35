using Arcwire.Engine;
using Arcwire.Game;
using ZRSDK;

namespace Arcwire.Desktop.Plugins;

/// <summary>
/// The ad plug-in on the desktop: instead of ads it shows the game's own panels
/// (<see cref="AdPanels"/>: an interstitial card, a rewarded "recharge"), and it reports to the ad
/// bridge as the phone plug-in does, by messages to the bridge's scene object that the main loop
/// delivers at the start of the next frame: "INIT_SUCCEED" after initialising, requesting and
/// loaded for every load, open and close for every panel, "REWARD_COMPLETE" before the close when
/// the recharge ran to the end. Loads are immediate, and each ad is loaded again as soon as its
/// panel closes. A show that cannot be honoured (nothing loaded, another panel up) is answered
/// with the failure message of its kind, "INTERSTITIAL_FAILED" or "REWARD_PLAY_ERROR", never with a
/// close. A scene without the panels has no ads: loads fail and nothing is available.
/// </summary>
internal sealed class AdsPlugin : INativeClass, INativeInstance
{
    /// <summary>What the advertising-ID query answers: a desktop has no advertising ID.</summary>
    public const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private readonly World world;
    private bool rewardLoaded, interstitialLoaded, autoPlay;

    public AdsPlugin(World world) { this.world = world; }

    /// <summary>The minimum interval between interstitials the game asked for (kept; the game paces itself).</summary>
    public int intervalSeconds { get; private set; }
    public bool debugLog { get; private set; }

    // The plug-in class has one static method: the single plug-in object.
    public object? CallStatic(string method, object?[] args) => method == "instance" ? this : null;

    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                debugLog = args.Length > 1 && args[1] is true;
                Report(AdsState.INIT_SUCCEED);
                return null;
            case "getGoogleID":
                world.bridge.SendMessage(AdsManager.ObjectName, nameof(AdsManager.GetIDCallback), NoAdvertisingId);
                return null;
            case "setAdsIntervalTime":
                if (args.Length > 0 && args[0] is int s) intervalSeconds = s;
                return null;
            case "showBanner":
                if (Panels is { } p)
                {
                    p.ShowBanner(args.Length > 0 && args[0] is true);
                    Report(AdsState.BANNER_SHOW);
                }
                else Report(AdsState.BANNER_FAILED);
                return null;
            case "hideBanner":
                if (Panels is { } q)
                {
                    q.HideBanner();
                    Report(AdsState.BANNER_HIDE);
                }
                return null;
            case "requestInterstitial":
                LoadInterstitial();
                return null;
            case "hasIntertitial":
                return interstitialLoaded && Panels is { IsShowing: false };
            case "showInterstitial":
                ShowInterstitial();
                return null;
            case "requestRewardVideo":
                LoadReward();
                return null;
            case "hasRewardVideo":
                return rewardLoaded && Panels is { IsShowing: false };
            case "showRewardVideo":
                ShowReward();
                return null;
            case "setRewardVideoAutoPlayWhenLoadedStatus":
                autoPlay = args.Length > 0 && args[0] is true;
                return null;
            default:
                return null;
        }
    }

    private AdPanels? Panels => world.GetService<AdPanels>() is { } p && !p.IsDestroyed ? p : null;

    private void Report(string state) => world.bridge.SendMessage(AdsManager.ObjectName, nameof(AdsManager.Callback), state);

    private void LoadInterstitial()
    {
        if (interstitialLoaded) return;
        Report(AdsState.INTERSTITIAL_REQUESTING);
        if (Panels is null) { Report(AdsState.INTERSTITIAL_FAILED); return; }
        interstitialLoaded = true;
        Report(AdsState.INTERSTITIAL_LOADED);
    }

    private void ShowInterstitial()
    {
        if (!interstitialLoaded || Panels is not { } panels || panels.IsShowing)
        {
            // Nothing loaded, no panels, or another panel is up: the show fails (a close is only
            // ever reported for an interstitial that opened).
            Report(AdsState.INTERSTITIAL_FAILED);
            return;
        }
        interstitialLoaded = false;
        Report(AdsState.INTERSTITIAL_OPEN);
        panels.ShowInterstitial(() =>
        {
            Report(AdsState.INTERSTITIAL_CLOSE);
            LoadInterstitial();
        });
    }

    private void LoadReward()
    {
        if (rewardLoaded) return;
        Report(AdsState.REWARD_REQUESTING);
        if (Panels is null) { Report(AdsState.REWARD_FAILED); return; }
        rewardLoaded = true;
        Report(AdsState.REWARD_LOADED);
        if (autoPlay)
        {
            // Auto-play plays the one video that was waited for, not every video loaded after it.
            autoPlay = false;
            ShowReward();
        }
    }

    private void ShowReward()
    {
        if (!rewardLoaded || Panels is not { } panels || panels.IsShowing)
        {
            Report(AdsState.REWARD_PLAY_ERROR);
            return;
        }
        rewardLoaded = false;
        Report(AdsState.REWARD_OPEN);
        panels.ShowReward(completed =>
        {
            if (completed) Report(AdsState.REWARD_COMPLETE);
            Report(AdsState.REWARD_CLOSE);
            LoadReward();
        });
    }
}
