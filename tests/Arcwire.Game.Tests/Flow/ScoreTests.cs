/*
 * Drives UI_Manager's score, coin, light-row and reset-key code inside a complete scene and checks
 * what reaches the texts and the store. Each test builds its own AttemptEndScene, sets balances or
 * scores through UI_Manager's properties, and then makes the call under test. Those setters write
 * to the store too, so the write and save counters are read after the setup and compared as
 * differences. Work that ends with the frame or takes time is seen only after the host has been
 * stepped.
 */
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Flow;

public class ScoreTests
{
    [Fact]
    public void GrowthTurnsIntoScoreAndRaisesTheBestScoreOnEveryScreen()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.curTotalScore = 0f;
        ui.LocalBestScore = 2;

        // Length counts ten points per unit: 0.35 adds 3.5. The texts and the best score take the
        // whole part, so 3 beats the old best of 2.
        ui.AddLength(0.35f);

        Assert.Equal(3.5f, ui.curTotalScore);
        Assert.Equal(3, ui.LocalBestScore);
        // The store is read by its raw key, spelled LocakBestScore. Changing that spelling in the
        // game would orphan the best scores already saved under it.
        Assert.Equal(3, s.t.store.GetInt("LocakBestScore"));
        Assert.All(new[] { ui.game_CurrentScore, ui.dead_CurrentScore, ui.win_CurrentScore }, t => Assert.Equal("3", t.text));
        Assert.Equal("Best  3", ui.dead_BestScore.text);
        Assert.Equal("Best  3", ui.home_BestScore.text);
        Assert.Equal("3", ui.win_BestScore.text);

        // The fraction is kept: the next growth carries on from 3.5.
        ui.AddLength(0.05f);
        // 3.5 + 0.5 = 4.0. Had the total been cut to 3 after the first growth, this would still
        // show 3.
        Assert.Equal("4", ui.game_CurrentScore.text);
        Assert.Equal(4, ui.LocalBestScore);
    }

    [Fact]
    public void TheTextsFollowTheStoreAndOtherWritersAndAStandingScoreIsNotFormattedAgain()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.curTotalScore = 500f;
        ui.LocalBestScore = 900;
        // Adds 0.1, so the total is 500.1 and the text shows 500, well under the best of 900.
        ui.AddLength(0.01f);
        Assert.Equal("500", ui.game_CurrentScore.text);
        Assert.Equal("Best  900", ui.dead_BestScore.text);

        // Something else shows another text, and the store's best changes behind the texts' back:
        // the next growth shows what is true again.
        ui.game_CurrentScore.text = "0";
        // Written past the LocalBestScore property, so a best score remembered by the UI would be
        // out of date here.
        s.t.store.SetInt("LocakBestScore", 950);
        ui.AddLength(0.01f);
        Assert.Equal("500", ui.game_CurrentScore.text);
        Assert.Equal("Best  950", ui.home_BestScore.text);
        Assert.Equal("950", ui.win_BestScore.text);

        // Growth too small to change the number: the frame makes no garbage.
        ui.AddLength(0.001f);
        // The growth just before has already brought the texts up to date, so the loop measures
        // the steady case. A hundred steps add 0.001 each and move the total from about 500.21 to
        // 500.31, still 500 when truncated. The counter is per thread, so work on other threads
        // does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.AddLength(0.0001f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("500", ui.dead_CurrentScore.text);
    }

    [Fact]
    public void ReachingTheBestScoreExactlyWritesNothingButTheBigLevelEndRewritesIt()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.LocalBestScore = 7;
        ui.curTotalScore = 6.5f;
        // Taken after the best score was set to 7, because that assignment is a write as well.
        int before = s.store.WritesOf("LocakBestScore");

        ui.AddLength(0.05f);   // 7.0: truncated equal to the best, the test is strict

        Assert.Equal(before, s.store.WritesOf("LocakBestScore"));
        Assert.Equal("Best  7", ui.dead_BestScore.text);

        // The end of big level 0 tests with ≥ and stores the same value again.
        s.At(big: 0, global: 2);
        ui.ShowWin();
        s.host.RunFor(1.3f);
        Assert.True(ui.win.activeSelf);
        // One write is expected over the whole 1.3 s although 7 replaces 7; the count shows it
        // where the value cannot.
        Assert.Equal(before + 1, s.store.WritesOf("LocakBestScore"));
        Assert.Equal(7, ui.LocalBestScore);
    }

    [Theory]
    [InlineData(5, 5, false)]   // equal: nothing to report
    [InlineData(5, 4, true)]
    [InlineData(3, 9, false)]   // analytics already heard of a higher one
    public void BestScoreSyncReportsOnlyAGrowth(int local, int line, bool reports)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.LocalBestScore = local;
        ui.LineBestScore = line;
        // Both setters above have written by now, so what follows counts the sync alone.
        int writes = s.store.WritesOf("LineBestScore");
        s.calls.Clear();

        ui.SyncBestScore();

        // LineBestScore holds the highest score already reported: 5 against 4 raises it to 5 with
        // one write, while 3 against 9 leaves 9 and writes nothing.
        Assert.Equal(reports ? local : line, ui.LineBestScore);
        Assert.Equal(writes + (reports ? 1 : 0), s.store.WritesOf("LineBestScore"));
        Assert.Equal(reports, s.AnalyticsCalls.Any(c => c.Contains("best_score") && c.Contains(local.ToString(CultureInfo.InvariantCulture))));
    }

    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(5, 5, 0)]
    [InlineData(9, 4, 5)]
    public void ReduceCoinSpendsOnlyWhatTheBalanceHolds(int held, int spend, int left)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.CoinNumber = held;
        // Blanked so that a refused spend, which must not touch the text, can be told from one
        // that shows the new balance.
        ui.coinNumber_Text.text = "";

        ui.ReduceCoin(spend);

        // A spend is all or nothing: 3 coins against a price of 5 stay 3 and do not drop to 0.
        Assert.Equal(left, s.t.store.GetInt("CoinNumber"));
        Assert.Equal(held == left ? "" : left.ToString(CultureInfo.InvariantCulture), ui.coinNumber_Text.text);
    }

    [Theory]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]   // saturates instead of wrapping to a negative balance
    public void EachCoinIsStoredFlushedAndShown(int held, int after)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.CoinNumber = held;
        int saves = s.store.saves;

        ui.AddCoin();

        Assert.Equal(after, s.t.store.GetInt("CoinNumber"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.coinNumber_Text.text);
        // Asks for at least one more save, not an exact number; this holds for the saturated
        // balance too.
        Assert.True(s.store.saves > saves);
    }

    [Theory]
    [InlineData(0, "C..", "...")]
    [InlineData(1, ".C.", "P..")]
    [InlineData(2, "..C", "PP.")]
    [InlineData(3, "...", "PPP")]
    public void TheLightRowMarksPassedAndCurrentLittleLevels(int curlevel, string current, string passed)
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        // Clears the row the scene may already have, so the list holds just the three lights made
        // next.
        ui.DesTroyCurrentLight();
        ui.CreatLighting(3);

        ui.UpdateLightsState(curlevel);

        // Lights before curlevel are passed and the one at curlevel is current. With curlevel 3 of
        // 3 the index lies past the row: all are passed and none is current.
        Assert.Equal(current, Markers(ui, 0, 'C'));
        Assert.Equal(passed, Markers(ui, 1, 'P'));
    }

    [Fact]
    public void TheRowIsBuiltUnderItsContainerAndEmptiedAtOnce()
    {
        var s = new AttemptEndScene();
        var ui = s.ui;
        ui.DesTroyCurrentLight();
        // Destroyed objects leave at the end of the frame. Without this step old lights could
        // still be counted among the container's children below.
        s.host.RunFrames(1);

        ui.CreatLighting(4);
        Assert.Equal(4, ui.lightings.Count);
        Assert.All(ui.lightings, l => Assert.Same(ui.lightingParent, l.transform.parent));
        Assert.Equal(4, ui.lightingParent.childCount);
        // A new row marks its first light as current without a call to UpdateLightsState.
        Assert.Equal("C...", Markers(ui, 0, 'C'));

        // Copied because the list is emptied by the next call, and the old lights are still needed
        // to follow their destruction.
        var old = ui.lightings.ToArray();
        ui.DesTroyCurrentLight();
        Assert.Empty(ui.lightings);
        Assert.All(old, l => Assert.False(l.IsDestroyed));   // gone at the end of the frame
        s.host.RunFrames(1);
        Assert.All(old, l => Assert.True(l.IsDestroyed));

        ui.CreatLighting(0);
        Assert.Empty(ui.lightings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheResetKeyWipesTheStoreOnlyWithTheDeveloperSwitch(bool developer)
    {
        var s = new AttemptEndScene(developer);
        var ui = s.ui;
        ui.CoinNumber = 12;
        ui.LocalBestScore = 30;
        s.t.store.SetInt("CurrentLevelNumber", 7);
        s.t.store.SetString("LastOpenApp", "2026/12/22");
        int saves = s.store.saves;
        s.t.log.Clear();

        s.host.KeyDown(Key.K);
        // One frame sees the key down and one follows its release; the wipe must happen once over
        // both.
        s.host.RunFrames(1);
        s.host.KeyUp(Key.K);
        s.host.RunFrames(1);

        string[] keys = { "CoinNumber", "LocakBestScore", "CurrentLevelNumber", "LastOpenApp" };
        Assert.All(keys, k => Assert.Equal(!developer, s.t.store.HasKey(k)));
        Assert.Equal(developer ? new[] { "Delete Data" } : Array.Empty<string>(), s.t.log.Errors.ToArray());
        Assert.Equal(developer ? 1 : 0, s.store.deleteAlls);
        Assert.Equal(saves, s.store.saves);         // the wipe is not flushed by a save of its own
        Assert.Equal("12", ui.coinNumber_Text.text); // the text keeps the old balance
    }

    /// <summary>
    /// Gives one character per light in row order. It relies on the light's child order: child 0 is
    /// the current marker, child 1 the passed marker.
    /// </summary>
    private static string Markers(UI_Manager ui, int child, char on) =>
        new(ui.lightings.Select(l => l.transform.GetChild(child).gameObject.activeSelf ? on : '.').ToArray());
}
