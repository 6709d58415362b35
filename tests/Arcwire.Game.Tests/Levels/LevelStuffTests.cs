/*
 * Checks how LevelStuff turns its static string tables into level records, from separators and
 * nested rows to scaling and bad input. A little level row names a stage order and three rings by
 * index, so the tests go both through the Parse methods, which take a row as text, and the Get
 * methods, which find it by number. Tests that need a broken row overwrite an entry of the shared
 * table and restore it in a finally block, because other tests read the same arrays. Where logging
 * matters, a GameTestWorld is made first and its log is compared afterwards.
 */
using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Levels;

public class LevelStuffTests
{
    [Fact]
    public void TablesHaveTheirRowCountsAndTheBigLevelsAddUpToTheLittleLevels()
    {
        // These counts come back below as the first index past the end (88, 7, 18 and 8 in the
        // null lookups, 24 in the throwing one), so adding a row to a table means changing those
        // tests too.
        Assert.Equal(8, LevelStuff.obstacleQuantityStrArr.Length);
        Assert.Equal(7, LevelStuff.obstacleSpeedStrArr.Length);
        Assert.Equal(18, LevelStuff.obstacleStuffStrArr.Length);
        Assert.Equal(7, LevelStuff.stageOrderStrArr.Length);
        Assert.Equal(88, LevelStuff.littleLevelStuffStrArr.Length);
        Assert.Equal(24, LevelStuff.bigLevelStuffStrArr.Length);
        Assert.Equal(7, LevelStuff.obstacleStuffRandomStrArr.Length);
        // The running sum over the 24 big levels has to end exactly at the 88 little levels, or
        // the last big level would point past the table or leave rows unreachable.
        Assert.Equal(LevelStuff.littleLevelStuffStrArr.Length, LevelStuff.GetNextBigLevelNum(23));
    }

    [Fact]
    public void EveryShippedLittleLevelReadsCompletely()
    {
        _ = new GameTestWorld();
        for (int i = 0; i < LevelStuff.littleLevelStuffStrArr.Length; i++)
        {
            var l = LevelStuff.GetLittleLevelStuff(i);
            Assert.NotNull(l);
            Assert.NotNull(l!.StageOrder);
            Assert.Equal(3, l.ObstacleStuffArr.Length);
            foreach (var o in l.ObstacleStuffArr)
            {
                Assert.NotNull(o.ObstacleSpeed);
                Assert.NotNull(o.ObstacleQuantity);
                // A step is a pair split over two parallel arrays, so index i must exist in both.
                Assert.Equal(o.ObstacleSpeed.Accs.Length, o.ObstacleSpeed.AccContinuousTimes.Length);
            }
        }
    }

    /// <summary>
    /// Bit values are 1, 2 and 4 for rings 1, 2 and 3, the same as in LevelScene.Mask. The masks 6,
    /// 2, 1 therefore show rings 2 and 3, then ring 2, then ring 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 2 })]
    [InlineData(3, new[] { 4, 2, 1 })]
    [InlineData(4, new[] { 4, 3, 1 })]
    [InlineData(6, new[] { 6, 2, 1 })]
    public void StageOrdersAreBinaryMasksWithRingOneRightmost(int index, int[] masks)
    {
        Assert.Equal(masks, LevelStuff.GetStageOrder(index)!.StageOrders);
    }

    [Fact]
    public void TheFullWidthCommaSeparatesLikeTheComma()
    {
        Assert.Equal(new[] { 6, 2, 1 }, LevelStuff.ParseStageOrder("110，010，001").StageOrders);
        Assert.Equal(new[] { 30, 130, 60 }, LevelStuff.ParseObstacleQuantity("30，130,60").FillDegs);
        var speed = LevelStuff.ParseObstacleSpeed("0，115|2.5，10|0")!;
        Assert.Equal(new[] { 115f, 10f }, speed.Accs);
        Assert.Equal(new[] { 2.5f, 0f }, speed.AccContinuousTimes);
        // The number before the first comma is an index, not a mask: 6 selects the stage order row
        // that reads 6, 2, 1. The ring indexes 17, 15 and 1 follow, separated by bars.
        var level = LevelStuff.ParseLittleLevelStuff("6，17|15|1");
        Assert.Equal(new[] { 6, 2, 1 }, level.StageOrder.StageOrders);
    }

    [Fact]
    public void ObstacleSpeedFollowsTheLittleLevelOnlyWhileTheFlowControllerRuns()
    {
        var t = new GameTestWorld();
        // With no controller present the row comes back unscaled, which gives the baseline for the
        // comparisons below.
        var plain = LevelStuff.GetObstacleSpeed(5)!;
        Assert.Equal(0f, plain.Speed);
        Assert.Equal(new[] { 115f, 10f, -120f, -10f }, plain.Accs);
        Assert.Equal(new[] { 2.5f, 0f, 2.5f, 0f }, plain.AccContinuousTimes);

        var ui = new GameObject("flow").AddComponent<UI_Manager>();
        ui.curLevelNum = 0;
        Assert.Equal(new[] { 115f, 10f, -120f, -10f }, LevelStuff.GetObstacleSpeed(5)!.Accs);

        // At little level 50 the factor is 2, so 115 becomes 230 and -120 becomes -240. The
        // durations stay at 2.5 and 0, because only the Accs are scaled.
        ui.curLevelNum = 50;
        var doubled = LevelStuff.GetObstacleSpeed(5)!;
        Assert.Equal(new[] { 230f, 20f, -240f, -20f }, doubled.Accs);
        Assert.Equal(new[] { 2.5f, 0f, 2.5f, 0f }, doubled.AccContinuousTimes);

        // A controller that has gone away no longer scales.
        EngineObject.DestroyImmediate(ui.gameObject);
        Assert.Equal(new[] { 115f, 10f, -120f, -10f }, LevelStuff.GetObstacleSpeed(5)!.Accs);
        Assert.Empty(t.log.Entries);
    }

    [Fact]
    public void DecimalsReadTheSameUnderADecimalCommaCulture()
    {
        // The current culture outlives the test body on this thread, so it is saved here and
        // restored in the finally block even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("2,5", 2.5f.ToString(CultureInfo.CurrentCulture));   // the culture really writes commas
            _ = new GameTestWorld();
            var s = LevelStuff.GetObstacleSpeed(6)!;
            // Under de-DE the point is a group separator, so a culture-dependent parse would read
            // 3.5 as 35. The expected value holds only if the parser ignores the current culture.
            Assert.Equal(new[] { 3.5f, 0f, 3.5f, 0f }, s.AccContinuousTimes);
            Assert.Equal(new[] { 115f, 10f, -160f, -10f }, s.Accs);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void AScheduleWithoutStepsHasEmptyLists()
    {
        // A row without a comma holds just the initial speed. The lists must be empty rather than
        // null, so that callers can loop over them.
        var s = LevelStuff.ParseObstacleSpeed("0")!;
        Assert.Equal(0f, s.Speed);
        Assert.Empty(s.Accs);
        Assert.Empty(s.AccContinuousTimes);
    }

    /// <summary>
    /// Two different lines tell the failures apart: a step that does not split into two parts logs
    /// the first, a number that does not parse logs the second. In the second row the good step
    /// 115|10 is not kept, as one bad step makes the whole schedule null.
    /// </summary>
    [Theory]
    [InlineData("0,115", "切分错误")]          // a step that is not a pair
    [InlineData("0,115|10,20", "切分错误")]
    [InlineData("2.5,115|10", "catch 错误")]   // the initial speed is a whole number
    [InlineData("0,fast|10", "catch 错误")]
    public void UnreadableSchedulesLogTheirLineAndAnswerNull(string row, string line)
    {
        var t = new GameTestWorld();
        var saved = LevelStuff.obstacleSpeedStrArr[0];
        try
        {
            // The replaced text takes effect because the lookup parses the row at the time of the
            // call.
            LevelStuff.obstacleSpeedStrArr[0] = row;
            Assert.Null(LevelStuff.GetObstacleSpeed(0));
        }
        finally { LevelStuff.obstacleSpeedStrArr[0] = saved; }
        Assert.Equal(new[] { line }, t.log.Errors);
    }

    [Fact]
    public void ScheduleIndexOutsideTheTableLogsTheCatchLine()
    {
        var t = new GameTestWorld();
        // The table has 7 rows, so 7 is the first index past the end; -1 covers the other side.
        // Both end in the same line as an unparsable number, one entry per call.
        Assert.Null(LevelStuff.GetObstacleSpeed(7));
        Assert.Null(LevelStuff.GetObstacleSpeed(-1));
        Assert.Equal(new[] { "catch 错误", "catch 错误" }, t.log.Errors);
    }

    [Fact]
    public void OtherLookupsAnswerNullSilentlyOutsideTheirTables()
    {
        // Unlike the speed lookup, these leave the log empty, so a caller learns of a bad index
        // only from the null.
        var t = new GameTestWorld();
        Assert.Null(LevelStuff.GetLittleLevelStuff(88));
        Assert.Null(LevelStuff.GetLittleLevelStuff(-1));
        Assert.Null(LevelStuff.GetStageOrder(7));
        Assert.Null(LevelStuff.GetObstacleStuff(18));
        Assert.Null(LevelStuff.GetObstacleQuantity(8));
        Assert.Null(LevelStuff.GetObstacleStuffRandom(7));
        Assert.Empty(t.log.Entries);
    }

    [Fact]
    public void ANestedRowThatCannotBeReadLeavesItsSlotNull()
    {
        _ = new GameTestWorld();
        var saved = LevelStuff.littleLevelStuffStrArr[0];
        try
        {
            // The stage order and ring 2 point outside their tables, yet the level itself is
            // returned with the readable rings 1 and 3. Callers have to check the slots as well as
            // the level.
            LevelStuff.littleLevelStuffStrArr[0] = "9,0|99|1";     // no stage order 9, no ring 99
            var l = LevelStuff.GetLittleLevelStuff(0)!;
            Assert.Null(l.StageOrder);
            Assert.NotNull(l.ObstacleStuffArr[0]);
            Assert.Null(l.ObstacleStuffArr[1]);
            Assert.NotNull(l.ObstacleStuffArr[2]);

            // Two rings instead of three is a fault of the row itself, so here the whole level is
            // null.
            LevelStuff.littleLevelStuffStrArr[0] = "0,0|1";          // too few rings
            Assert.Null(LevelStuff.GetLittleLevelStuff(0));
        }
        finally { LevelStuff.littleLevelStuffStrArr[0] = saved; }
    }

    [Fact]
    public void LittleLevelZeroIsAnEmptyRingTheQuarterArcAndAnEmptyRing()
    {
        _ = new GameTestWorld();
        var l = LevelStuff.GetLittleLevelStuff(0)!;
        // The first stage shows no ring and the second shows ring 2 alone, which is the one with
        // the 90 degree arc.
        Assert.Equal(new[] { 0, 2 }, l.StageOrder.StageOrders);
        Assert.Equal(new[] { 0 }, l.ObstacleStuffArr[0].ObstacleQuantity.FillDegs);
        Assert.Equal(new[] { 0f }, l.ObstacleStuffArr[0].ObstacleSpeed.Accs);
        Assert.Equal(new[] { 90 }, l.ObstacleStuffArr[1].ObstacleQuantity.FillDegs);
        Assert.Equal(new[] { 115f }, l.ObstacleStuffArr[1].ObstacleSpeed.Accs);
        Assert.Equal(new[] { 10f }, l.ObstacleStuffArr[1].ObstacleSpeed.AccContinuousTimes);
    }

    [Fact]
    public void EveryLookupHandsOutItsOwnRecords()
    {
        _ = new GameTestWorld();
        var l = LevelStuff.GetLittleLevelStuff(28)!;     // "2,16|7|16": rings 1 and 3 alike
        var r1 = l.ObstacleStuffArr[0];
        var r3 = l.ObstacleStuffArr[2];
        // Both rings are read from row 16, so equal content in separate arrays proves that a row
        // is parsed anew for each ring.
        Assert.NotSame(r1, r3);
        Assert.NotSame(r1.ObstacleSpeed.Accs, r3.ObstacleSpeed.Accs);
        Assert.Equal(r1.ObstacleSpeed.Accs, r3.ObstacleSpeed.Accs);
        Assert.Equal(r1.ObstacleQuantity.FillDegs, r3.ObstacleQuantity.FillDegs);

        // A ring negating its copy (as a flipped ring does) changes nobody else's.
        for (int i = 0; i < r1.ObstacleSpeed.Accs.Length; i++) r1.ObstacleSpeed.Accs[i] = -r1.ObstacleSpeed.Accs[i];
        // With shared arrays the negation above would turn 115 into -115 here or in ring 3.
        Assert.Equal(115f, LevelStuff.GetObstacleSpeed(5)!.Accs[0]);
        Assert.Equal(115f, r3.ObstacleSpeed.Accs[0]);
    }

    /// <summary>
    /// The sum includes the big level asked for: 16 up to index 4 and 21 up to index 5 means that
    /// big level 5 holds 5 little levels.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 16)]
    [InlineData(5, 21)]
    [InlineData(23, 88)]
    public void NextBigLevelNumIsTheRunningSum(int big, int next)
    {
        Assert.Equal(next, LevelStuff.GetNextBigLevelNum(big));
    }

    [Fact]
    public void NextBigLevelNumFailsForABigLevelThatDoesNotExist()
    {
        // The sum runs off the end of the 24 rows and throws, where the record lookups answer
        // null.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => LevelStuff.GetNextBigLevelNum(24));
    }

    [Fact]
    public void RandomPercentRowsAddUpToOneHundred()
    {
        Assert.Equal(new[] { 50, 50, 0 }, LevelStuff.GetObstacleStuffRandom(2)!.RandomPercents);
        for (int i = 0; i < 7; i++) Assert.Equal(100, LevelStuff.GetObstacleStuffRandom(i)!.RandomPercents.Sum());
    }
}
