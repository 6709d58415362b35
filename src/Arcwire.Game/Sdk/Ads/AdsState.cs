/*
 * Names the messages that travel from the plug-in, or from FakeAds, through
 * AdsManager.onAdsStateChange to GPAdsManager, which matches them as exact, case-sensitive text.
 * They must stay constants because its switch uses them as case labels.
 */
namespace ZRSDK;

/// <summary>The ad plug-in's state messages; the text of each is its own name.</summary>
public static class AdsState
{
    public const string INIT_SUCCEED = "INIT_SUCCEED";
    public const string NEED_SHOW_GDPR = "NEED_SHOW_GDPR";
    public const string BANNER_SHOW = "BANNER_SHOW";
    public const string BANNER_CLICK = "BANNER_CLICK";
    public const string BANNER_FAILED = "BANNER_FAILED";
    public const string BANNER_HIDE = "BANNER_HIDE";
    public const string INTERSTITIAL_REQUESTING = "INTERSTITIAL_REQUESTING";
    public const string INTERSTITIAL_LOADED = "INTERSTITIAL_LOADED";
    /// <summary>
    /// GPAdsManager runs OnShowFailed for this only while interstitialType is not Normal, so a
    /// failed preload before a typed show is ignored.
    /// </summary>
    public const string INTERSTITIAL_FAILED = "INTERSTITIAL_FAILED";
    public const string INTERSTITIAL_OPEN = "INTERSTITIAL_OPEN";
    public const string INTERSTITIAL_CLOSE = "INTERSTITIAL_CLOSE";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    public const string OTHER_INTERSTITIAL_REQUESTING = "OTHER_INTERSTITIAL_REQUESTING";
    public const string OTHER_INTERSTITIAL_LOADED = "OTHER_INTERSTITIAL_LOADED";
    public const string OTHER_INTERSTITIAL_OPEN = "OTHER_INTERSTITIAL_OPEN";
    /// <summary>
    /// Restarts the pacing clock as INTERSTITIAL_CLOSE does, but without running
    /// OnCloseInterstitial; FakeAds sends it for a nonzero id.
    /// </summary>
    public const string OTHER_INTERSTITIAL_CLOSE = "OTHER_INTERSTITIAL_CLOSE";
    public const string OTHER_INTERSTITIAL_CLICK = "OTHER_INTERSTITIAL_CLICK";
    public const string REWARD_REQUESTING = "REWARD_REQUESTING";
    public const string REWARD_LOADED = "REWARD_LOADED";
    public const string REWARD_FAILED = "REWARD_FAILED";
    public const string REWARD_OPEN = "REWARD_OPEN";
    /// <summary>
    /// FakeAds sends either this or REWARD_COMPLETE when its panel closes, so code waiting for the
    /// end must handle both.
    /// </summary>
    public const string REWARD_CLOSE = "REWARD_CLOSE";
    public const string REWARD_PLAY_ERROR = "REWARD_PLAY_ERROR";
    public const string REWARD_COMPLETE = "REWARD_COMPLETE";
    public const string REWARD_CLICK = "REWARD_CLICK";
}
