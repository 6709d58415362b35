/*
 * Checks when GPAdsManager allows an interstitial, how it reacts to state messages arriving
 * through AdsManager, and how RemoteConfig carries settings into the store. The nested Scene
 * builds one game with a fixed clock, both managers and a scripted plug-in, then replaces the
 * static receiver lists with recorders. Tests set the ready flags or the time, act through the
 * policy or bridge.Callback, and read back plug-in calls, callbacks, analytics lines, the
 * last-close time and stored values.
 */
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

/// <summary>The ad policy with the bridge and a recording ad plug-in: pacing, state messages, remote settings.</summary>
public class AdsPolicyTests
{
    /// <summary>
    /// A fixed start time lets dt and the stored time texts be compared exactly. Those texts are
    /// written out in the tests, so changing this value means changing them too.
    /// </summary>
    private static readonly DateTime Launch = new(2026, 12, 22, 12, 0, 0);

    private sealed class Scene
    {
        public readonly SdkWorld w = new(now: Launch);
        public UI_Manager ui = null!;
        public GPAdsManager policy = null!;
        public AdsManager bridge = null!;
        public readonly List<string> callbacks = new();
        /// <summary>
        /// The plug-in's answer reads these fields at the moment of the call, so setting them in an
        /// object initializer, which runs after the constructor, or midway through a test still
        /// takes effect.
        /// </summary>
        public bool interstitialReady, rewardReady;

        public Scene()
        {
            w.ads.Answer = (m, _) => m switch
            {
                "hasIntertitial" => interstitialReady,
                "hasRewardVideo" => rewardReady,
                _ => null,
            };
            w.world.LoadScene(() =>
            {
                var managers = new GameObject("Managers");
                ui = managers.AddComponent<UI_Manager>();
                // The flow's own start-up is not under test here.
                ui.enabled = false;
                managers.AddComponent<LogEvent>();
                policy = managers.AddComponent<GPAdsManager>();
                bridge = new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
            });
            // A frame runs before the lists are cleared, so entries added while the scene starts
            // are removed as well. The lists are static, and without clearing them recorders from
            // an earlier scene would still be attached.
            w.host.RunFrames(1);
            GPAdsManager.OnWatchRewardedCompleted.Clear();
            GPAdsManager.OnCloseRewardVideo.Clear();
            GPAdsManager.OnCloseInterstitial.Clear();
            GPAdsManager.OnBannerShow.Clear();
            GPAdsManager.OnRewardLoaded.Clear();
            GPAdsManager.OnWatchRewardedCompleted.Add(() => callbacks.Add("completed"));
            GPAdsManager.OnCloseRewardVideo.Add(() => callbacks.Add("reward closed"));
            GPAdsManager.OnCloseInterstitial.Add(() => callbacks.Add("interstitial closed"));
            GPAdsManager.OnBannerShow.Add(() => callbacks.Add("banner"));
            GPAdsManager.OnRewardLoaded.Add(() => callbacks.Add("reward loaded"));
            // Start-up traffic is discarded so that tests see only the calls they cause.
            w.calls.Clear();
        }

        public List<string> Analytics() => w.AnalyticsLines();
        public List<string> AdsCalls() => w.To(w.ads).Select(c => c.Method).ToList();
    }

    /// <summary>
    /// With no ad closed yet, dt is still its 2019 default, far more than any interval ago, so the
    /// gate opens. The answer is then the plug-in's own, and the request is reported even when no
    /// ad is ready.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_check_after_a_launch_passes_the_time_gate_and_reports_the_request(bool ready)
    {
        var s = new Scene { interstitialReady = ready };
        s.ui.bigLevelNum = 4;
        Assert.Equal(ready, s.policy.IsAviableInterstitial("complete"));
        Assert.Equal(new[]
        {
            "logAdjustEvent|h8rwze",
            "logFacebookFirebaseThinkEvent|interstitial_request|{\"position\":\"complete\"}",
        }, s.Analytics());
        Assert.Equal(new[] { "hasIntertitial" }, s.AdsCalls());
    }

    /// <summary>
    /// The index counts from zero, so 0 and 1 are big levels one and two. An ad is ready and the
    /// remote start level is as low as 1, yet the check stops before reporting or asking the
    /// plug-in, as the empty call list shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Big_levels_one_and_two_never_pass_whatever_the_remote_start_level(int bigLevelNum)
    {
        var s = new Scene { interstitialReady = true };
        RemoteConfig.StartPlayInterstitialLevel = 1;
        s.ui.bigLevelNum = bigLevelNum;
        Assert.False(s.policy.IsAviableInterstitial("dead"));
        Assert.Empty(s.w.calls);
    }

    /// <summary>
    /// Elapsed time is cut to whole seconds and must reach the interval: 119.9 becomes 119 and
    /// fails 120, 29.99 becomes 29 and fails 30, while exactly 120 passes.
    /// </summary>
    [Theory]
    [InlineData(119.9, 120, false)]
    [InlineData(120.0, 120, true)]
    [InlineData(3600.0, 120, true)]
    [InlineData(29.99, 30, false)]
    // A clock set back: a second or more before the last close fails even an interval of 0 ...
    [InlineData(-1.0, 0, false)]
    [InlineData(-86400.0, 0, false)]
    // ... while less than a second truncates to 0 whole seconds.
    [InlineData(-0.5, 0, true)]
    public void The_time_gate_counts_whole_seconds_since_the_last_ad_closed(double elapsed, int interval, bool passes)
    {
        var s = new Scene { interstitialReady = true };
        // Index 2 is the first one past the two blocked levels, which leaves the time gate to
        // decide.
        s.ui.bigLevelNum = 2;
        RemoteConfig.IntervalsTimeOfInterstitial = interval;
        // The last close is moved instead of the clock, so a negative elapsed value places that
        // close in the future.
        s.policy.dt = Launch - TimeSpan.FromSeconds(elapsed);
        Assert.Equal(passes, s.policy.IsAviableInterstitial("dead"));
        // A pass sends two analytics lines and a refusal none, so reporting must stay behind the
        // gate.
        Assert.Equal(passes ? 2 : 0, s.Analytics().Count);
    }

    [Fact]
    public void An_interstitial_close_restarts_the_interval()
    {
        var s = new Scene { interstitialReady = true };
        s.ui.bigLevelNum = 5;
        Assert.True(s.policy.IsAviableInterstitial("complete"));
        // The close sets dt to the current clock time. Sixty seconds later the default interval of
        // 120 is only half over, and the next sixty reach it exactly.
        s.bridge.Callback(AdsState.INTERSTITIAL_CLOSE);
        s.w.clock.Advance(TimeSpan.FromSeconds(60));
        Assert.False(s.policy.IsAviableInterstitial("complete"));
        s.w.clock.Advance(TimeSpan.FromSeconds(60));
        Assert.True(s.policy.IsAviableInterstitial("complete"));
    }

    [Fact]
    public void The_interstitial_close_calls_back_but_records_no_time_and_the_other_kind_records_without_callback()
    {
        var s = new Scene();
        s.w.clock.Advance(TimeSpan.FromMinutes(1));
        s.bridge.Callback(AdsState.INTERSTITIAL_CLOSE);
        Assert.Equal(new[] { "interstitial closed" }, s.callbacks);
        // In memory both kinds of close move dt, so both restart the interval. They differ in that
        // this one runs the callback without writing LastPlayADSTime, while the other writes it
        // and runs no callback.
        Assert.Equal(Launch.AddMinutes(1), s.policy.dt);
        Assert.False(s.w.store.HasKey("LastPlayADSTime"));

        s.w.clock.Advance(TimeSpan.FromMinutes(1));
        s.bridge.Callback(AdsState.OTHER_INTERSTITIAL_CLOSE);
        Assert.Equal(new[] { "interstitial closed" }, s.callbacks);
        Assert.Equal(Launch.AddMinutes(2), s.policy.dt);
        Assert.Equal("2026/12/22 12:02:00", s.w.store.GetString("LastPlayADSTime"));
    }

    [Fact]
    public void A_completed_video_then_its_close_call_back_twice_and_record_the_time_twice()
    {
        var s = new Scene();
        // The count is taken as a baseline because setting up the scene may already have saved.
        // Each of the two messages must then add exactly one save.
        int saves = s.w.store.SaveCount;
        s.w.clock.Advance(TimeSpan.FromSeconds(30));
        s.bridge.Callback(AdsState.REWARD_COMPLETE);
        Assert.Equal("2026/12/22 12:00:30", s.w.store.GetString("LastPlayADSTime"));
        s.w.clock.Advance(TimeSpan.FromSeconds(1));
        s.bridge.Callback(AdsState.REWARD_CLOSE);
        Assert.Equal(new[] { "completed", "reward closed" }, s.callbacks);
        Assert.Equal("2026/12/22 12:00:31", s.w.store.GetString("LastPlayADSTime"));
        Assert.Equal(Launch.AddSeconds(31), s.policy.dt);
        Assert.Equal(saves + 2, s.w.store.SaveCount);
    }

    [Theory]
    [InlineData(AdsState.REWARD_OPEN)]
    [InlineData(AdsState.INTERSTITIAL_LOADED)]
    [InlineData(AdsState.OTHER_INTERSTITIAL_OPEN)]
    [InlineData(AdsState.REWARD_FAILED)]
    [InlineData("SOMETHING_ELSE")]
    public void Other_messages_change_nothing(string message)
    {
        var s = new Scene();
        s.w.clock.Advance(TimeSpan.FromMinutes(5));
        s.bridge.Callback(message);
        Assert.Empty(s.callbacks);
        // This is the value dt holds when nothing has been recorded, so seeing it after five
        // minutes proves that the message did not touch the time. The unknown text in the last row
        // has to be ignored just as quietly.
        Assert.Equal(new DateTime(2019, 6, 14), s.policy.dt);
        Assert.False(s.w.store.HasKey("LastPlayADSTime"));
        Assert.False(s.ui.isShowing);
    }

    [Fact]
    public void Banner_reward_loaded_and_interstitial_open_reach_their_receivers()
    {
        var s = new Scene();
        s.bridge.Callback(AdsState.BANNER_SHOW);
        s.bridge.Callback(AdsState.REWARD_LOADED);
        Assert.Equal(new[] { "banner", "reward loaded" }, s.callbacks);
        // Opening has no receiver list among those recorded here, so its effect is read from the
        // UI's isShowing flag.
        s.bridge.Callback(AdsState.INTERSTITIAL_OPEN);
        Assert.True(s.ui.isShowing);
    }

    [Fact]
    public void Plugin_reports_sent_to_the_bridge_object_arrive_on_the_next_frame()
    {
        var s = new Scene();
        // The target object and the method are both found by text, so renaming Callback or the
        // object breaks delivery. The message waits for the next frame instead of running inside
        // SendMessage.
        s.w.world.bridge.SendMessage(AdsManager.ObjectName, "Callback", AdsState.INTERSTITIAL_CLOSE);
        Assert.Empty(s.callbacks);
        s.w.host.RunFrames(1);
        Assert.Equal(new[] { "interstitial closed" }, s.callbacks);
    }

    [Fact]
    public void Showing_records_the_purpose_and_shows_a_video_only_when_one_is_ready()
    {
        var s = new Scene();
        // No video is ready yet, but the purpose is still stored in the static rewardType. Only
        // showRewardVideo depends on the plug-in's answer.
        s.policy.ShowRewarded(GPAdsManager.RewardType.Resurrection);
        Assert.Equal(GPAdsManager.RewardType.Resurrection, GPAdsManager.rewardType);
        Assert.Equal(new[] { "hasRewardVideo" }, s.AdsCalls());

        s.w.calls.Clear();
        s.rewardReady = true;
        s.policy.ShowRewarded(GPAdsManager.RewardType.Normal);
        Assert.Equal(new[] { "hasRewardVideo", "showRewardVideo" }, s.AdsCalls());

        s.w.calls.Clear();
        // Unlike the video, the interstitial is shown without a readiness query: interstitialReady
        // is still false here and showInterstitial is called regardless.
        s.policy.ShowInterstitial(GPAdsManager.InterstitialType.Next);
        Assert.Equal(GPAdsManager.InterstitialType.Next, GPAdsManager.interstitialType);
        Assert.Equal(new[] { "showInterstitial" }, s.AdsCalls());

        s.w.calls.Clear();
        s.policy.AutoPlayRewardVideo(true);
        s.policy.SetInterstitialADTime(45);
        s.policy.RequestStaticInterstitial();
        Assert.Equal(new[] { "setRewardVideoAutoPlayWhenLoadedStatus", "setAdsIntervalTime", "requestInterstitial" }, s.AdsCalls());
        Assert.Equal(new object?[] { true }, s.w.To(s.w.ads)[0].Args);
        Assert.Equal(new object?[] { 45 }, s.w.To(s.w.ads)[1].Args);
    }

    [Fact]
    public void Remote_settings_are_copied_into_the_store_and_a_missing_one_stores_its_default()
    {
        var s = new Scene();
        Assert.Equal(120, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(5, RemoteConfig.StartPlayInterstitialLevel);
        // Loading comes before the first Replace. From then on each Replace reaches the store with
        // no further call from the test.
        RemoteConfig.LoadingConfig();

        s.w.world.remoteSettings.Replace(new Dictionary<string, int> { ["intervalsTime_Of_Interstitial"] = 30, ["startPlay_Interstitial_Level"] = 2 });
        Assert.Equal(30, s.w.store.GetInt("intervalsTime_Of_Interstitial"));
        Assert.Equal(2, RemoteConfig.StartPlayInterstitialLevel);

        // The start level is absent this time, so its stored 2 goes back to the default 5 instead
        // of keeping the earlier remote value.
        s.w.world.remoteSettings.Replace(new Dictionary<string, int> { ["intervalsTime_Of_Interstitial"] = 45 });
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(5, s.w.store.GetInt("startPlay_Interstitial_Level"));
    }
}
