using System.Globalization;
using Arcwire.Engine;
using Arcwire.Engine.Formats;
using ZRSDK;

namespace Arcwire.Game;

/// <summary>
/// Turns moments of play into analytics events and user properties, and keeps the per-device
/// counters some of them report. Events go out through
/// <see cref="Analytics.LogFacebookFirebaseThinkEvent"/>, user properties through
/// <see cref="Analytics.SetThinkUser"/>, each with its parameters as compact JSON text.
/// With <see cref="flag"/> set every upload except the holding-coins one does nothing and no
/// counter moves. Everything counted lives in the store; nothing is kept in memory.
/// </summary>
public class LogEvent : QoSingleMono<LogEvent>
{
    public const string FirstOpenKey = "IsFirstOpenApp";
    public const string InterstitialFrequencyKey = "SeeInterstitialFrequency";
    public const string RewardFrequencyKey = "SeeRewardFrequency";
    public const string LoadAppDaysKey = "HasLoadAppDays";
    public const string LastOpenAppKey = "LastOpenApp";
    /// <summary>What "LastOpenApp" reads as before the first launch: 18 July 2019.</summary>
    public const string DefaultLastOpenApp = "2019/7/18";

    /// <summary>Set in the scene: silences the uploads (all but holding coins).</summary>
    public bool flag;

    // ---- first frame and pause ----
    protected override void Start()
    {
        if (flag) return;
        if (FirstInApp())
        {
            Event("first_open", null);
            Prefs.SetInt(FirstOpenKey, 1);
            Prefs.Save();
            Property("first_open", LocalClock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        }
        UploadUserLoadingDays();
        UploadLastOpenTime();
        UploadUserAppVersion();
        UploadUserHoldingCoinsNumber();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) UploadUserHoldingCoinsNumber();
    }

    // ---- events ----
    public void TrackSimpleEvent(string eventName, string paramKey, object paramValue)
    {
        if (flag) return;
        Event(eventName, new JsonMap { { paramKey, paramValue } });
    }

    public void UploadLevelStart(int bigLevelNum, int curLocalLevelNum)
    {
        if (flag) return;
        var level = LevelText(bigLevelNum, curLocalLevelNum);
        int frequency = Prefs.GetInt(StartFrequencyKey(level), 0) + 1;
        Event("level_start", new JsonMap { { "level_num", LevelLabel(bigLevelNum, curLocalLevelNum) }, { "frequency", frequency } });
        SaveLevelStartFrequency(level);
    }

    public void UploadLevelDead(int bigLevelNum, int curLocalLevelNum)
    {
        if (flag) return;
        var level = LevelText(bigLevelNum, curLocalLevelNum);
        int frequency = Prefs.GetInt(DeadFrequencyKey(level), 0) + 1;
        Event("level_dead", new JsonMap { { "level_num", LevelLabel(bigLevelNum, curLocalLevelNum) }, { "frequency", frequency } });
        SaveLevelDeadFrequency(level);
    }

    /// <summary>"time" is the seconds from <paramref name="dateTime"/> (the level's start) to now, fractions included.</summary>
    public void UploadLevelComplete(int bigLevelNum, int curLocalLevelNum, DateTime dateTime)
    {
        if (flag) return;
        double seconds = (LocalClock.Now - dateTime).TotalSeconds;
        Event("level_complete", new JsonMap { { "level_num", LevelLabel(bigLevelNum, curLocalLevelNum) }, { "time", seconds } });
    }

    public void UploadCoinGet(int num)
    {
        if (flag) return;
        Event("coin_get", new JsonMap { { "position", "level_complate" }, { "number", num } });
    }

    public void UploadCoinExpend(int num, string pos)
    {
        if (flag) return;
        Event("coin_expend", new JsonMap { { "position", pos }, { "number", num } });
    }

    // ---- user properties ----
    public void UploadUserPlayLevels(int curBigNumber)
    {
        if (flag) return;
        Property("play_levels", curBigNumber);
    }

    public void UploadUserInterstitialFrequency()
    {
        if (flag) return;
        Property("interstitial_frequency", LoadInterstitialFrequency() + 1);
        SaveInterstitialFrequency();
    }

    public void UploadUserRewardFrequency()
    {
        if (flag) return;
        Property("reward_frequency", LoadRewardFrequency() + 1);
        SaveRewardFrequency();
    }

    public void UploadBestScore(int best)
    {
        if (flag) return;
        Property("best_score", best);
    }

    public void UploadFirstPlayLevels(float level)
    {
        if (flag) return;
        Property("first_play_levels", level);
    }

    public void UploadUserAppVersion()
    {
        if (flag) return;
        Property("app_version", Application.version);
    }

    /// <summary>The coin balance; sent also when <see cref="flag"/> is set.</summary>
    public void UploadUserHoldingCoinsNumber()
    {
        int coins = UI_Manager.Instance is { } ui ? ui.CoinNumber : Prefs.GetInt("CoinNumber", 0);
        Property("holding_coins", coins);
    }

    // ---- start-up helpers ----
    private bool FirstInApp() => Prefs.GetInt(FirstOpenKey, 0) == 0;

    /// <summary>
    /// Counts a new day when the year, the month or the day of the month is greater than the stored
    /// one, each compared on its own (not as one date). The launch time is stored either way.
    /// </summary>
    private void UploadUserLoadingDays()
    {
        if (flag) return;
        var now = LocalClock.Now;
        bool newDay;
        if (LoadLastLoadingDay() is DateTime last)
        {
            newDay = now.Year > last.Year || now.Month > last.Month || now.Day > last.Day;
        }
        else
        {
            // A stored text that is not a date (hand-edited, damaged): count the day and store it afresh.
            Log.Warning($"\"{LastOpenAppKey}\" holds \"{Prefs.GetString(LastOpenAppKey, DefaultLastOpenApp)}\", which is not a date; today counts as a new day.");
            newDay = true;
        }
        if (newDay)
        {
            int value = LoadHasLoadAppDays() + 1;
            Property("loading_days", value);
            SaveHasLoadAppDays();
        }
        SaveLastLoadingDay(now);
    }

    private void UploadLastOpenTime()
    {
        if (flag) return;
        Property("last_open_time", LocalClock.Now);
    }

    // ---- counters ----
    private static string LevelText(int big, int little) =>
        big.ToString(CultureInfo.InvariantCulture) + "-" + little.ToString(CultureInfo.InvariantCulture);

    private static string StartFrequencyKey(string level) => "Level" + level + "StartFrequency";

    private static string DeadFrequencyKey(string level) => "Level" + level + "DeadFrequency";

    private static void Increment(string key)
    {
        Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        Prefs.Save();
    }

    private void SaveLevelStartFrequency(string level) => Increment(StartFrequencyKey(level));

    private void SaveLevelDeadFrequency(string level) => Increment(DeadFrequencyKey(level));

    private int LoadInterstitialFrequency() => Prefs.GetInt(InterstitialFrequencyKey, 0);

    private void SaveInterstitialFrequency() => Increment(InterstitialFrequencyKey);

    private int LoadRewardFrequency() => Prefs.GetInt(RewardFrequencyKey, 0);

    private void SaveRewardFrequency() => Increment(RewardFrequencyKey);

    /// <summary>The stored last launch (18 July 2019 when absent); null when the stored text is not a date.</summary>
    private DateTime? LoadLastLoadingDay() =>
        DateTimeText.TryParse(Prefs.GetString(LastOpenAppKey, DefaultLastOpenApp), out var day) ? day : null;

    private void SaveLastLoadingDay(DateTime date)
    {
        Prefs.SetString(LastOpenAppKey, DateTimeText.Format(date));
        Prefs.Save();
    }

    private int LoadHasLoadAppDays() => Prefs.GetInt(LoadAppDaysKey, 0);

    private void SaveHasLoadAppDays() => Increment(LoadAppDaysKey);

    // ---- sending ----
    /// <summary>
    /// The level label: the text big + "." + little read as a number, so little levels 1 and 10 of
    /// big level 3 both give 3.1.
    /// </summary>
    public static float LevelLabel(int bigLevelNum, int curLocalLevelNum) =>
        float.Parse(bigLevelNum.ToString(CultureInfo.InvariantCulture) + "." + curLocalLevelNum.ToString(CultureInfo.InvariantCulture),
            NumberStyles.Float, CultureInfo.InvariantCulture);

    private static void Event(string eventName, JsonMap? parameters) =>
        Analytics.LogFacebookFirebaseThinkEvent(eventName, parameters?.ToString());

    private static void Property(string name, object value) => Analytics.SetThinkUser(new JsonMap { { name, value } }.ToString());
}
