using System.Collections;
using System.Globalization;
using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// A stand-in for the ad plug-in that shows panels of the game's own interface instead of real
/// ads. Its state messages go straight to the bridge's <see cref="AdsManager.onAdsStateChange"/>
/// (not through <see cref="AdsManager.Callback"/>), so the ad policy hears them as it hears the
/// plug-in. The panels' close buttons call <see cref="OnCloseInterstitial"/> and
/// <see cref="OnClickCloseRewardVideo"/>.
/// </summary>
public class FakeAds : Behaviour
{
    private static FakeAds? first;

    /// <summary>The first stand-in that ran its first frame.</summary>
    public static FakeAds? instance
    {
        get => first is { } f && !f.IsDestroyed && ReferenceEquals(f.gameObject.World, World.CurrentOrNull) ? f : null;
        set { first = value; }
    }

    public GameObject TopBanner = null!, BottomBanner = null!;
    public GameObject Interstitial = null!;
    public GameObject RewardVideo = null!;
    public Text rewardVideoCountTimeText = null!;
    /// <summary>Length of the pretend video in seconds.</summary>
    public int rewardVideoTimeLength = 5;
    /// <summary>The countdown has run out.</summary>
    public bool isCompleteWatchRewardVideo;
    /// <summary>The video panel was closed before the countdown ran out.</summary>
    public bool isStop;
    /// <summary>The index passed to the last <see cref="ShowInterstitial"/>.</summary>
    public int selectInterstitial;

    private Routine? countdown;

    protected override void Start()
    {
        if (instance is null) instance = this;
    }

    private static void Send(string message) => AdsManager.instance?.onAdsStateChange?.Invoke(message);

    public void ShowBanner(bool top)
    {
        (top ? TopBanner : BottomBanner).SetActive(true);
        Send(AdsState.BANNER_SHOW);
    }

    public void HideBanner()
    {
        if (TopBanner.activeSelf) TopBanner.SetActive(false);
        if (BottomBanner.activeSelf) BottomBanner.SetActive(false);
    }

    public void ShowInterstitial(int id)
    {
        selectInterstitial = id;
        Interstitial.SetActive(true);
        Send(id == 0 ? AdsState.INTERSTITIAL_OPEN : AdsState.OTHER_INTERSTITIAL_OPEN);
    }

    public void OnCloseInterstitial()
    {
        Interstitial.SetActive(false);
        Send(selectInterstitial == 0 ? AdsState.INTERSTITIAL_CLOSE : AdsState.OTHER_INTERSTITIAL_CLOSE);
    }

    public void ShowRewardVideo()
    {
        RewardVideo.SetActive(true);
        Send(AdsState.REWARD_OPEN);
        // A new pretend video counts afresh, also after an earlier one was closed early.
        StopCoroutine(countdown);
        isStop = false;
        countdown = StartCoroutine(CountDown());
    }

    public void OnClickCloseRewardVideo()
    {
        RewardVideo.SetActive(false);
        isStop = !isCompleteWatchRewardVideo;
        Send(isCompleteWatchRewardVideo ? AdsState.REWARD_COMPLETE : AdsState.REWARD_CLOSE);
    }

    private IEnumerator CountDown()
    {
        isCompleteWatchRewardVideo = false;
        int count = rewardVideoTimeLength;
        while (count > 0)
        {
            // Closed early: the pretend video stops where it was.
            if (isStop) yield break;
            rewardVideoCountTimeText.text = count.ToString(CultureInfo.InvariantCulture);
            count--;
            yield return new WaitForSeconds(1f);
        }
        if (count == 0 && !isStop)
        {
            rewardVideoCountTimeText.text = "";
            isCompleteWatchRewardVideo = true;
        }
    }
}
