/*
 * Checks what a LogEvent component sends to the analytics plug-in and keeps in the key-value
 * store, at launch, on a pause and through its upload methods. The tests build an SdkWorld, whose
 * recording plug-ins put each call into one shared list, and compare AnalyticsLines with the
 * expected text, so order, count and JSON formatting all matter. Launch tests go through Launched,
 * which also runs the first frame; upload tests call Build alone, so the launch events stay out of
 * their lists. Time comes from the world's clock, and a store handed from one world to the next
 * plays the part of a restart.
 */
using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Sdk;

public class LogEventTests
{
    /// <summary>
    /// Noon leaves room to add nine hours and still be on the same day, which the second-launch
    /// test needs.
    /// </summary>
    private static readonly DateTime Launch = new(2026, 12, 22, 12, 0, 0);

    /// <summary>
    /// Adds the component inside the scene load and sets its flag there, before a frame has run,
    /// because the launch code reads the flag on the first frame. The local is filled by the
    /// callback, so the return relies on LoadScene having run it by then. Launch events are not
    /// sent until the caller runs a frame.
    /// </summary>
    private static LogEvent Build(SdkWorld w, bool flag = false)
    {
        LogEvent le = null!;
        w.world.LoadScene(() =>
        {
            le = new GameObject("Managers").AddComponent<LogEvent>();
            le.flag = flag;
        });
        return le;
    }

    /// <summary>One launch: the scene is built and its first frame runs.</summary>
    private static SdkWorld Launched(DateTime now, MemoryKeyValueStore? store = null)
    {
        // Each call makes a new world with an empty call list. Only a store passed in by the
        // caller carries counters and the last launch time from one launch to the next.
        var w = new SdkWorld(now: now, store: store);
        Build(w);
        w.host.RunFrames(1);
        return w;
    }

    [Fact]
    public void The_first_launch_sends_its_events_in_order_and_stores_the_counters()
    {
        var w = Launched(Launch);
        // The whole list is compared, so an extra, missing or reordered call fails. The coin line
        // reads 0 because nothing has stored a CoinNumber.
        Assert.Equal(new[]
        {
            "logFacebookFirebaseThinkEvent|first_open|<null>",
            "setThinkUser|{\"first_open\":\"2026-12-22 12:00:00\"}",
            "setThinkUser|{\"loading_days\":1}",
            "setThinkUser|{\"last_open_time\":\"2026/12/22 12:00:00\"}",
            "setThinkUser|{\"app_version\":\"1.0.0\"}",
            "setThinkUser|{\"holding_coins\":0}",
        }, w.AnalyticsLines());
        Assert.Equal(1, w.store.GetInt("IsFirstOpenApp"));
        Assert.Equal(1, w.store.GetInt("HasLoadAppDays"));
        Assert.Equal("2026/12/22 12:00:00", w.store.GetString("LastOpenApp"));
    }

    [Fact]
    public void A_second_launch_the_same_day_sends_no_loading_days_and_the_next_day_counts_two()
    {
        var store = new MemoryKeyValueStore();
        Launched(Launch, store);

        // Noon plus nine hours is 21:00 on the same date, so no day is counted, and first_open is
        // absent because the first launch stored its marker. The last launch time still moves
        // forward.
        var sameDay = Launched(Launch.AddHours(9), store);
        Assert.Equal(new[]
        {
            "setThinkUser|{\"last_open_time\":\"2026/12/22 21:00:00\"}",
            "setThinkUser|{\"app_version\":\"1.0.0\"}",
            "setThinkUser|{\"holding_coins\":0}",
        }, sameDay.AnalyticsLines());
        Assert.Equal("2026/12/22 21:00:00", store.GetString("LastOpenApp"));

        var nextDay = Launched(Launch.AddDays(1), store);
        // With first_open already spent, loading_days is the first line of a launch on a new day.
        Assert.Equal("setThinkUser|{\"loading_days\":2}", nextDay.AnalyticsLines()[0]);
        Assert.Equal(2, store.GetInt("HasLoadAppDays"));
    }

    [Theory]
    // Year, month and day of the month are compared one by one, not as one date.
    [InlineData("2026/3/5 10:00:00", "2026-02-10 09:00", true)]
    [InlineData("2025/12/31 23:59:59", "2026-01-01 00:00", true)]
    [InlineData("2026/12/22 8:00:00", "2026-12-22 20:00", false)]
    [InlineData("2026/12/22 8:00:00", "2026-11-30 20:00", true)]
    [InlineData("2027/1/1 0:00:00", "2026-12-31 20:00", true)]
    [InlineData("2027/12/31 0:00:00", "2026-12-31 20:00", false)]
    [InlineData("2019/7/18", "2019-07-18 23:00", false)]
    [InlineData("2019/7/18", "2019-07-19 00:00", true)]
    public void A_day_is_new_when_any_field_is_greater(string stored, string now, bool isNew)
    {
        var store = new MemoryKeyValueStore();
        // Marks the first launch as done, so first_open is not sent. HasLoadAppDays stays unset,
        // which is why a new day reports 1. For a stored 2027/1/1 and a launch on 2026-12-31,
        // month 12 is greater than 1, so the day is new although the year is smaller; against
        // 2027/12/31 no field is greater, so it is not.
        store.SetInt("IsFirstOpenApp", 1);
        store.SetString("LastOpenApp", stored);
        var w = Launched(DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), store);
        Assert.Equal(isNew, w.AnalyticsLines().Contains("setThinkUser|{\"loading_days\":1}"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void The_default_and_the_stored_launch_time_read_the_same_whatever_the_culture(string culture)
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Thai and Saudi cultures default to calendars with other year numbers, and German
            // dates use dots, so a culture-dependent write or parse would show up here as a
            // different text or a new day.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The default "2019/7/18" is 18 July 2019: a launch that day is not a new day.
            var store = new MemoryKeyValueStore();
            var first = Launched(new DateTime(2019, 7, 18, 21, 0, 0), store);
            Assert.DoesNotContain(first.AnalyticsLines(), l => l.Contains("loading_days"));
            // Month and day are written without padding, hence 7 and not 07.
            Assert.Equal("2019/7/18 21:00:00", store.GetString("LastOpenApp"));

            // Written under this culture, read back under another.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var again = Launched(new DateTime(2019, 7, 18, 22, 0, 0), store);
            Assert.DoesNotContain(again.AnalyticsLines(), l => l.Contains("loading_days"));
            Assert.Equal(0, again.world.exceptionCount);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("18.07.2019")]
    public void An_unreadable_last_launch_counts_as_a_new_day_and_is_rewritten(string stored)
    {
        // The store looks like that of a player with four counted days whose last launch text
        // cannot be parsed. The count goes from 4 to 5 instead of starting over, one warning is
        // logged, and the text is replaced by the current time.
        var store = new MemoryKeyValueStore();
        store.SetInt("IsFirstOpenApp", 1);
        store.SetInt("HasLoadAppDays", 4);
        store.SetString("LastOpenApp", stored);
        var w = Launched(Launch, store);
        Assert.Equal("setThinkUser|{\"loading_days\":5}", w.AnalyticsLines()[0]);
        Assert.Equal("2026/12/22 12:00:00", store.GetString("LastOpenApp"));
        Assert.Single(w.log.Warnings);
        Assert.Equal(0, w.world.exceptionCount);
    }

    [Fact]
    public void Level_starts_count_per_level_and_report_the_count_including_this_start()
    {
        // Levels 3-1 and 3-10 both carry the label 3.1, yet their counts are kept under separate
        // keys made from the two level numbers. So the fourth start reports 1, not 4. Deaths have
        // their own key, so the death on 3-12 also reports 1.
        var w = new SdkWorld(now: Launch);
        var le = Build(w);
        le.UploadLevelStart(3, 1);
        le.UploadLevelStart(3, 1);
        le.UploadLevelStart(3, 1);
        le.UploadLevelStart(3, 10);
        le.UploadLevelStart(3, 12);
        le.UploadLevelDead(3, 12);
        Assert.Equal(new[]
        {
            "logFacebookFirebaseThinkEvent|level_start|{\"level_num\":3.1,\"frequency\":1}",
            "logFacebookFirebaseThinkEvent|level_start|{\"level_num\":3.1,\"frequency\":2}",
            "logFacebookFirebaseThinkEvent|level_start|{\"level_num\":3.1,\"frequency\":3}",
            "logFacebookFirebaseThinkEvent|level_start|{\"level_num\":3.1,\"frequency\":1}",
            "logFacebookFirebaseThinkEvent|level_start|{\"level_num\":3.12,\"frequency\":1}",
            "logFacebookFirebaseThinkEvent|level_dead|{\"level_num\":3.12,\"frequency\":1}",
        }, w.AnalyticsLines());
        Assert.Equal(3, w.store.GetInt("Level3-1StartFrequency"));
        Assert.Equal(1, w.store.GetInt("Level3-10StartFrequency"));
        Assert.Equal(1, w.store.GetInt("Level3-12StartFrequency"));
        Assert.Equal(1, w.store.GetInt("Level3-12DeadFrequency"));
    }

    [Fact]
    public void Uploads_write_their_parameters_as_compact_json()
    {
        var w = new SdkWorld(now: Launch);
        var le = Build(w);
        le.TrackSimpleEvent("interstitial_request", "position", "dead");
        le.TrackSimpleEvent("reward_request", "position", "café \"ü\"");
        le.UploadCoinGet(12);
        le.UploadCoinExpend(3, "shop");
        le.UploadFirstPlayLevels(3.1f);
        le.UploadBestScore(1234);
        le.UploadUserPlayLevels(5);
        // The completion time is the clock minus the start passed in. The clock began at Launch,
        // so the result is 90.25 seconds.
        w.clock.Advance(TimeSpan.FromSeconds(90.25));
        le.UploadLevelComplete(1, 2, Launch);
        Assert.Equal(new[]
        {
            "logFacebookFirebaseThinkEvent|interstitial_request|{\"position\":\"dead\"}",
            "logFacebookFirebaseThinkEvent|reward_request|{\"position\":\"caf\\u00e9 \\\"\\u00fc\\\"\"}",
            "logFacebookFirebaseThinkEvent|coin_get|{\"position\":\"level_complate\",\"number\":12}",
            "logFacebookFirebaseThinkEvent|coin_expend|{\"position\":\"shop\",\"number\":3}",
            "setThinkUser|{\"first_play_levels\":3.1}",
            "setThinkUser|{\"best_score\":1234}",
            "setThinkUser|{\"play_levels\":5}",
            "logFacebookFirebaseThinkEvent|level_complete|{\"level_num\":1.2,\"time\":90.25}",
        }, w.AnalyticsLines());
    }

    [Fact]
    public void The_frequencies_report_the_stored_count_plus_one_and_store_it()
    {
        var w = new SdkWorld(now: Launch);
        // One counter starts at 6 and the other is absent, which covers both cases: the stored 6
        // is reported as 7, and the missing value counts as 0 and is reported as 1.
        w.store.SetInt("SeeRewardFrequency", 6);
        var le = Build(w);
        le.UploadUserInterstitialFrequency();
        le.UploadUserInterstitialFrequency();
        le.UploadUserRewardFrequency();
        Assert.Equal(new[]
        {
            "setThinkUser|{\"interstitial_frequency\":1}",
            "setThinkUser|{\"interstitial_frequency\":2}",
            "setThinkUser|{\"reward_frequency\":7}",
        }, w.AnalyticsLines());
        Assert.Equal(2, w.store.GetInt("SeeInterstitialFrequency"));
        Assert.Equal(7, w.store.GetInt("SeeRewardFrequency"));
    }

    [Fact]
    public void With_flag_set_nothing_is_sent_or_counted_except_holding_coins_on_pause()
    {
        var w = new SdkWorld(now: Launch);
        w.store.SetInt("CoinNumber", 37);
        var le = Build(w, flag: true);
        // Runs the frame that would send the launch events, so the empty call list and the
        // untouched store cover the launch as well as the uploads below.
        w.host.RunFrames(1);
        le.UploadLevelStart(1, 1);
        le.UploadLevelDead(1, 1);
        le.UploadUserInterstitialFrequency();
        le.UploadUserRewardFrequency();
        le.TrackSimpleEvent("reward_request", "position", "resurrection");
        Assert.Empty(w.calls);
        Assert.Equal(new[] { "CoinNumber" }, w.store.Keys.ToArray());

        // Losing focus is the pause. It reports the coins even with the flag set, while regaining
        // focus adds no second line.
        w.host.SetFocus(false);
        w.host.SetFocus(true);
        Assert.Equal(new[] { "setThinkUser|{\"holding_coins\":37}" }, w.AnalyticsLines());
    }

    [Fact]
    public void Pausing_reports_the_coin_balance_and_resuming_reports_nothing()
    {
        var w = Launched(Launch);
        // Drops the launch lines, which already hold a coin report of 0, so only the report of 120
        // made by the pause is left to compare.
        w.calls.Clear();
        w.store.SetInt("CoinNumber", 120);
        w.host.SetFocus(false);
        w.host.SetFocus(true);
        Assert.Equal(new[] { "setThinkUser|{\"holding_coins\":120}" }, w.AnalyticsLines());
    }

    [Theory]
    [InlineData(3, 2, 3.2f)]
    [InlineData(3, 12, 3.12f)]
    [InlineData(3, 10, 3.1f)]
    [InlineData(24, 5, 24.5f)]
    public void The_level_label_reads_big_dot_little_as_a_number(int big, int little, float label)
    {
        // Compared without a tolerance, so the label must be the very float of the literal. Level
        // 10 loses its trailing zero: 3 and 10 give 3.1.
        Assert.Equal(label, LogEvent.LevelLabel(big, little));
    }
}
