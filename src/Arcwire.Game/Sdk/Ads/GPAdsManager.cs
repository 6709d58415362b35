using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>When interstitials may show, why ads are shown, and the ad callbacks.</summary>
public class GPAdsManager : Behaviour
{
    public enum RewardType { Normal = 0, Resurrection = 1 }
    public enum InterstitialType { Normal = 0, Restart = 1, Next = 2 }

    public static GPAdsManager instance = null!;
    public static RewardType rewardType;
    public static InterstitialType interstitialType;
    public static readonly CallbackList OnWatchRewardedCompleted = new();
    public static readonly CallbackList OnCloseRewardVideo = new();
    public static readonly CallbackList OnBannerShow = new();
    public static readonly CallbackList OnCloseInterstitial = new();
    public static readonly CallbackList OnRewardLoaded = new();

    public bool IsAviableInterstitial(string pos) => false;
    public void ShowInterstitial(InterstitialType type) { interstitialType = type; }
    public bool IsAvailableRewardVideo() => false;
    public void ShowRewarded(RewardType type) { rewardType = type; }
    public void AutoPlayRewardVideo(bool autoPlay) { }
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
