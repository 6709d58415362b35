namespace Arcwire.Game;

/// <summary>
/// The class-wide state the game's managers keep between scenes: the published singletons and the
/// ad policy's types and callback lists. Cleared before a fresh scene is built in the same process.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        QoSingleMono<UI_Manager>.Instance = null!;
        QoSingleMono<GameManager>.Instance = null!;
        QoSingleMono<AudioManager>.Instance = null!;
        QoSingleMono<ButtonFire>.Instance = null!;
        QoSingleMono<NengLiangCao>.Instance = null!;
        QoSingleMono<ScaleCircle>.Instance = null!;
        QoSingleMono<LogEvent>.Instance = null!;
        GPAdsManager.instance = null!;
        GPAdsManager.rewardType = GPAdsManager.RewardType.Normal;
        GPAdsManager.interstitialType = GPAdsManager.InterstitialType.Normal;
        GPAdsManager.OnWatchRewardedCompleted.Clear();
        GPAdsManager.OnCloseRewardVideo.Clear();
        GPAdsManager.OnBannerShow.Clear();
        GPAdsManager.OnCloseInterstitial.Clear();
        GPAdsManager.OnRewardLoaded.Clear();
        GPAdsManager.OnShowFailed.Clear();
    }
}
