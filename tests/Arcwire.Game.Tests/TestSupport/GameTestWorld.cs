using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Game.Tests;

/// <summary>A fresh headless world for one game test: memory store, captured log, set clock, recorded sound.</summary>
public sealed class GameTestWorld
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly MemoryLog log = new();
    public readonly MemoryKeyValueStore store;
    public readonly ManualClock clock;
    public readonly RecordingAudioDevice audio = new();

    public GameTestWorld(int seed = 1, MemoryKeyValueStore? store = null, DateTime? now = null)
    {
        ResetStatics();
        this.store = store ?? new MemoryKeyValueStore();
        clock = new ManualClock(now ?? new DateTime(2026, 12, 22, 12, 0, 0));
        world = new World(log, this.store, seed, clock).MakeCurrent();
        world.SetService<IAudioDevice>(audio);
        host = new HeadlessHost(world);
    }

    /// <summary>Clears the class-wide state that the game's managers keep between scenes.</summary>
    public static void ResetStatics()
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
    }
}
