/*
 * Drives the offer to revive after a loss, from countdown to request to the end of the ad, and
 * checks the screen, the game state and the calls that reach the plug-ins. Each test creates a
 * Scene, which builds the game with recording plug-ins, and most then call LoseWithOffer to reach
 * the losing screen. Time moves only through the host's RunFor and RunFrames, and ads are played
 * by passing an AdsState to the bridge's Callback. The pending reward and interstitial types and
 * the handler lists are static members of GPAdsManager, so they are shared beyond a single Scene.
 * Call lists are cleared after setup, so assertions see only what the test itself caused.
 */
using Arcwire.Engine;
using Arcwire.Game.Scene;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

/// <summary>The resurrection offer, the request with and without a video, and the ad callbacks of the flow.</summary>
public class ResurrectionTests
{
    /// <summary>
    /// One game in play, ready for a test. The constructor does the whole setup; LoseWithOffer then
    /// adds the lost state, and the properties at the end sum up the two outcomes the tests look
    /// for.
    /// </summary>
    private sealed class Scene
    {
        public readonly SdkWorld w = new();
        public UI_Manager ui = null!;
        public GameManager game = null!;
        public AdsManager bridge = null!;
        public bool rewardReady;

        public Scene()
        {
            // The field is read at each query and not captured, so a value given in an object
            // initializer, which runs after this constructor, still counts. Other ad methods get
            // null as their answer.
            w.ads.Answer = (m, _) => m == "hasRewardVideo" ? rewardReady : null;
            var ctx = GameScene.Build(w.world);
            // StandIns fills only what is still null, so it has to come after the build. It must
            // also come before the bridge is read below, since it creates the AdsManager when the
            // scene has none, and before the first frame.
            w.world.LoadScene(() => StandIns(ctx));
            ui = ctx.ui;
            game = ctx.game;
            bridge = AdsManager.instance!;
            w.host.RunFrames(1);
            // The first frame starts under the home screen; these tests begin in play, as after the first press.
            ui.home.SetActive(false);
            // Child 1 of the in-game screen is hidden again by a restart, which the interstitial
            // test checks, so it has to be visible first.
            ui.inGameUI.transform.GetChild(1).gameObject.SetActive(true);
            // The flow subscribes its three handlers when it is created; until it does, they are wired here the same way.
            if (GPAdsManager.OnCloseInterstitial.Count == 0)
            {
                // The count of one list decides for all three, so the handlers are added together
                // or not at all and are not registered twice.
                GPAdsManager.OnWatchRewardedCompleted.Add(ui.OnComplateRewardCallBack);
                GPAdsManager.OnCloseInterstitial.Add(ui.OnInterstitialComplate);
                GPAdsManager.OnCloseRewardVideo.Add(ui.OnCloseRewardCallBack);
            }
            // Drops the calls made while the scene was built and its first frame ran.
            w.calls.Clear();
        }

        // Plain widgets for whatever the scene does not build yet; the real ones are kept where they exist.
        private static void StandIns(SceneContext ctx)
        {
            var ui = ctx.ui;
            var root = ctx.canvas.transform;
            if (AdsManager.instance is null) new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
            var au = ctx.audio;
            // A missing effect source is taken to mean that the whole audio set is missing, so
            // both sources and the five clips are made together.
            if (au.effectAudio is null)
            {
                au.effectAudio = ctx.managers.AddComponent<AudioSource>();
                au.shootAudio = ctx.managers.AddComponent<AudioSource>();
                foreach (var name in new[] { "dead", "complete", "addCoin", "button", "shoot" })
                {
                    var clip = new AudioClip(name, new float[16], 44100);
                    // The clip is assigned by reflection, so each name in the list must match a
                    // public field of AudioManager. A renamed field gives null here and the setup
                    // throws.
                    typeof(AudioManager).GetField(name)!.SetValue(au, clip);
                }
            }
            // The starting state is that of play: gaming is active, while the game-over and win
            // screens are hidden.
            ui.gaming ??= Ui("gaming", root);
            ui.gameOver ??= Ui("gameOver", root, active: false);
            ui.win ??= Ui("win", root, active: false);
            ui.startFirePoint ??= new GameObject("startFirePoint");
            ui.lineOfSight ??= new GameObject("lineOfSight");
            ui.fireObj ??= new GameObject("fireObj");
            var over = ui.gameOver.transform;
            ui.countDown_Text ??= Ui("countDown_Text", over).AddComponent<Text>();
            ui.countDown_Image ??= Ui("countDown_Image", over).AddComponent<Image>();
            ui.resurrection_Button ??= Ui("resurrection_Button", over).AddComponent<Button>();
            ui.reset_Button ??= Ui("reset_Button", over);
            ui.waitForReward_Ani ??= Ui("waitForReward_Ani", over);
            ui.waitForRewardCountDown_Text ??= Ui("waitForRewardCountDown_Text", over).AddComponent<Text>();
            ui.rewardIcon ??= Ui("rewardIcon", over);
            if (ui.home is null)
            {
                // Home must exist before tipFire is created further down, since that becomes its
                // child.
                ui.home = Ui("home", root, active: false);
                Ui("Logo", ui.home.transform);
            }
            if (ui.inGameUI is null)
            {
                ui.inGameUI = Ui("inGameUI", root);
                // The order of the two children matters: Hint has to be second because the tests
                // reach it as GetChild(1).
                Ui("TopBar", ui.inGameUI.transform);
                Ui("Hint", ui.inGameUI.transform);
            }
            ui.tipFire ??= Ui("tipFire", ui.home.transform, active: false).AddComponent<Animator>();
            // The grid and its clone are treated as a pair: only the first is tested, and both are
            // made when it is missing.
            if (ui.grid is null)
            {
                ui.grid = Ui("grid", root).AddComponent<Image>();
                ui.grid_Clone = Ui("grid_Clone", root, active: false).AddComponent<Image>();
            }
        }

        /// <summary>
        /// Makes a bare widget under the given parent. It returns the object, so callers can add
        /// the component they need in the same expression.
        /// </summary>
        private static GameObject Ui(string name, Transform parent, bool active = true)
        {
            var go = new GameObject(name);
            go.AddComponent<RectTransform>();
            go.transform.SetParent(parent, false);
            go.SetActive(active);
            return go;
        }

        /// <summary>The screen as the attempt end leaves it after a loss with an offer, the countdown running.</summary>
        public void LoseWithOffer()
        {
            // Sets by hand each object that Revived and OfferWithdrawn look at, so both are false
            // when the offer starts. What later turns them true is the code under test.
            ui.gaming.SetActive(false);
            ui.gameOver.SetActive(true);
            ui.AD_Image.SetActive(true);
            ui.startFirePoint.SetActive(false);
            ui.lineOfSight.SetActive(false);
            ui.fireObj.SetActive(false);
            ui.resurrection_Button.gameObject.SetActive(true);
            ui.resurrection_Button.interactable = true;
            ui.waitForReward_Ani.SetActive(false);
            ui.waitForRewardCountDown_Text.gameObject.SetActive(false);
            ui.rewardIcon.SetActive(true);
            ui.reset_Button.SetActive(false);
            ui.countDown_Text.text = "5";
            ui.waitForRewardCountDown_Text.text = "5";
            ui.countDown_Image.fillAmount = 1f;
            game.state = GameManager.State.Waiting;
            // Timer and request flag are reset before the repeating call is started, because a
            // step does not count while a request is marked and ends the offer once the timer has
            // reached 5.
            ui.countDownTimer = 0;
            ui.isClickResurrection = false;
            // Steps every 0.04 seconds, the same amount that each step adds to the timer, so the
            // timer follows game time.
            ui.InvokeRepeating(nameof(UI_Manager.ResurrectionCountdown), 0f, 0.04f);
            w.calls.Clear();
        }

        /// <summary>
        /// True only when the game screen has replaced the game-over screen and the three firing
        /// objects are back, so a partial revival does not pass.
        /// </summary>
        public bool Revived => ui.gaming.activeSelf && !ui.gameOver.activeSelf && ui.fireObj.activeSelf && ui.lineOfSight.activeSelf && ui.startFirePoint.activeSelf;
        // The ring and its digit go with the offer: no timer left standing at 0.
        public bool OfferWithdrawn => ui.countDown_Text.text == "0" && !ui.AD_Image.activeSelf && !ui.resurrection_Button.gameObject.activeSelf && ui.reset_Button.activeSelf;
        public List<string> Analytics() => w.AnalyticsLines();
        /// <summary>
        /// A call without arguments is listed by its bare name, others with their arguments in
        /// brackets, such as setRewardVideoAutoPlayWhenLoadedStatus(True).
        /// </summary>
        public List<string> AdsCalls() => w.To(w.ads).Select(c => c.Method + (c.Args.Length > 0 ? "(" + string.Join(",", c.Args) + ")" : "")).ToList();
    }

    [Fact]
    public void The_offer_counts_down_a_digit_a_second_then_leaves_only_the_restart_button()
    {
        var s = new Scene();
        s.LoseWithOffer();
        var digits = new List<string>();
        var fills = new List<float>();
        // Moves to the middle of a second, so each sample is taken at about 0.5, 1.5 and so on,
        // away from the moment the digit changes.
        s.w.host.RunFor(0.5f);
        for (int i = 0; i < 5; i++)
        {
            digits.Add(s.ui.countDown_Text.text);
            fills.Add(s.ui.countDown_Image.fillAmount);
            Assert.True(s.ui.resurrection_Button.gameObject.activeSelf);
            Assert.True(s.ui.AD_Image.activeSelf);
            s.w.host.RunFor(1f);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, digits);
        // At 0.5 seconds the ring holds (5 - 0.5) / 5 = 0.9 and loses 0.2 a second. The tolerance
        // of 0.02 equals 0.1 seconds, which leaves room for the 0.04-second steps.
        for (int i = 0; i < 5; i++) Assert.Equal(0.9f - 0.2f * i, fills[i], 0.02f);
        Assert.True(s.OfferWithdrawn);
        // The end of the offer must also stop its own repeating call.
        Assert.False(s.ui.IsInvoking(nameof(UI_Manager.ResurrectionCountdown)));
        Assert.Empty(s.w.calls);
    }

    [Theory]
    // The digit is read from the whole seconds counted before this step; the ring from the count after it.
    [InlineData(0f, "5", 0.04f)]
    [InlineData(0.99f, "5", 1.03f)]
    [InlineData(1f, "4", 1.04f)]
    [InlineData(3.5f, "2", 3.54f)]
    [InlineData(4.99f, "1", 5.03f)]
    // From 5 seconds on the offer is over.
    [InlineData(5f, "0", null)]
    [InlineData(7f, "0", null)]
    public void Each_countdown_step_shows_the_digit_then_counts_then_empties_the_ring(float before, string text, float? after)
    {
        var s = new Scene();
        s.LoseWithOffer();
        // Stops the call started by LoseWithOffer, so the timer moves only by the direct step
        // below.
        s.ui.CancelInvoke();
        // Another repeating call, which the end of the offer cancels too.
        s.ui.InvokeRepeating(nameof(UI_Manager.NoRewardToResurrection), 100f, 1f);
        s.ui.countDownTimer = before;
        s.ui.ResurrectionCountdown();
        Assert.Equal(text, s.ui.countDown_Text.text);
        if (after is float t)
        {
            Assert.Equal(t, s.ui.countDownTimer, 0.0001f);
            // A start at 0.99 gives 1.03 and a ring of 3.97 / 5 = 0.794. A start at 4.99 gives
            // 5.03, which would be below zero, so the ring is held at 0 while the digit still
            // shows 1.
            Assert.Equal(Math.Clamp((5f - t) / 5f, 0f, 1f), s.ui.countDown_Image.fillAmount, 0.0001f);
            Assert.True(s.ui.resurrection_Button.gameObject.activeSelf);
            Assert.True(s.ui.IsInvoking(nameof(UI_Manager.NoRewardToResurrection)));
        }
        else
        {
            // The step that ends the offer does not count, so the timer keeps its exact value.
            Assert.Equal(before, s.ui.countDownTimer);
            Assert.True(s.OfferWithdrawn);
            Assert.False(s.ui.IsInvoking(nameof(UI_Manager.NoRewardToResurrection)));
        }

        // After the request the countdown no longer counts.
        s.ui.isClickResurrection = true;
        var shown = s.ui.countDown_Text.text;
        var counted = s.ui.countDownTimer;
        s.ui.ResurrectionCountdown();
        Assert.Equal((shown, counted), (s.ui.countDown_Text.text, s.ui.countDownTimer));
    }

    [Fact]
    public void A_request_with_a_video_ready_revives_when_the_video_completes()
    {
        var s = new Scene { rewardReady = true };
        s.LoseWithOffer();
        // Puts the digit at 4, so the later check can tell a stopped countdown from one that was
        // reset or ran on.
        s.w.host.RunFor(1.5f);
        s.ui.Resurrection();
        Assert.True(s.ui.isClickResurrection);
        Assert.True(s.ui.isShowAd);
        Assert.Equal(GPAdsManager.RewardType.Resurrection, GPAdsManager.rewardType);
        // The request asks twice whether a video is ready and then shows it. The list is exact, so
        // changing the number of queries breaks this test.
        Assert.Equal(new[] { "hasRewardVideo", "hasRewardVideo", "showRewardVideo" }, s.AdsCalls());
        Assert.Equal(new[]
        {
            "logAdjustEvent|m9tpxa",
            "logFacebookFirebaseThinkEvent|reward_request|{\"position\":\"resurrection\"}",
        }, s.Analytics());

        // The countdown stopped where it was.
        s.w.host.RunFor(6f);
        // Six seconds is more than the 3.5 that were left, so a countdown still running would have
        // reached 0 and withdrawn the offer. The request alone does not revive either.
        Assert.Equal("4", s.ui.countDown_Text.text);
        Assert.False(s.Revived);

        s.w.calls.Clear();
        // The completion comes first and the close after it. The revival must happen once, and the
        // close must not be taken for a video broken off early.
        s.bridge.Callback(AdsState.REWARD_COMPLETE);
        s.bridge.Callback(AdsState.REWARD_CLOSE);
        Assert.True(s.Revived);
        Assert.Equal(GameManager.State.Playing, s.game.state);
        Assert.True(s.ui.hasWatchReward);
        Assert.Equal(GPAdsManager.RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(new[]
        {
            "logFacebookFirebaseThinkEvent|reward_showed|{\"position\":\"resurrection\"}",
            "setThinkUser|{\"reward_frequency\":1}",
        }, s.Analytics());
        // The close after the completion withdraws nothing.
        Assert.False(s.ui.reset_Button.activeSelf);
    }

    [Fact]
    public void A_revival_during_coin_collection_goes_back_to_collecting()
    {
        var s = new Scene { rewardReady = true };
        s.LoseWithOffer();
        // An existing coins object is what makes the revival return to ColectCoin; without one,
        // the preceding test ends in Playing.
        s.game.coins = new GameObject("Coins");
        s.ui.Resurrection();
        s.bridge.Callback(AdsState.REWARD_COMPLETE);
        Assert.Equal(GameManager.State.ColectCoin, s.game.state);
    }

    [Fact]
    public void A_video_closed_before_completion_withdraws_the_offer()
    {
        var s = new Scene { rewardReady = true };
        s.LoseWithOffer();
        s.ui.Resurrection();
        // With no completion before it, the close counts as a refusal: the restart button takes
        // the offer's place, the pending reward type is cleared and no reward is reported as
        // shown.
        s.bridge.Callback(AdsState.REWARD_CLOSE);
        Assert.True(s.OfferWithdrawn);
        Assert.False(s.Revived);
        Assert.False(s.ui.hasWatchReward);
        Assert.Equal(GPAdsManager.RewardType.Normal, GPAdsManager.rewardType);
        Assert.DoesNotContain(s.Analytics(), l => l.Contains("reward_showed"));
    }

    [Fact]
    public void Without_a_video_the_player_waits_five_seconds_and_is_revived_without_one()
    {
        var s = new Scene();
        s.LoseWithOffer();
        s.ui.Resurrection();
        // With no video ready the button is locked and its icon gives way to the waiting animation
        // and a second countdown, while the request stays pending.
        Assert.True(s.ui.waitForReward_Ani.activeSelf);
        Assert.True(s.ui.waitForRewardCountDown_Text.gameObject.activeSelf);
        Assert.False(s.ui.rewardIcon.activeSelf);
        Assert.False(s.ui.resurrection_Button.interactable);
        Assert.Equal(GPAdsManager.RewardType.Resurrection, GPAdsManager.rewardType);

        var texts = new List<string>();
        // One frame lets the wait show its first digit. The loop then reads a digit before each
        // second passes, so 1 is the last one read and the fifth second brings the revival.
        s.w.host.RunFrames(1);
        for (int i = 0; i < 5; i++)
        {
            texts.Add(s.ui.waitForRewardCountDown_Text.text);
            Assert.False(s.Revived);
            s.w.host.RunFor(1f);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, texts);
        Assert.True(s.Revived);
        Assert.False(s.ui.hasWatchReward);
        Assert.Equal(GPAdsManager.RewardType.Normal, GPAdsManager.rewardType);
        // Auto-play is switched on when the wait begins and off when it ends, so a video loading
        // after the revival does not start by itself. The revival came without a video, so
        // hasWatchReward stays false.
        Assert.Equal(new[] { "hasRewardVideo", "setRewardVideoAutoPlayWhenLoadedStatus(True)", "setRewardVideoAutoPlayWhenLoadedStatus(False)" }, s.AdsCalls());
        Assert.False(s.ui.IsInvoking(nameof(UI_Manager.NoRewardToResurrection)));
    }

    [Fact]
    public void An_ad_on_screen_freezes_the_wait()
    {
        var s = new Scene();
        s.LoseWithOffer();
        s.ui.Resurrection();
        s.w.host.RunFor(1.5f);
        Assert.Equal("4", s.ui.waitForRewardCountDown_Text.text);
        // The open interstitial holds the wait at 4. Twenty seconds is far more than the rest of
        // it, so an unfrozen wait would have revived the player.
        s.bridge.Callback(AdsState.INTERSTITIAL_OPEN);
        s.w.host.RunFor(20f);
        Assert.Equal("4", s.ui.waitForRewardCountDown_Text.text);
        Assert.False(s.Revived);
    }

    [Fact]
    public void A_video_that_arrives_during_the_wait_revives_once_and_ends_the_wait()
    {
        var s = new Scene();
        s.LoseWithOffer();
        s.ui.Resurrection();
        // The video completes halfway through the five-second wait. The cleared list then shows
        // that ending the wait sends only the call that switches auto-play off.
        s.w.host.RunFor(2.5f);
        s.w.calls.Clear();
        s.bridge.Callback(AdsState.REWARD_COMPLETE);
        Assert.True(s.Revived);
        Assert.True(s.ui.hasWatchReward);
        Assert.Equal(new[] { "setRewardVideoAutoPlayWhenLoadedStatus(False)" }, s.AdsCalls());

        // Playing again: the stopped wait does not revive a second time.
        s.ui.gaming.SetActive(false);
        s.ui.gameOver.SetActive(true);
        s.w.host.RunFor(10f);
        Assert.False(s.Revived);
    }

    [Fact]
    public void A_completion_without_a_resurrection_request_is_ignored()
    {
        var s = new Scene();
        s.LoseWithOffer();
        // No reward was requested, so neither callback has a meaning: the completion does not
        // revive, and the close does not swap in the restart button.
        s.bridge.Callback(AdsState.REWARD_COMPLETE);
        s.bridge.Callback(AdsState.REWARD_CLOSE);
        Assert.False(s.Revived);
        Assert.False(s.ui.hasWatchReward);
        Assert.False(s.ui.reset_Button.activeSelf);
        Assert.Empty(s.Analytics());
    }

    [Theory]
    [InlineData(GPAdsManager.InterstitialType.Restart, false, "dead")]
    [InlineData(GPAdsManager.InterstitialType.Next, false, "complete")]
    [InlineData(GPAdsManager.InterstitialType.Next, true, "complete")]
    [InlineData(GPAdsManager.InterstitialType.Normal, true, null)]
    public void The_interstitial_close_reports_where_it_was_shown_and_resets_the_type(GPAdsManager.InterstitialType type, bool continueToNext, string? position)
    {
        var s = new Scene();
        s.ui.isContinueToNext = continueToNext;
        GPAdsManager.interstitialType = type;
        // Whether the restart had already happened when the report went out.
        var homeShownAtReport = new List<bool>();
        // Records at each analytics call whether the home screen was already showing. This catches
        // the order of restart and report, which the state after the callback could not reveal.
        s.w.analytics.Answer = (m, _) => { homeShownAtReport.Add(s.ui.home.activeSelf); return null; };
        s.w.calls.Clear();
        s.bridge.Callback(AdsState.INTERSTITIAL_CLOSE);

        bool restarted = type == GPAdsManager.InterstitialType.Restart;
        var expected = new List<string>();
        // A restart starts the first little level again, which reports its start first.
        if (restarted) Assert.Contains("|level_start|", s.Analytics()[0]);
        // The level_start line is checked for its event name and then copied from the actual list,
        // so the full comparison below tests its place and not its details.
        if (restarted) expected.Add(s.Analytics()[0]);
        if (position is not null) expected.Add($"logFacebookFirebaseThinkEvent|interstitial_showed|{{\"position\":\"{position}\"}}");
        // The frequency is counted for each type, even Normal, which reports no position. A
        // restart thus expects three lines, Next two and Normal one.
        expected.Add("setThinkUser|{\"interstitial_frequency\":1}");
        Assert.Equal(expected, s.Analytics());
        Assert.Equal(GPAdsManager.InterstitialType.Normal, GPAdsManager.interstitialType);

        Assert.Equal(restarted, s.ui.home.activeSelf);
        Assert.Equal(restarted, !s.ui.inGameUI.transform.GetChild(1).gameObject.activeSelf);
        // Covers each recorded call, so after a restart even the level_start report must find the
        // home screen showing.
        Assert.All(homeShownAtReport, shown => Assert.Equal(restarted, shown));

        // After a win the screen switch runs (on the way to the next big level too, where the flag is used up).
        bool switches = type == GPAdsManager.InterstitialType.Next;
        Assert.Equal(switches, s.ui.isTranslateGrid);
        // Next uses the flag up, so it ends false whatever it was; Restart and Normal leave it as
        // set.
        Assert.Equal(type == GPAdsManager.InterstitialType.Next ? false : continueToNext, s.ui.isContinueToNext);
    }

    [Fact]
    public void ResetGameOver_puts_the_button_back_to_its_offered_look()
    {
        var s = new Scene();
        s.LoseWithOffer();
        // With no video ready, the request leaves the waiting look: button locked, icon hidden,
        // animation and countdown visible. The button is then hidden too, so the reset has each of
        // these to undo.
        s.ui.Resurrection();
        s.ui.resurrection_Button.gameObject.SetActive(false);
        s.ui.ResetGameOver();
        Assert.True(s.ui.resurrection_Button.gameObject.activeSelf);
        Assert.True(s.ui.resurrection_Button.interactable);
        Assert.False(s.ui.waitForReward_Ani.activeSelf);
        Assert.False(s.ui.waitForRewardCountDown_Text.gameObject.activeSelf);
        Assert.True(s.ui.rewardIcon.activeSelf);
    }

    /// <summary>
    /// The ways an ad can end; each value selects the callback to send and the result to expect.
    /// </summary>
    public enum AdEnd { RewardCompleted, RewardClosed, RewardFailed, InterstitialClosed, InterstitialFailed }

    [Theory]
    [InlineData(AdEnd.RewardCompleted)]
    [InlineData(AdEnd.RewardClosed)]
    [InlineData(AdEnd.RewardFailed)]
    [InlineData(AdEnd.InterstitialClosed)]
    [InlineData(AdEnd.InterstitialFailed)]
    public void Once_the_ad_is_over_however_it_ended_a_pause_ends_the_first_play_report_again(AdEnd end)
    {
        var s = new Scene { rewardReady = true };
        var store = s.w.world.store;
        s.LoseWithOffer();
        if (end is AdEnd.InterstitialClosed or AdEnd.InterstitialFailed)
        {
            // No interstitial is requested through the game here, so the pending type and the ad
            // flag are set by hand. The reward cases get theirs from a real request with a ready
            // video.
            GPAdsManager.interstitialType = GPAdsManager.InterstitialType.Restart;
            s.ui.isShowAd = true;
        }
        else s.ui.Resurrection();
        Assert.True(s.ui.isShowAd);
        // A pause while the ad is up changes nothing.
        s.w.host.SetFocus(false);
        // Focus has to come back so that the later loss is a new pause.
        s.w.host.SetFocus(true);
        Assert.False(store.HasKey("FirstOpenAppToUploadFirstPlayLevel"));

        switch (end)
        {
            case AdEnd.RewardCompleted: s.bridge.Callback(AdsState.REWARD_COMPLETE); break;
            case AdEnd.RewardClosed: s.bridge.Callback(AdsState.REWARD_CLOSE); break;
            // A failed video is expected to end like one closed early, and a failed interstitial
            // still has to carry out the pending restart.
            case AdEnd.RewardFailed: s.bridge.Callback(AdsState.REWARD_PLAY_ERROR); break;
            case AdEnd.InterstitialClosed: s.bridge.Callback(AdsState.INTERSTITIAL_CLOSE); break;
            case AdEnd.InterstitialFailed: s.bridge.Callback(AdsState.INTERSTITIAL_FAILED); break;
        }
        Assert.False(s.ui.isShowAd);
        // Nothing waits for a close that will not come: the revival, the withdrawn offer or the restart happened.
        switch (end)
        {
            case AdEnd.RewardCompleted: Assert.True(s.Revived); break;
            case AdEnd.RewardClosed or AdEnd.RewardFailed: Assert.True(s.OfferWithdrawn); break;
            default: Assert.Equal(GPAdsManager.InterstitialType.Normal, GPAdsManager.interstitialType); break;
        }
        // The restart goes ahead, but an ad that failed must not be reported as shown.
        if (end == AdEnd.InterstitialFailed) Assert.DoesNotContain(s.Analytics(), l => l.Contains("interstitial_showed", StringComparison.Ordinal));
        s.w.host.SetFocus(false);
        // The key was absent after the pause during the ad and is 1 now, which shows that the ad
        // flag no longer holds the pause code back.
        Assert.Equal(1, store.GetInt("FirstOpenAppToUploadFirstPlayLevel", 0));
    }

    [Fact]
    public void A_failed_load_while_no_show_is_waiting_changes_nothing()
    {
        var s = new Scene();
        // The flag is set by hand without a requested show, so it can only stay true if both
        // failure callbacks check for a pending one before clearing it.
        s.ui.isShowAd = true;
        s.bridge.Callback(AdsState.INTERSTITIAL_FAILED);
        s.bridge.Callback(AdsState.REWARD_PLAY_ERROR);
        Assert.True(s.ui.isShowAd);
    }

    [Fact]
    public void Focus_loss_freezes_the_offer_countdown_its_ring_and_the_rings_and_focus_back_goes_on_from_there()
    {
        var s = new Scene();
        s.LoseWithOffer();
        s.w.host.RunFor(1.5f);
        var rings = s.ui.curLevel!.GetComponentsInChildren<QOspace.SelfRotate>();
        // Reads the rotations anew at each call and copies them into an array, so an earlier
        // result stays a fixed snapshot.
        System.Numerics.Quaternion[] Angles() => rings.Select(r => r.transform.rotation).ToArray();
        var before = (s.w.world.time.timeAsDouble, s.ui.countDownTimer, s.ui.countDown_Text.text, s.ui.countDown_Image.fillAmount);
        var angles = Angles();

        s.w.host.SetFocus(false);
        // Ten seconds would finish the offer, which has about 3.5 left. World time itself must
        // stand still, so the values are compared without a tolerance.
        s.w.host.RunFor(10f);
        Assert.Equal(before, (s.w.world.time.timeAsDouble, s.ui.countDownTimer, s.ui.countDown_Text.text, s.ui.countDown_Image.fillAmount));
        Assert.Equal(angles, Angles());
        Assert.False(s.OfferWithdrawn);

        s.w.host.SetFocus(true);
        s.w.host.RunFor(1f);
        // The last argument is a number of decimal places, not a tolerance. The timer goes on from
        // about 1.5 to 2.5, so the ten seconds without focus are not made up.
        Assert.Equal(before.countDownTimer + 1f, s.ui.countDownTimer, 1);
        Assert.False(s.OfferWithdrawn);
        // The level may hold no rotating rings, and two empty arrays would compare as equal.
        if (rings.Length > 0) Assert.NotEqual(angles, Angles());
    }
}
