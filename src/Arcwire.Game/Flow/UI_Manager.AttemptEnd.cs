using System.Collections;
using System.Globalization;
using System.Numerics;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game;

// The end of an attempt: the game-over and win sequences, the screen switch between little
// levels, and the player's restart and continue actions.
public partial class UI_Manager
{
    /// <summary>The last big level: after it the game wraps around to the first little level.</summary>
    public const int LastBigLevel = 23;

    /// <summary>How long the fire-point visuals stay up after a hit before firing stops.</summary>
    private const float DeadStopFireDelay = 0.1f;
    /// <summary>Then how long until the game-over screen comes up.</summary>
    private const float DeadScreenDelay = 0.5f;
    private const float ScreenFadeTime = 0.7f;
    private const float WinConclusionTime = 1.2f;
    /// <summary>Each half of the screen switch (drawing and grid out, then grid in).</summary>
    private const float SwitchHalfTime = 0.4f;
    /// <summary>Where the grid settles after the switch, in world x.</summary>
    private const float GridRestX = 0.024f;

    /// <summary>Counts the game-over screens shown; a restart also moves it on, voiding a fade-in still running.</summary>
    private int gameOverScreens;

    public int TotalPassLevelNumber
    {
        get => Prefs.GetInt("TotalPassLevelNumber", 0);
        set { Prefs.SetInt("TotalPassLevelNumber", value); Prefs.Save(); }
    }

    /// <summary>The line hit a ring: the fire loop has already stopped firing.</summary>
    public void ShowGameOver()
    {
        deadEffect.GetComponentInChildren<ParticleSystem>(true)?.Play();
        AudioManager.Instance.PlayDeadSound();
        NengLiangCao.Instance.HideSchedule();
        startFirePoint.SetActive(false);
        lineOfSight.SetActive(false);
        fireObj.SetActive(false);
        StartCoroutine(GameOver());
    }

    private IEnumerator GameOver()
    {
        yield return new WaitForSeconds(DeadStopFireDelay);
        GameManager.Instance.StopFire();
        yield return new WaitForSeconds(DeadScreenDelay);
        // A win that got in first keeps its screen.
        if (win.activeSelf) yield break;

        gaming.SetActive(false);
        gameOver.SetActive(true);
        CommomUtils.Vibrator(100);
        if (drawingRun is null)
        {
            LogEvent.Instance.UploadLevelDead(bigLevelNum + 1, curLocalLevelNum + 1);
            LogEvent.Instance.UploadUserPlayLevels(bigLevelNum + 1);
        }
        SyncBestScore();

        if (OffersResurrection())
        {
            AD_Image.SetActive(true);
            resurrection_Button.gameObject.SetActive(true);
            resurrection_Button.interactable = true;
            waitForRewardCountDown_Text.gameObject.SetActive(false);
            waitForReward_Ani.SetActive(false);
            rewardIcon.SetActive(true);
            reset_Button.SetActive(false);
            waitForRewardCountDown_Text.text = "5";
            countDown_Text.text = "5";
            countDown_Image.fillAmount = 1f;
        }
        else
        {
            AD_Image.SetActive(false);
            resurrection_Button.gameObject.SetActive(false);
            reset_Button.SetActive(true);
        }

        // The button cannot be pressed until the screen has faded in.
        resurrection_Button.enabled = false;
        int screen = ++gameOverScreens;
        FadeIn(gameOver, () =>
        {
            // Restarted while fading in: this screen is gone, it must not leave a countdown running
            // into the next attempt (a later loss would then count down at double speed).
            if (screen != gameOverScreens) return;
            countDownTimer = 0f;
            isClickResurrection = false;
            InvokeRepeating(nameof(ResurrectionCountdown), 0f, 0.04f);
            resurrection_Button.enabled = true;
        });
    }

    /// <summary>
    /// Whether the game-over screen offers a revival: never on the very first little level, on the
    /// first little level of a big level only once the run has reached the best score it started
    /// with, only with a rewarded video ready, and once per attempt.
    /// </summary>
    private bool OffersResurrection() =>
        (curLocalLevelNum > 0 || curTotalScore >= localBestScore1)
        && curLevelNum != 0
        && GPAdsManager.instance.IsAvailableRewardVideo()
        && !hasWatchReward;

    /// <summary>The last coin of the little level was collected.</summary>
    public void ShowWin()
    {
        if (gameOver.activeSelf) return;

        AudioManager.Instance.StopShoot();
        if (drawingRun is null && Prefs.GetInt("FirstOpenAppToUploadFirstPlayLevel", 0) == 0)
            LogEvent.Instance.UploadFirstPlayLevels(LevelLabel());
        LogEvent.Instance.UploadCoinGet(12);
        if (drawingRun is null) LogEvent.Instance.UploadLevelComplete(bigLevelNum + 1, curLocalLevelNum + 1, startTime);
        SyncBestScore();
        conclusion_Text.gameObject.SetActive(true);
        conclusion_Text.text = "GOOD";
        ButtonFire.Instance.myBtn.interactable = false;
        StartCoroutine(ShowWinOrNextLittleLevel(WinConclusionTime));
        SaveCurLevelNumber();
    }

    /// <summary>"big.little", both 1-based, read back as a number (big level 3, little level 2 gives 3.2).</summary>
    private float LevelLabel() =>
        float.Parse(
            (bigLevelNum + 1).ToString(CultureInfo.InvariantCulture) + "." + (curLocalLevelNum + 1).ToString(CultureInfo.InvariantCulture),
            NumberStyles.Float, CultureInfo.InvariantCulture);

    private IEnumerator ShowWinOrNextLittleLevel(float timer)
    {
        if (curLocalLevelNum + 1 >= curBigLevelCount)
        {
            // The big level is done: celebrate, then the win screen waits for Continue.
            left.Play();
            right.Play();
            down.Play();
            yield return new WaitForSeconds(timer);
            conclusion_Text.gameObject.SetActive(false);
            gaming.SetActive(false);
            win.SetActive(true);
            bool allDone = bigLevelNum == LastBigLevel && drawingRun is null;
            normalComplete_Button.SetActive(!allDone);
            completeAll_Button.SetActive(allDone);
            FadeIn(win, null);

            if (drawingRun is null) TotalPassLevelNumber += curBigLevelCount;
            passLevelNumber_Text.text = Digits(TotalPassLevelNumber);
            if (curTotalScore >= CurrentBestScore) CurrentBestScore = (int)curTotalScore;
            bestScore_Text.text = Digits(CurrentBestScore);
            currentSocre_Text.text = Digits((int)curTotalScore);
            if (drawingRun is null) LogEvent.Instance.UploadUserPlayLevels(bigLevelNum + 1);
        }
        else
        {
            yield return new WaitForSeconds(timer);
            conclusion_Text.gameObject.SetActive(false);
            if (InterstitialAllowed("complete"))
            {
                // The switch follows when the interstitial closes.
                GPAdsManager.instance.ShowInterstitial(GPAdsManager.InterstitialType.Next);
                isContinueToNext = false;
                isShowAd = true;
            }
            else SwitchScreen(false);
        }
    }

    /// <summary>The win screen's continue buttons.</summary>
    public void Continue()
    {
        down.Stop();
        AudioManager.Instance.PlayButtonSound();
        if (bigLevelNum == LastBigLevel && drawingRun is null)
        {
            // Every big level is done: start over from the very first little level.
            Prefs.DeleteKey("CurrentLevelNumber");
            curLevelNum = 0;
            SetCurNum(0);
            StartCurLevel();
            DesTroyCurrentLight();
            CreatLighting(curBigLevelCount);
            UpdateLightsState(curLocalLevelNum);
        }
        else if (InterstitialAllowed("complete"))
        {
            // The move to the next big level follows when the interstitial closes.
            GPAdsManager.instance.ShowInterstitial(GPAdsManager.InterstitialType.Next);
            isContinueToNext = true;
            isShowAd = true;
        }
        else NextBigLevel();
    }

    /// <summary>The game-over screen's restart button.</summary>
    public void Restart()
    {
        AudioManager.Instance.PlayButtonSound();
        curTotalScore = 0f;
        lineOfSight.SetActive(true);
        startFirePoint.SetActive(true);
        fireObj.SetActive(true);
        hasWatchReward = false;
        if (InterstitialAllowed("dead"))
        {
            // The restart follows when the interstitial closes.
            GPAdsManager.instance.ShowInterstitial(GPAdsManager.InterstitialType.Restart);
            isShowAd = true;
        }
        else RestartGame();
        localBestScore1 = CurrentBestScore;

        // The player has left the offer: its countdown stops here, also when the screen is still
        // fading in and the countdown has not begun yet.
        gameOverScreens++;
        CancelInvoke(nameof(ResurrectionCountdown));
    }

    /// <summary>Back to the first little level of the current big level, under the home screen.</summary>
    public void RestartGame()
    {
        inGameUI.transform.GetChild(1).gameObject.SetActive(false);
        home.SetActive(true);
        home.transform.Find("Logo")?.gameObject.SetActive(false);
        tipFire.gameObject.SetActive(true);
        isTipFireEnable = true;
        StartLevelInBigLevel(0);
        NengLiangCao.Instance.ShowSchedule();
    }

    /// <summary>A point half a screen width beyond the left edge of the screen, at depth −15.</summary>
    public Vector3 Pos()
    {
        var p = mainCamera.ScreenToWorldPoint(new Vector3(-(Screen.width / 2), 0f, -15f));
        return new Vector3(p.X, 0f, -15f);
    }

    /// <summary>
    /// The animated move to the next little level: the drawing and the grid slide out to the left
    /// (0.4 s), then a fresh grid slides in from the right (0.4 s) and the next little level starts.
    /// </summary>
    public void SwitchScreen(bool isBigLevelEnd)
    {
        ButtonFire.Instance.myBtn.interactable = false;
        isTranslateGrid = true;

        Transform? drawing = curLevel ? curLevel!.transform.Find("SvgPivot") : null;
        drawing?.SetParent(null, true);

        gameOver.SetActive(false);
        win.SetActive(false);
        gaming.SetActive(true);

        float outX = 1.25f * Pos().X;
        if (drawing is not null) Tweens.MoveX(drawing, outX, SwitchHalfTime, Ease.InQuad);

        var gridT = grid.transform;
        gridT.localPosition = new Vector3(1.25f * Screen.width, gridT.localPosition.Y, 0f);
        grid_Clone.sprite = grid.sprite;
        grid_Clone.gameObject.SetActive(true);

        Tweens.MoveX(grid_Clone.transform, outX, SwitchHalfTime, Ease.InQuad, 0f, () =>
        {
            var cloneT = grid_Clone.transform;
            cloneT.localPosition = new Vector3(0f, cloneT.localPosition.Y, 0f);
            grid_Clone.gameObject.SetActive(false);
            if (drawing is not null) EngineObject.Destroy(drawing.gameObject);
            Tweens.MoveX(gridT, GridRestX, SwitchHalfTime, Ease.OutQuad, 0f, () =>
            {
                ButtonFire.Instance.myBtn.interactable = true;
                isTranslateGrid = false;
                StartNextLevel();
                if (isBigLevelEnd)
                {
                    DesTroyCurrentLight();
                    CreatLighting(curBigLevelCount);
                }
                UpdateLightsState(curLocalLevelNum);
                hasWatchReward = false;
            });
        });
    }

    /// <summary>
    /// May an interstitial show here? The level test comes first: only when it passes is the ad
    /// policy asked, because asking counts as an ad request.
    /// </summary>
    private bool InterstitialAllowed(string pos) =>
        bigLevelNum + 1 >= RemoteConfig.StartPlayInterstitialLevel
        && GPAdsManager.instance.IsAviableInterstitial(pos);

    /// <summary>Shows a screen from fully transparent over 0.7 s.</summary>
    private static void FadeIn(GameObject screen, Action? onComplete)
    {
        var group = screen.GetComponent<CanvasGroup>()!;
        group.alpha = 0f;
        Tweens.Fade(screen, () => group.alpha, a => group.alpha = a, 1f, ScreenFadeTime, Ease.Linear, 0f, onComplete);
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
