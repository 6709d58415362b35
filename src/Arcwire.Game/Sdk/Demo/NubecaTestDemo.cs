using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// The SDK's test screen. It logs every ad state message, and its buttons call the ad bridge
/// directly: banners, interstitials (unit 0, and unit 1 requested and shown), rewarded videos, the
/// plug-in's rewarded-video auto-play switch, and the soft keyboard, whose typed text comes back to
/// <see cref="OnkeyEventTextChange"/> of the object <see cref="KeyboardObject"/>.
/// </summary>
public class NubecaTestDemo : Behaviour
{
    /// <summary>The object the soft keyboard reports to (this component's object).</summary>
    public const string KeyboardObject = "TestCanvas";
    public const string KeyboardMethod = nameof(OnkeyEventTextChange);
    public const string AutoPlayOn = "自动播放";
    public const string AutoPlayOff = "常规播放";

    /// <summary>The label of the auto-play switch.</summary>
    public Text autoPlay_Text = null!;
    /// <summary>The test screen's own idea of the plug-in's auto-play mode.</summary>
    public bool isAutoPlay;

    private AdsManager? subscribed;

    protected override void Start()
    {
        subscribed = AdsManager.instance;
        if (subscribed is not null) subscribed.onAdsStateChange += OnAdsStateChange;
        ShowAutoPlay();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.onAdsStateChange -= OnAdsStateChange;
        subscribed = null;
    }

    private void OnAdsStateChange(string state)
    {
        Log.Info(state);
        if (state == AdsState.REWARD_OPEN)
        {
            // A video has opened: the switch shows "off" again; the plug-in is not told.
            isAutoPlay = false;
            ShowAutoPlay();
        }
    }

    private void ShowAutoPlay()
    {
        if (autoPlay_Text) autoPlay_Text.text = isAutoPlay ? AutoPlayOn : AutoPlayOff;
    }

    // ---- buttons ----
    public void ShowTopBanner() => AdsManager.instance?.ShowBanner(true);

    public void HideBanner() => AdsManager.instance?.HideBanenr();

    public void ShowInterstitial()
    {
        if (AdsManager.instance is { } ads && ads.IsAvailableInterstitial(0)) ads.ShowInterstitial(0);
    }

    public void ShowRewardVideo()
    {
        if (AdsManager.instance is { } ads && ads.IsAvailableRewardVideo()) ads.ShowRewardVideo();
    }

    /// <summary>Requests and shows an interstitial of unit 1 (the bridge treats it as unit 0).</summary>
    public void RequestAndShowInterstitial()
    {
        if (AdsManager.instance is not { } ads) return;
        ads.RequestInterstitial(1);
        ads.ShowInterstitial(1);
    }

    public void SwitchAutoPlay()
    {
        isAutoPlay = !isAutoPlay;
        AdsManager.instance?.SetRewardVideoAutoPlayWhenLoadedStatus(isAutoPlay);
        ShowAutoPlay();
    }

    public void ShowKeyboard() => CommomUtils.ShowSoftKeyboard(KeyboardObject, KeyboardMethod);

    public void HideKeyboard() => CommomUtils.HideSoftKeyboard();

    /// <summary>The soft keyboard's text, sent back by the plug-in.</summary>
    public void OnkeyEventTextChange(string text) => Log.Error("监听到的键盘输入" + text);
}
