namespace Arcwire.Game;

/// <summary>Turns moments of play into analytics events and user properties.</summary>
public class LogEvent : QoSingleMono<LogEvent>
{
    public bool flag;

    public void TrackSimpleEvent(string eventName, string paramKey, object paramValue) { }
    public void UploadLevelStart(int bigLevelNum, int curLocalLevelNum) { }
    public void UploadLevelDead(int bigLevelNum, int curLocalLevelNum) { }
    public void UploadLevelComplete(int bigLevelNum, int curLocalLevelNum, DateTime dateTime) { }
    public void UploadCoinGet(int num) { }
    public void UploadCoinExpend(int num, string pos) { }
    public void UploadUserPlayLevels(int curBigNumber) { }
    public void UploadUserInterstitialFrequency() { }
    public void UploadUserRewardFrequency() { }
    public void UploadBestScore(int best) { }
    public void UploadFirstPlayLevels(float level) { }
    public void UploadUserAppVersion() { }
    public void UploadUserHoldingCoinsNumber() { }
}
