/*
 * Exercises the ads from the game's calls on GPAdsManager and AdsManager, through the plugin and
 * the AdPanels it shows, back to the state reports and the game's own callbacks. Most reports are
 * checked as exact sequences, because their order is what the game relies on. The tests that need
 * a settled game run two frames after building it, which lets the start-up report and both
 * preloads pass before they begin to listen.
 */
using Arcwire.Engine;
using Arcwire.Game;
using ZRSDK;

namespace Arcwire.Desktop.Tests.Plugins;

[Collection(GameSceneCollection.Name)]
public sealed class AdsPluginTests
{
    /// <summary>
    /// Records two levels: the raw state names from the bridge, and the game callbacks that follow
    /// from them. It subscribes when constructed, so it misses whatever came earlier and needs a
    /// scene in which AdsManager exists.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<string> states = new();
        public readonly List<string> callbacks = new();

        public Heard()
        {
            // Added to the delegate, not assigned, so the game's own handler keeps working and the
            // callbacks still fire.
            AdsManager.instance!.onAdsStateChange += states.Add;
            GPAdsManager.OnWatchRewardedCompleted.Add(() => callbacks.Add("completed"));
            GPAdsManager.OnCloseRewardVideo.Add(() => callbacks.Add("reward closed"));
            GPAdsManager.OnCloseInterstitial.Add(() => callbacks.Add("interstitial closed"));
        }
    }

    [Fact]
    public void The_plugin_initialises_and_preloads_both_ads_through_the_bridge_after_the_first_frame_has_subscribed()
    {
        using var p = new PluginWorld();
        // Holds back the first frame so that the listener below can be in place before anything is
        // reported.
        p.BuildGame(runFirstFrame: false);
        Assert.Contains("初始化广告", p.log.Infos);
        Assert.False(GPAdsManager.instance.IsAvailableRewardVideo());
        // The first frame's Starts subscribe the listeners (the ad policy replaces the bridge's);
        // nothing is delivered before them.
        int rewardLoaded = 0;
        GPAdsManager.OnRewardLoaded.Add(() => rewardLoaded++);
        p.host.RunFrames(1);
        Assert.Equal(0, rewardLoaded);
        var heard = new Heard();
        // The start-up report at the start of the second frame; the preloads it asks for answer in
        // that frame, so their reports come at the start of the third.
        p.host.RunFrames(1);
        Assert.Equal(new[] { "INIT_SUCCEED" }, heard.states);
        p.host.RunFrames(1);
        Assert.Equal(new[] { "INIT_SUCCEED", "REWARD_REQUESTING", "REWARD_LOADED", "INTERSTITIAL_REQUESTING", "INTERSTITIAL_LOADED" }, heard.states);
        Assert.Equal(1, rewardLoaded);
        Assert.True(GPAdsManager.instance.IsAvailableRewardVideo());
        Assert.True(AdsManager.instance!.IsAvailableInterstitial(3));
    }

    [Fact]
    public void The_recharge_run_to_the_end_reports_completion_then_close_and_loads_the_next_video()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(2);
        var heard = new Heard();
        var panels = p.world.GetService<AdPanels>()!;

        GPAdsManager.instance.ShowRewarded(GPAdsManager.RewardType.Resurrection);
        Assert.True(panels.IsShowingReward);
        Assert.False(GPAdsManager.instance.IsAvailableRewardVideo());
        // The end must fall between 4.9 s and 5.2 s: nothing is heard yet here, and 0.3 s later
        // the video has completed and closed and the next one has loaded.
        p.host.RunFor(4.9f);
        Assert.Empty(heard.callbacks);
        p.host.RunFor(0.3f);
        Assert.False(panels.IsShowing);
        Assert.Equal(new[] { "REWARD_OPEN", "REWARD_COMPLETE", "REWARD_CLOSE", "REWARD_REQUESTING", "REWARD_LOADED" }, heard.states);
        Assert.Equal(new[] { "completed", "reward closed" }, heard.callbacks);
        Assert.True(GPAdsManager.instance.IsAvailableRewardVideo());
    }

    [Fact]
    public void A_skipped_recharge_reports_only_the_close()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(2);
        var heard = new Heard();
        var panels = p.world.GetService<AdPanels>()!;
        GPAdsManager.instance.ShowRewarded(GPAdsManager.RewardType.Resurrection);
        p.host.RunFor(2f);
        panels.SkipReward();
        // 2 s plus 6 s goes well past the 5.2 s by which a full run has ended, so a completion
        // that still came after the skip would be heard.
        p.host.RunFor(6f);
        Assert.Equal(new[] { "REWARD_OPEN", "REWARD_CLOSE", "REWARD_REQUESTING", "REWARD_LOADED" }, heard.states);
        Assert.Equal(new[] { "reward closed" }, heard.callbacks);
    }

    [Fact]
    public void The_interstitial_card_reports_open_and_close_and_the_game_hears_the_close()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(2);
        var heard = new Heard();
        var panels = p.world.GetService<AdPanels>()!;
        GPAdsManager.instance.ShowInterstitial(GPAdsManager.InterstitialType.Normal);
        Assert.True(panels.IsShowingInterstitial);
        // The card does not close by itself in this time; it takes the Escape key below. The close
        // is then followed by a request for the next interstitial.
        p.host.RunFor(3f);
        Assert.Equal(new[] { "INTERSTITIAL_OPEN" }, heard.states);
        p.host.KeyDown(Key.Escape);
        p.host.KeyUp(Key.Escape);
        p.host.RunFrames(3);
        Assert.Equal(new[] { "INTERSTITIAL_OPEN", "INTERSTITIAL_CLOSE", "INTERSTITIAL_REQUESTING", "INTERSTITIAL_LOADED" }, heard.states);
        Assert.Equal(new[] { "interstitial closed" }, heard.callbacks);
    }

    [Fact]
    public void Auto_play_shows_the_next_video_that_loads_once()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(2);
        var panels = p.world.GetService<AdPanels>()!;
        GPAdsManager.instance.ShowRewarded(GPAdsManager.RewardType.Normal);
        // While this one plays there is no other: the game would wait with auto-play on.
        Assert.False(GPAdsManager.instance.IsAvailableRewardVideo());
        GPAdsManager.instance.AutoPlayRewardVideo(true);
        // Closing the first video loads another, and auto-play shows it before the call returns,
        // which is why no frame is run before the check.
        panels.SkipReward();
        Assert.True(panels.IsShowingReward);
        // Auto-play was used up by the video just closed: the next one loads and is available but
        // stays hidden.
        panels.SkipReward();
        p.host.RunFrames(3);
        Assert.False(panels.IsShowing);
        Assert.True(GPAdsManager.instance.IsAvailableRewardVideo());
    }

    [Fact]
    public void With_ads_off_the_bridge_finds_no_plugin()
    {
        // With no plugin to find, the bridge logs an error, and a later show request is ignored
        // without opening a panel.
        using var p = new PluginWorld(ads: false);
        p.BuildGame();
        p.host.RunFrames(2);
        Assert.Contains("初始化广告失败", p.log.Errors);
        Assert.False(GPAdsManager.instance.IsAvailableRewardVideo());
        GPAdsManager.instance.ShowInterstitial(GPAdsManager.InterstitialType.Restart);
        Assert.False(p.world.GetService<AdPanels>()!.IsShowing);
    }

    [Fact]
    public void A_scene_without_the_panels_has_no_ads_to_give()
    {
        using var p = new PluginWorld();
        var heard = new List<string>();
        // The scene holds nothing but the bridge, so the plugin starts up normally but finds no
        // panels. Both preloads are still requested and then answered with a failure.
        p.world.LoadScene(() =>
        {
            var bridge = new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
            // Assigned, not added: the bridge belongs to this test and the list is its sole
            // listener.
            bridge.onAdsStateChange = heard.Add;
        });
        p.host.RunFrames(3);
        Assert.False(AdsManager.instance!.IsAvailableRewardVideo());
        Assert.False(AdsManager.instance.IsAvailableInterstitial(0));
        Assert.Equal(new[] { "INIT_SUCCEED", "REWARD_REQUESTING", "REWARD_FAILED", "INTERSTITIAL_REQUESTING", "INTERSTITIAL_FAILED" }, heard);
    }

    [Fact]
    public void A_show_it_cannot_honour_gets_the_failure_message_of_its_kind_and_never_a_close()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(2);
        var panels = p.world.GetService<AdPanels>()!;
        GPAdsManager.instance.ShowRewarded(GPAdsManager.RewardType.Normal);
        Assert.True(panels.IsShowingReward);
        // Lets the reports of the video just opened go by, so that the list below holds nothing
        // but the answers to the refused requests.
        p.host.RunFrames(2);
        var heard = new Heard();
        // Another panel is up: neither ad can be shown now.
        AdsManager.instance!.ShowInterstitial(0);
        AdsManager.instance.ShowRewardVideo();
        p.host.RunFrames(2);
        // The two kinds are refused with different messages: a video that cannot be shown is a
        // play error, not a failed load. A close would make the game believe that an ad had been
        // on screen, and the video already playing is left alone.
        Assert.Equal(new[] { "INTERSTITIAL_FAILED", "REWARD_PLAY_ERROR" }, heard.states);
        Assert.True(panels.IsShowingReward);
        Assert.False(panels.IsShowingInterstitial);
    }
}
