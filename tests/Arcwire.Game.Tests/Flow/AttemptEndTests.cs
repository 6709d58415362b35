/*
 * Plays the end of an attempt, lost or won, on the whole game scene and checks the screens, the
 * store and the calls that reach the ad and analytics plug-ins. Each test builds its own
 * AttemptEndScene; most then place the flow with At, set scores and ad readiness, and call
 * ShowGameOver, ShowWin, Continue or Restart. Game time moves as the test runs frames, so checks
 * sit just before and just after a moment: a lost screen comes up at 0.6 s and has faded in at 1.3
 * s, while a win moves on at 1.2 s.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Flow;

/// <summary>
/// Big and little levels are numbered from zero, and little levels run on through the whole game.
/// Big level 0 holds 0 to 2, level 1 starts at 3, level 2 at 6, level 3 at 9, level 4 at 12 and
/// level 5 at 16; the last, 23, ends at 87. Labels, reports and the interstitial level count big
/// levels from one.
/// </summary>
public class AttemptEndTests
{
    // ---- game over ----

    [Fact]
    public void GameOverComesUpAfterSixTenthsAndFadesInBeforeTheButtonWorks()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 1);
        var group = ui.gameOver.GetComponent<CanvasGroup>()!;
        double t0 = s.Now;

        ui.ShowGameOver();
        Assert.False(ui.startFirePoint.activeSelf);
        Assert.False(ui.lineOfSight.activeSelf);
        Assert.False(ui.fireObj.activeSelf);
        Assert.True(ui.deadEffect.GetComponent<ParticleSystem>()!.isPlaying);

        // At 0.55 s the 0.6 s delay is still running: the hit has hidden the fire objects, but the
        // game screen stays and no loss is reported yet.
        s.RunUntilTime(t0, 0.55);
        Assert.False(ui.gameOver.activeSelf);
        Assert.True(ui.gaming.activeSelf);
        Assert.DoesNotContain(s.AnalyticsCalls, c => c.Contains("level_dead"));

        // Raised after the hit and before the screen, so the 9 found in LineBestScore shows that
        // the best score is read when the screen comes up.
        ui.LocalBestScore = 9;
        s.calls.Clear();
        s.RunUntilTime(t0, 0.65);
        Assert.True(ui.gameOver.activeSelf);
        Assert.False(ui.gaming.activeSelf);
        // The loss, the big level played and the new best score, in this order, once the screen is up.
        string[] reports = { "level_dead", "play_levels", "best_score" };
        // Each call is reduced to the first of the three words it contains and calls with none are
        // dropped, so the order is checked whatever else is reported.
        Assert.Equal(reports, s.AnalyticsCalls.Select(c => reports.FirstOrDefault(c.Contains)).OfType<string>());
        Assert.Contains("setThinkUser|{\"play_levels\":1}", s.AnalyticsCalls);
        Assert.Equal(9, ui.LineBestScore);
        Assert.InRange(group.alpha, 0f, 0.2f);
        Assert.False(ui.resurrection_Button.enabled);

        s.RunUntilTime(t0, 1.25);
        // The fade runs from 0.6 to 1.3 s. At 1.25 s it is almost done, yet the button must still
        // be off and the countdown not started, so the player loses no time to the fade.
        Assert.InRange(group.alpha, 0.8f, 0.999f);
        Assert.False(ui.resurrection_Button.enabled);
        Assert.False(ui.IsInvoking(nameof(UI_Manager.ResurrectionCountdown)));

        s.RunUntilTime(t0, 1.35);
        Assert.Equal(1f, group.alpha);
        Assert.True(ui.resurrection_Button.enabled);
        Assert.False(ui.isClickResurrection);
        Assert.Equal(0, s.world.exceptionCount);
    }

    [Fact]
    public void NoOfferOnTheVeryFirstLittleLevelWhateverTheScore()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        // A ready video and a score of 500 against a starting best of 0 would both speak for an
        // offer, which leaves the level number as the one thing that can prevent it.
        s.rewardReady = true;
        s.At(big: 0, global: 0);
        ui.localBestScore1 = 0;
        ui.curTotalScore = 500f;

        ui.ShowGameOver();
        s.host.RunFor(1.5f);

        AssertNoOffer(ui);
    }

    /// <summary>
    /// Each case has one obstacle. In the first, 9.9 misses the starting best of 10, which counts
    /// on the first little level of a big level; in the second, level and score would do, but the
    /// revival is used up.
    /// </summary>
    [Theory]
    [InlineData(6, 9.9f, false)]   // first little level of big level 2, below the best of the attempt's start
    [InlineData(7, 50f, true)]     // second little level, but a revival was already watched
    public void NoOfferBelowTheStartingBestOrAfterARevival(int global, float score, bool revived)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.rewardReady = true;
        s.At(big: 2, global: global);
        ui.localBestScore1 = 10;
        ui.curTotalScore = score;
        ui.hasWatchReward = revived;

        ui.ShowGameOver();
        s.host.RunFor(1.5f);

        AssertNoOffer(ui);
    }

    /// <summary>
    /// The first case sits exactly on the limit, since a score equal to the starting best is
    /// enough. The second shows that the score does not matter past the first little level.
    /// </summary>
    [Theory]
    [InlineData(6, 10f)]   // first little level of big level 2: the run has reached the starting best
    [InlineData(7, 0f)]    // any later little level offers whatever the score
    public void TheOfferIsSetUpWhenAVideoIsReady(int global, float score)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.rewardReady = true;
        s.At(big: 2, global: global);
        ui.localBestScore1 = 10;
        ui.curTotalScore = score;

        ui.ShowGameOver();
        // The screen is up but still fading in, so the countdown has not begun: both texts read 5
        // and the ring is full.
        s.host.RunFor(0.65f);

        Assert.True(ui.AD_Image.activeSelf);
        Assert.True(ui.resurrection_Button.gameObject.activeSelf);
        Assert.True(ui.resurrection_Button.interactable);
        Assert.False(ui.resurrection_Button.enabled);   // until the fade-in completes
        Assert.True(ui.rewardIcon.activeSelf);
        Assert.False(ui.waitForReward_Ani.activeSelf);
        Assert.False(ui.waitForRewardCountDown_Text.gameObject.activeSelf);
        Assert.False(ui.reset_Button.activeSelf);
        Assert.Equal("5", ui.countDown_Text.text);
        Assert.Equal("5", ui.waitForRewardCountDown_Text.text);
        Assert.Equal(1f, ui.countDown_Image.fillAmount);

        // Without a ready video the same loss makes no offer.
        var again = new AttemptEndScene();
        again.At(big: 2, global: global);
        again.ui.localBestScore1 = 10;
        again.ui.curTotalScore = score;
        again.ui.ShowGameOver();
        again.host.RunFor(1.5f);
        AssertNoOffer(again.ui);
    }

    [Fact]
    public void AWinThatGotInFirstKeepsItsScreen()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 1);

        ui.ShowGameOver();
        s.host.RunFor(0.3f);
        // The win appears 0.3 s into the delay of the loss. When the delay ends, the loss must
        // notice it and leave both screens alone.
        ui.win.SetActive(true);
        s.host.RunFor(1.5f);

        Assert.False(ui.gameOver.activeSelf);
        Assert.True(ui.gaming.activeSelf);
    }

    // ---- win ----

    [Fact]
    public void AWinIsIgnoredWhileTheGameOverScreenShows()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 1);
        // Switched on directly instead of through ShowGameOver, so no delayed loss is running that
        // could change the counts taken below.
        ui.gameOver.SetActive(true);
        ui.conclusion_Text.gameObject.SetActive(false);
        s.host.RunFrames(1); // the level's own start (fire loop, first stage's rings) is behind us
        // Counts taken before the win is tried. Equal counts afterwards show that it started no
        // routine, wrote no number and sent no report.
        int routines = s.world.LiveRoutineCount;
        int writes = s.store.intWrites.Count;
        int reports = s.AnalyticsCalls.Count;

        ui.ShowWin();
        s.host.RunFor(2.5f);

        Assert.False(ui.conclusion_Text.gameObject.activeSelf);
        Assert.True(s.FireButton.interactable);
        Assert.False(ui.isTranslateGrid);
        Assert.False(s.t.store.HasKey("CurrentLevelNumber"));
        Assert.Equal(writes, s.store.intWrites.Count);
        Assert.Equal(routines, s.world.LiveRoutineCount);
        Assert.Equal(reports, s.AnalyticsCalls.Count);
    }

    /// <summary>
    /// Labels count from one: big 2 and local 1 give 3.2, big 0 and local 0 give 1.1. The stored 1
    /// marks the first play as over and removes the first report only.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, "3.2")]
    [InlineData(0, 0, 0, "1.1")]
    [InlineData(1, 2, 1, null)]   // the first play is over: no first-play report, the rest as ever
    public void AWinReportsTheFirstPlayLevelTwelveCoinsAndTheCompletion(int firstPlayOver, int big, int local, string? firstPlay)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big, (big == 0 ? 0 : LevelStuff.GetNextBigLevelNum(big - 1)) + local);
        s.t.store.SetInt("FirstOpenAppToUploadFirstPlayLevel", firstPlayOver);
        // No frame runs between here and the win, so the reported time is the full 7.5 seconds.
        ui.startTime = s.t.clock.Now.AddSeconds(-7.5);
        s.calls.Clear();

        ui.ShowWin();

        string label = $"{big + 1}.{local + 1}";
        var expected = new List<string>();
        if (firstPlay is not null) expected.Add("setThinkUser|{\"first_play_levels\":" + firstPlay + "}");
        expected.Add("logFacebookFirebaseThinkEvent|coin_get|{\"position\":\"level_complate\",\"number\":12}");
        expected.Add("logFacebookFirebaseThinkEvent|level_complete|{\"level_num\":" + label + ",\"time\":7.5}");
        // The whole list is compared, so an extra report or a changed order fails as well. The
        // reports go out within ShowWin itself, before another frame.
        Assert.Equal(expected, s.AnalyticsCalls);
        // The next little level is stored at once, before the switch, while curLevelNum still
        // holds the level just won.
        Assert.Equal(ui.curLevelNum + 1, s.t.store.GetInt("CurrentLevelNumber"));
    }

    [Fact]
    public void AWinInsideABigLevelShowsGoodThenSwitchesTheScreen()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 0);
        // Set so that its clearing can be seen at the end of the switch.
        ui.hasWatchReward = true;
        // These are fetched now because the switch replaces curLevel; afterwards they still point
        // to the old level and its drawing.
        var level = ui.curLevel!;
        var drawing = level.transform.Find("SvgPivot")!;
        var grid = ui.grid.transform;
        double t0 = s.Now;

        ui.ShowWin();
        Assert.True(ui.conclusion_Text.gameObject.activeSelf);
        Assert.Equal("GOOD", ui.conclusion_Text.text);
        Assert.False(s.FireButton.interactable);

        // Just before the 1.2 s mark the drawing still hangs under its level; by 1.25 s the switch
        // must have begun.
        s.RunUntilTime(t0, 1.15);
        Assert.True(ui.conclusion_Text.gameObject.activeSelf);
        Assert.Same(level.transform, drawing.parent);

        // The switch: the drawing leaves its level and slides out with the grid's stand-in.
        s.RunUntilTime(t0, 1.25);
        Assert.False(ui.conclusion_Text.gameObject.activeSelf);
        Assert.True(ui.isTranslateGrid);
        Assert.False(s.FireButton.interactable);
        // The drawing has to be loose from its level, as the old level is destroyed in the switch
        // and would take a child with it.
        Assert.Null(drawing.parent);
        Assert.Equal(1.25f * Screen.width, grid.localPosition.X);
        Assert.True(ui.grid_Clone.gameObject.activeSelf);
        Assert.Same(ui.grid.sprite, ui.grid_Clone.sprite);
        float startX = ui.firePos.position.X;
        Assert.True(drawing.position.X < startX);

        s.RunUntilTime(t0, 1.65);
        Assert.True(drawing.IsDestroyed);
        Assert.False(ui.grid_Clone.gameObject.activeSelf);
        Assert.Equal(0f, ui.grid_Clone.transform.localPosition.X);
        Assert.True(ui.isTranslateGrid);

        s.RunUntilTime(t0, 2.05);
        Assert.False(ui.isTranslateGrid);
        Assert.True(s.FireButton.interactable);
        Assert.Equal(0.024f, grid.position.X, 4);
        Assert.False(ui.hasWatchReward);
        // The count of passed levels is written at the end of a big level, so a win inside one
        // must leave the key missing.
        Assert.False(s.t.store.HasKey("TotalPassLevelNumber"));
        // Big level 1 is below the interstitial level: the ad policy is not even asked.
        Assert.DoesNotContain("hasIntertitial", s.AdCalls);
        Assert.DoesNotContain(s.AnalyticsCalls, c => c.Contains("interstitial_request"));
        Assert.Equal(0, s.world.exceptionCount);
    }

    [Fact]
    public void TheSwitchStartsTheNextLittleLevelWithTheSameRow()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 0);
        var oldLevel = ui.curLevel;
        // Copied to an array, since the list itself could be refilled during the switch and would
        // then be compared with itself.
        var oldLights = ui.lightings.ToArray();

        ui.ShowWin();
        s.host.RunFor(2.1f);

        Assert.Equal(1, s.t.store.GetInt("CurrentLevelNumber"));
        Assert.Equal(1, ui.curLevelNum);
        Assert.Equal(0, ui.bigLevelNum);
        Assert.True(oldLevel!.IsDestroyed);
        Assert.True(ui.curLevel && ui.curLevel != oldLevel);
        Assert.NotNull(ui.curLevel!.transform.Find("SvgPivot"));
        // Within a big level the same light objects are kept and just change state. Child 0 marks
        // the current little level and child 1 a passed one.
        Assert.Equal(oldLights, ui.lightings);
        Assert.Equal(3, ui.lightings.Count);
        Assert.True(ui.lightings[1].transform.GetChild(0).gameObject.activeSelf);
        Assert.True(ui.lightings[0].transform.GetChild(1).gameObject.activeSelf);
    }

    /// <summary>
    /// Each case is the last little level of its big level, and count is how many that level has: 0
    /// to 2, 16 to 20 and 84 to 87. After 87 nothing is left, so the button for the finished game
    /// takes the place of the normal one.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 3, false)]
    [InlineData(5, 20, 5, false)]
    [InlineData(23, 87, 4, true)]
    public void TheLastLittleLevelOfABigLevelShowsTheWinScreen(int big, int global, int count, bool allDone)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big, global);
        s.t.store.SetInt("TotalPassLevelNumber", 10);
        ui.LocalBestScore = 40;
        // Scores are cut, not rounded: 57.8 is shown and stored as 57, which still beats the best
        // of 40.
        ui.curTotalScore = 57.8f;
        var group = ui.win.GetComponent<CanvasGroup>()!;
        double t0 = s.Now;

        ui.ShowWin();
        Assert.True(ui.left.isPlaying && ui.right.isPlaying && ui.down.isPlaying);

        // The closing text stays up until 1.2 s, and the win screen must not show before it has
        // gone.
        s.RunUntilTime(t0, 1.15);
        Assert.False(ui.win.activeSelf);
        Assert.True(ui.conclusion_Text.gameObject.activeSelf);

        s.RunUntilTime(t0, 1.25);
        Assert.True(ui.win.activeSelf);
        Assert.False(ui.gaming.activeSelf);
        Assert.False(ui.conclusion_Text.gameObject.activeSelf);
        Assert.Equal(!allDone, ui.normalComplete_Button.activeSelf);
        Assert.Equal(allDone, ui.completeAll_Button.activeSelf);
        Assert.InRange(group.alpha, 0f, 0.2f);
        // The whole big level is added at once: 10 passed before plus 3 makes 13.
        Assert.Equal(10 + count, s.t.store.GetInt("TotalPassLevelNumber"));
        Assert.Equal((10 + count).ToString(CultureInfo.InvariantCulture), ui.passLevelNumber_Text.text);
        Assert.Equal(57, ui.LocalBestScore);
        Assert.Equal("57", ui.bestScore_Text.text);
        Assert.Equal("57", ui.currentSocre_Text.text);
        Assert.False(ui.isTranslateGrid);

        s.RunUntilTime(t0, 2.0);
        Assert.Equal(1f, group.alpha);
        Assert.True(ui.win.activeSelf);   // it waits for Continue
        Assert.Equal(0, s.world.exceptionCount);
    }

    [Fact]
    public void TheWinScreenKeepsTheBestScoreWhenTheRunIsBelowIt()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 0, global: 2);
        ui.LocalBestScore = 90;
        // 12.9 is cut to 12 for display and lies below 90, so the stored best must survive.
        ui.curTotalScore = 12.9f;

        ui.ShowWin();
        s.host.RunFor(1.3f);

        Assert.Equal(90, ui.LocalBestScore);
        Assert.Equal("90", ui.bestScore_Text.text);
        Assert.Equal("12", ui.currentSocre_Text.text);
    }

    [Fact]
    public void ContinueAfterTheLastBigLevelStartsOverFromTheFirstLittleLevel()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 23, global: 87);
        ui.ShowWin();
        s.host.RunFor(2f);
        // 88 is one past the last little level; it stays in the store while the win screen waits.
        Assert.Equal(88, s.t.store.GetInt("CurrentLevelNumber"));

        ui.Continue();

        Assert.False(ui.down.isPlaying);
        // The key is deleted and not set to 0, so the store looks as it does before a first win.
        Assert.False(s.t.store.HasKey("CurrentLevelNumber"));
        Assert.Equal(0, ui.curLevelNum);
        Assert.Equal(0, ui.bigLevelNum);
        Assert.Equal(0, ui.startBigLevelNum);
        Assert.Equal(3, ui.lightings.Count);
        Assert.True(ui.lightings[0].transform.GetChild(0).gameObject.activeSelf);
        Assert.False(ui.win.activeSelf);
        Assert.True(ui.gaming.activeSelf);
        Assert.False(ui.isTranslateGrid);   // no switch
    }

    [Theory]
    [InlineData(0, 2, 3)]
    [InlineData(3, 11, 4)]   // big level 4 (1-based 5) has four little levels: the row is built anew
    public void ContinueBelowTheInterstitialLevelMovesToTheNextBigLevel(int big, int global, int nextCount)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        // An interstitial is ready, so the level limit alone keeps the ad policy from being asked.
        s.interstitialReady = true;
        s.At(big, global);
        ui.ShowWin();
        s.host.RunFor(2f);
        var oldLights = ui.lightings.ToArray();

        ui.Continue();
        Assert.True(ui.isTranslateGrid);
        // The switch takes 0.8 s from Continue, and 0.85 s is just past its end.
        s.host.RunFor(0.85f);

        Assert.Equal(global + 1, ui.curLevelNum);
        Assert.Equal(big + 1, ui.bigLevelNum);
        Assert.Equal(global + 1, ui.startBigLevelNum);
        Assert.Equal(nextCount, ui.lightings.Count);
        Assert.All(oldLights, l => Assert.True(l.IsDestroyed));
        // The row is turned into text with C for the light marked current: four little levels must
        // give "C...", with the mark on the first.
        Assert.Equal("C" + new string('.', nextCount - 1),
            new string(ui.lightings.Select(l => l.transform.GetChild(0).gameObject.activeSelf ? 'C' : '.').ToArray()));
        // The old lights must also be gone from the parent, or the new row would stand among them.
        Assert.Equal(nextCount, ui.lightingParent.childCount);
        Assert.DoesNotContain("hasIntertitial", s.AdCalls);
    }

    [Fact]
    public void FromTheInterstitialLevelOnAWinWaitsForTheInterstitial()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.interstitialReady = true;
        RemoteConfig.StartPlayInterstitialLevel = 5;
        // Big level 4 counts as level 5, the first one allowed to show an interstitial. The flow
        // stands at 12, the first little level in it, so this win stays inside the big level.
        s.At(big: 4, global: LevelStuff.GetNextBigLevelNum(3));

        ui.ShowWin();
        s.host.RunFor(2.5f);

        Assert.Contains("hasIntertitial", s.AdCalls);
        Assert.Contains("showInterstitial", s.AdCalls);
        Assert.Equal(GPAdsManager.InterstitialType.Next, GPAdsManager.interstitialType);
        // False tells the close of the ad to go on with a switch inside the big level; the
        // Continue button sets it to true.
        Assert.False(ui.isContinueToNext);
        Assert.True(ui.isShowAd);
        Assert.False(ui.isTranslateGrid);   // the switch waits for the close
    }

    [Fact]
    public void FromTheInterstitialLevelOnContinueWaitsForTheInterstitialToTheNextBigLevel()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.interstitialReady = true;
        RemoteConfig.StartPlayInterstitialLevel = 5;
        // One before the start of the next big level, 16 - 1 = 15, is the last little level here,
        // so the win screen comes up.
        s.At(big: 4, global: LevelStuff.GetNextBigLevelNum(4) - 1);
        ui.ShowWin();
        s.host.RunFor(2f);
        Assert.True(ui.win.activeSelf);
        // The win screen alone brings no ad; the interstitial belongs to the press on Continue.
        Assert.DoesNotContain("showInterstitial", s.AdCalls);

        ui.Continue();

        Assert.Equal(new[] { "hasIntertitial", "showInterstitial" }, s.AdCalls.Where(c => c is "hasIntertitial" or "showInterstitial"));
        Assert.Equal(GPAdsManager.InterstitialType.Next, GPAdsManager.interstitialType);
        Assert.True(ui.isContinueToNext);
        Assert.True(ui.isShowAd);
        Assert.False(ui.isTranslateGrid);   // the move waits for the close
        // Until the ad closes, nothing may move: the win screen stays up and the big level is
        // still 4.
        Assert.True(ui.win.activeSelf);
        Assert.Equal(4, ui.bigLevelNum);
    }

    // ---- restart ----

    [Fact]
    public void RestartPutsTheFirePointBackAndGoesHome()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 1, global: 4);
        ui.LocalBestScore = 33;
        // Differs from the best of 33, so the check after the restart shows that the next
        // attempt's starting best is taken from LocalBestScore.
        ui.localBestScore1 = 5;
        ui.curTotalScore = 21f;
        ui.hasWatchReward = true;
        ui.ShowGameOver();
        s.host.RunFor(1.5f);
        // These are set to the opposite of what Restart leaves behind, so none of the later checks
        // can pass on a state that was there before.
        ui.home.SetActive(false);
        ui.home.transform.Find("Logo")!.gameObject.SetActive(true);
        ui.tipFire.gameObject.SetActive(false);
        ui.isTipFireEnable = false;
        ui.inGameUI.transform.GetChild(1).gameObject.SetActive(true);

        ui.Restart();

        Assert.Equal(0f, ui.curTotalScore);
        Assert.True(ui.startFirePoint.activeSelf && ui.lineOfSight.activeSelf && ui.fireObj.activeSelf);
        Assert.False(ui.hasWatchReward);
        Assert.Equal(33, ui.localBestScore1);
        Assert.True(ui.home.activeSelf);
        Assert.False(ui.home.transform.Find("Logo")!.gameObject.activeSelf);
        Assert.True(ui.tipFire.gameObject.activeSelf);
        Assert.True(ui.isTipFireEnable);
        Assert.False(ui.inGameUI.transform.GetChild(1).gameObject.activeSelf);
        Assert.False(ui.isShowAd);
        Assert.DoesNotContain("hasIntertitial", s.AdCalls);
    }

    [Fact]
    public void RestartSendsTheBigLevelBackToItsFirstLittleLevel()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.At(big: 1, global: 4);
        ui.ShowGameOver();
        s.host.RunFor(1.5f);

        ui.Restart();

        // The loss was on little level 4, the second of big level 1, and the restart goes back to
        // 3, its first.
        Assert.Equal(3, ui.curLevelNum);
        Assert.False(ui.gameOver.activeSelf);
        Assert.True(ui.gaming.activeSelf);
        Assert.True(NengLiangCao.Instance.myImage.enabled);
    }

    [Fact]
    public void FromTheInterstitialLevelOnRestartWaitsForTheInterstitial()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.interstitialReady = true;
        // Big level 5 counts as level 6, above the default limit of 5, so RemoteConfig is left as
        // it is.
        s.At(big: 5, global: LevelStuff.GetNextBigLevelNum(4) + 1);
        ui.ShowGameOver();
        s.host.RunFor(1.5f);
        // Hidden so that the check at the end can tell whether the restart has gone through
        // already.
        ui.home.SetActive(false);

        ui.Restart();

        Assert.Contains("showInterstitial", s.AdCalls);
        Assert.Equal(GPAdsManager.InterstitialType.Restart, GPAdsManager.interstitialType);
        Assert.True(ui.isShowAd);
        Assert.False(ui.home.activeSelf);   // RestartGame runs when the interstitial closes
    }

    /// <summary>
    /// The first screen fades in from 0.6 to 1.3 s, so a restart at 0.9 falls into the fade and one
    /// at 2.0 into the countdown. Either way the pending work of the old screen must stop, or it
    /// would start or shorten the countdown of the next loss.
    /// </summary>
    [Theory]
    [InlineData(0.9, 0.7)]   // restart while the screen fades in, lose again at once
    [InlineData(0.9, 4.6)]   // ... lose again just as that screen's countdown would have run out
    [InlineData(2.0, 0.7)]   // restart while the offer counts down, lose again at once
    public void ALossAfterARestartGetsItsOwnFullCountdown(double restartAt, double loseAgainAfter)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.rewardReady = true;
        s.At(big: 1, global: 4);
        double t0 = s.Now;
        ui.ShowGameOver();
        s.RunUntilTime(t0, restartAt);
        ui.Restart();

        double t1 = s.Now;
        s.RunUntilTime(t1, loseAgainAfter);
        // Looked at just before the second hit, when a countdown still alive could come from
        // nothing but the first screen.
        Assert.False(ui.IsInvoking(nameof(UI_Manager.ResurrectionCountdown)));   // nothing left counting in play
        double hit = s.Now;
        ui.ShowGameOver();
        double counting = hit + 0.6 + 0.7;   // the second screen is up and faded in

        // One countdown, one digit a second: four seconds in the offer still stands at 1.
        s.RunUntilTime(counting, 4.5);
        Assert.True(ui.resurrection_Button.gameObject.activeSelf);
        Assert.False(ui.reset_Button.activeSelf);
        Assert.Equal("1", ui.countDown_Text.text);
        // After 4.5 of 5 seconds a tenth of the ring is left. Two countdowns running together
        // would have emptied it sooner.
        Assert.InRange(ui.countDown_Image.fillAmount, 0.05f, 0.15f);

        // Just past five seconds the offer has run out, and the reset button takes its place.
        s.RunUntilTime(counting, 5.2);
        Assert.False(ui.resurrection_Button.gameObject.activeSelf);
        Assert.True(ui.reset_Button.activeSelf);
        Assert.Equal("0", ui.countDown_Text.text);
        Assert.Equal(0, s.world.exceptionCount);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("win")]
    public void BelowTheInterstitialLevelTheAdPolicyIsNotEvenAsked(string moment)
    {
        // Big level 4 (1-based) is below the default interstitial level 5, but past the policy's
        // own gate of 3: asking it would count an interstitial request.
        var s = new AttemptEndScene();
        var ui = s.ui;
        s.interstitialReady = true;
        // Little level 9 is the first of big level 3, so the win case leads to a switch inside the
        // big level and not to the win screen.
        s.At(big: 3, global: 9);
        if (moment == "restart")
        {
            ui.ShowGameOver();
            s.host.RunFor(1.5f);
            ui.Restart();
        }
        else
        {
            ui.ShowWin();
            // At 1.3 s the switch has begun, so the point where an ad could have been asked for is
            // already behind.
            s.host.RunFor(1.3f);
            Assert.True(ui.isTranslateGrid);
        }

        Assert.DoesNotContain("hasIntertitial", s.AdCalls);
        Assert.DoesNotContain("showInterstitial", s.AdCalls);
        Assert.DoesNotContain(s.AnalyticsCalls, c => c.Contains("interstitial_request"));
        Assert.False(ui.isShowAd);
    }

    // ---- the switch's geometry ----

    [Fact]
    public void PosIsHalfAScreenBeyondTheLeftEdge()
    {
        var s = new AttemptEndScene();
        var cam = s.ui.mainCamera;
        float left = cam.ScreenToWorldPoint(Vector3.Zero).X;
        float right = cam.ScreenToWorldPoint(new Vector3(Screen.width, 0, 0)).X;

        var p = s.ui.Pos();

        // Half a screen width to the left of the left edge: with edges at -3 and 3 the result
        // would be -6.
        Assert.Equal(left - (right - left) / 2f, p.X, 4);
        Assert.Equal(0f, p.Y);
        Assert.Equal(-15f, p.Z);
    }

    /// <summary>
    /// Needs the lost screen to be up, so callers run 1.5 s first; the first check keeps a loss
    /// that never showed from passing as one without an offer. Without an offer the reset button
    /// must be there, or the player could not go on.
    /// </summary>
    private static void AssertNoOffer(UI_Manager ui)
    {
        Assert.True(ui.gameOver.activeSelf);
        Assert.False(ui.AD_Image.activeSelf);
        Assert.False(ui.resurrection_Button.gameObject.activeSelf);
        Assert.True(ui.reset_Button.activeSelf);
    }
}
