using System.Globalization;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game;

/// <summary>
/// Resurrection: the offer's 5-second countdown, the player's request (a rewarded video, or a wait
/// of up to 5 seconds for one), the revival into the same attempt, and the three ad callbacks
/// (video completed, video closed, interstitial closed). The interstitial callback also carries
/// out what a restart or a win deferred until the interstitial had been shown.
/// </summary>
public partial class UI_Manager
{
    /// <summary>Attribution token of a rewarded-video request.</summary>
    public const string RewardRequestToken = "m9tpxa";

    /// <summary>The resurrection button's action.</summary>
    public void Resurrection()
    {
        AudioManager.Instance.PlayButtonSound();
        isClickResurrection = true;
        CancelInvoke(nameof(ResurrectionCountdown));
        CancelInvoke(nameof(NoRewardToResurrection));
        Analytics.LogAdjustEvent(RewardRequestToken);
        LogEvent.Instance.TrackSimpleEvent("reward_request", "position", "resurrection");
        if (!GPAdsManager.instance.IsAvailableRewardVideo())
        {
            // No video ready: wait up to 5 seconds for one, and revive without one after that.
            tt = 0;
            isShowing = false;
            waitForReward_Ani.SetActive(true);
            waitForRewardCountDown_Text.gameObject.SetActive(true);
            rewardIcon.SetActive(false);
            resurrection_Button.interactable = false;
            GPAdsManager.instance.AutoPlayRewardVideo(true);
            GPAdsManager.rewardType = GPAdsManager.RewardType.Resurrection;
            InvokeRepeating(nameof(NoRewardToResurrection), 0f, 1f);
        }
        else
        {
            GPAdsManager.instance.ShowRewarded(GPAdsManager.RewardType.Resurrection);
            isShowAd = true;
        }
    }

    /// <summary>The offer countdown, every 0.04 s: the digit 5..1 and the emptying ring, then only the restart button.</summary>
    public void ResurrectionCountdown()
    {
        if (isClickResurrection) return;
        if (countDownTimer < 5f)
        {
            countDown_Text.text = (5 - (int)countDownTimer).ToString(CultureInfo.InvariantCulture);
            countDownTimer += 0.04f;
            countDown_Image.fillAmount = (5f - countDownTimer) / 5f;
        }
        else
        {
            CancelInvoke();
            WithdrawOffer();
        }
    }

    /// <summary>The wait for a video, every second: 5..1 on the wait text, then the revival without a video.</summary>
    public void NoRewardToResurrection()
    {
        // An ad on screen freezes the wait.
        if (isShowing) return;
        if (tt < 5)
        {
            waitForRewardCountDown_Text.text = (5 - tt).ToString(CultureInfo.InvariantCulture);
            tt += 1;
        }
        else
        {
            CancelInvoke();
            Revive();
            GPAdsManager.instance.AutoPlayRewardVideo(false);
            GPAdsManager.rewardType = GPAdsManager.RewardType.Normal;
        }
    }

    /// <summary>A rewarded video was watched to the end: revive when it was asked for as a resurrection.</summary>
    public void OnComplateRewardCallBack()
    {
        // The ad is over: a later pause counts again.
        isShowAd = false;
        if (GPAdsManager.rewardType != GPAdsManager.RewardType.Resurrection) return;
        StopWaitingForVideo();
        Revive();
        LogEvent.Instance.TrackSimpleEvent("reward_showed", "position", "resurrection");
        GPAdsManager.rewardType = GPAdsManager.RewardType.Normal;
        LogEvent.Instance.UploadUserRewardFrequency();
        hasWatchReward = true;
    }

    /// <summary>A rewarded video closed before it was completed: the offer is withdrawn.</summary>
    public void OnCloseRewardCallBack()
    {
        isShowAd = false;
        if (GPAdsManager.rewardType != GPAdsManager.RewardType.Resurrection) return;
        StopWaitingForVideo();
        WithdrawOffer();
        GPAdsManager.rewardType = GPAdsManager.RewardType.Normal;
    }

    /// <summary>An interstitial closed: carry on where it was asked for (restart, or on to the next level).</summary>
    public void OnInterstitialComplate() => CarryOnAfterInterstitial(shown: true);

    /// <summary>
    /// An interstitial or a rewarded video that was asked for could not be shown: the ad is over, and
    /// the game goes on as after its close (without counting it as seen), so nothing waits forever.
    /// </summary>
    public void OnAdShowFailed()
    {
        isShowAd = false;
        if (GPAdsManager.interstitialType != GPAdsManager.InterstitialType.Normal) CarryOnAfterInterstitial(shown: false);
        else OnCloseRewardCallBack();
    }

    private void CarryOnAfterInterstitial(bool shown)
    {
        isShowAd = false;
        switch (GPAdsManager.interstitialType)
        {
            case GPAdsManager.InterstitialType.Restart:
                RestartGame();
                if (shown) LogEvent.Instance.TrackSimpleEvent("interstitial_showed", "position", "dead");
                break;
            case GPAdsManager.InterstitialType.Next:
                if (shown) LogEvent.Instance.TrackSimpleEvent("interstitial_showed", "position", "complete");
                if (isContinueToNext)
                {
                    NextBigLevel();
                    isContinueToNext = false;
                }
                else
                {
                    SwitchScreen(true);
                }
                break;
        }
        GPAdsManager.interstitialType = GPAdsManager.InterstitialType.Normal;
        if (shown) LogEvent.Instance.UploadUserInterstitialFrequency();
    }

    /// <summary>Puts the resurrection button back to its offered look.</summary>
    public void ResetGameOver()
    {
        resurrection_Button.gameObject.SetActive(true);
        waitForReward_Ani.SetActive(false);
        waitForRewardCountDown_Text.gameObject.SetActive(false);
        rewardIcon.SetActive(true);
        resurrection_Button.interactable = true;
    }

    /// <summary>Back into the same attempt: lamps lit so far, the level and the run's score stay as they were.</summary>
    private void Revive()
    {
        ButtonFire.Instance.StopFire();
        startFirePoint.SetActive(true);
        lineOfSight.SetActive(true);
        fireObj.SetActive(true);
        NengLiangCao.Instance.ShowSchedule();
        var game = GameManager.Instance;
        game.state = game.coins ? GameManager.State.ColectCoin : GameManager.State.Playing;
        gameOver.SetActive(false);
        gaming.SetActive(true);
    }

    private void WithdrawOffer()
    {
        countDown_Text.text = "0";
        // The offer is over: its ring and digit go too, rather than stand at 0 like a stuck timer.
        AD_Image.SetActive(false);
        resurrection_Button.gameObject.SetActive(false);
        reset_Button.SetActive(true);
    }

    // A video that arrives while the player waits for one (played as soon as it loaded) settles the
    // resurrection itself: the wait stops, so it cannot revive a second time, and the plug-in stops
    // auto-playing, as the wait would have told it at its end.
    private void StopWaitingForVideo()
    {
        if (!IsInvoking(nameof(NoRewardToResurrection))) return;
        CancelInvoke(nameof(NoRewardToResurrection));
        GPAdsManager.instance.AutoPlayRewardVideo(false);
    }
}
