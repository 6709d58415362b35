/*
 * Checks how LevelStuff maps a flat little-level index to its big level and place, draws stage
 * orders and obstacles from bands, and writes the results as table rows. The generator is static
 * and draws from the random source that a new GameTestWorld seeds, which is why worlds are created
 * and thrown away just before a draw. Fixed seeds make each run repeat the same draws.
 */
using System.Text.RegularExpressions;

namespace Arcwire.Game.Tests.Levels;

public class LevelGeneratorTests
{
    /// <summary>
    /// Big levels differ in size: 0 to 2 form big level 0, while 16 to 20 all lie in big level 5.
    /// 87 is the last index of the table, and 88, just past it, gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(15, 4)]
    [InlineData(16, 5)]
    [InlineData(87, 23)]
    [InlineData(88, 0)]
    public void BigLevelOfALittleLevel(int index, int big)
    {
        Assert.Equal(big, LevelStuff.GetBigLevel(index));
    }

    /// <summary>
    /// The position counts from the big level's first little level: 20 lies in big level 5, which
    /// starts at 16, so 20 - 16 = 4.
    /// </summary>
    [Theory]
    [InlineData(16, 5, 0)]
    [InlineData(20, 5, 4)]
    [InlineData(2, 0, 2)]
    [InlineData(87, 23, 3)]
    public void PositionInsideTheBigLevel(int index, int big, int position)
    {
        Assert.Equal(position, LevelStuff.GetLittleLevelInBig(index, big));
    }

    /// <summary>
    /// Both ends of a band belong to it. From the fifth place on, the band stays 5 to 6, as place 9
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 1, 4)]
    [InlineData(3, 3, 6)]
    [InlineData(4, 5, 6)]
    [InlineData(9, 5, 6)]
    public void StageOrderBandsCoverTheirWholeRange(int levelInBig, int min, int max)
    {
        _ = new GameTestWorld(seed: 7);
        var seen = Enumerable.Range(0, 400).Select(_ => LevelStuff.GetRandomStageIndex(levelInBig)).ToHashSet();
        // Comparing the whole set catches both a value outside the band and one that is never
        // drawn. 400 draws over at most four values leave practically no gap.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    /// <summary>
    /// The band follows bigLevel % 5, so 5 acts like 0 and 23 like 3. In C# -1 % 5 is -1, which
    /// matches no listed case and gets the last band, 10 to 17.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(5, 0, 3)]
    [InlineData(1, 2, 6)]
    [InlineData(2, 0, 9)]
    [InlineData(3, 2, 17)]
    [InlineData(4, 10, 17)]
    [InlineData(23, 2, 17)]
    [InlineData(-1, 10, 17)]
    public void ObstacleBandsCycleEveryFiveBigLevels(int bigLevel, int min, int max)
    {
        _ = new GameTestWorld(seed: 7);
        var seen = Enumerable.Range(0, 800).Select(_ => LevelStuff.GetRandomObstacleIndex(bigLevel, 0)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(12345)]
    public void EveryDraftedRowFollowsItsBandsAndReadsBackThroughTheCatalogue(int seed)
    {
        var t = new GameTestWorld(seed);
        var rows = LevelStuff.GenerateLittleLevelRows();
        Assert.Equal(88, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            // A row reads stage order, ring 1, ring 2, ring 3, as in "5,0|3|1"; the first
            // separator is a comma and the others are bars.
            var m = Regex.Match(rows[i], @"^(\d+),(\d+)\|(\d+)\|(\d+)$");
            Assert.True(m.Success, rows[i]);
            int s = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), a = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            int b = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), c = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            // Only neighbouring rings must differ; a and c are deliberately not compared, since
            // they may be equal.
            Assert.NotEqual(a, b);
            Assert.NotEqual(b, c);

            int big = LevelStuff.GetBigLevel(i);
            int pos = LevelStuff.GetLittleLevelInBig(i, big);
            // The bands are written out again here and in the obstacle line below, so a change to
            // the generator's bands must be made here as well.
            var (smin, smax) = pos <= 1 ? (0, 2) : pos == 2 ? (1, 4) : pos == 3 ? (3, 6) : (5, 6);
            Assert.InRange(s, smin, smax);
            var (omin, omax) = (big % 5) switch { 0 => (0, 3), 1 => (2, 6), 2 => (0, 9), 3 => (2, 17), _ => (10, 17) };
            foreach (var o in new[] { a, b, c }) Assert.InRange(o, omin, omax);

            var level = LevelStuff.ParseLittleLevelStuff(rows[i]);
            Assert.Equal(LevelStuff.GetStageOrder(s)!.StageOrders, level.StageOrder.StageOrders);
            Assert.All(level.ObstacleStuffArr, o => { Assert.NotNull(o.ObstacleSpeed); Assert.NotNull(o.ObstacleQuantity); });
            // Follows ring 2's index through the catalogue by hand: the second field of the
            // obstacle's record is its quantity index. This shows that the parser keeps the rings
            // in order.
            Assert.Equal(LevelStuff.GetObstacleQuantity(LevelStuff.ParseInt(LevelStuff.obstacleStuffStrArr[b].Split('|')[1]))!.FillDegs,
                level.ObstacleStuffArr[1].ObstacleQuantity.FillDegs);
        }
        // Neither drafting nor parsing the 88 rows may log anything.
        Assert.Empty(t.log.Entries);
    }

    [Fact]
    public void LittleLevelsTwentyAndFifteenGetTheBandsOfTheirPlace()
    {
        // 20: big level 5, position 4; 15: big level 4, position 3.
        for (int seed = 0; seed < 40; seed++)
        {
            _ = new GameTestWorld(seed);
            var rows = LevelStuff.GenerateLittleLevelRows();
            // Split at both separators, so item 0 is the stage order and items 1 to 3 are the
            // rings.
            var r20 = rows[20].Split(',', '|').Select(int.Parse).ToArray();
            Assert.InRange(r20[0], 5, 6);
            Assert.All(r20.Skip(1), o => Assert.InRange(o, 0, 3));
            var r15 = rows[15].Split(',', '|').Select(int.Parse).ToArray();
            Assert.InRange(r15[0], 3, 6);
            Assert.All(r15.Skip(1), o => Assert.InRange(o, 10, 17));
        }
    }

    [Fact]
    public void RingThreeMayRepeatRingOne()
    {
        bool seen = false;
        // One row with equal outer rings is enough, so the search ends at the first table that has
        // one.
        for (int seed = 0; seed < 20 && !seen; seed++)
        {
            _ = new GameTestWorld(seed);
            seen = LevelStuff.GenerateLittleLevelRows().Any(r => { var p = r.Split(',', '|'); return p[1] == p[3]; });
        }
        Assert.True(seen);
    }

    [Fact]
    public void TheFileHoldsOneQuotedRowWithACommaPerLine()
    {
        var dir = Directory.CreateTempSubdirectory("arcwire-gen-");
        try
        {
            var path = Path.Combine(dir.FullName, "output.txt");
            // Several lines of old text, so that appending to the file would show up in the line
            // comparison.
            File.WriteAllText(path, "old contents that must go\nmore\nand more\n");
            _ = new GameTestWorld(seed: 1);
            var expected = LevelStuff.GenerateLittleLevelRows();
            // Seeds again: the draft above has used up random numbers, and the file must come from
            // the same start to match it.
            _ = new GameTestWorld(seed: 1);
            LevelStuff.GeneratelittleLevelStuffStrArr(path);
            var text = File.ReadAllText(path);
            Assert.EndsWith(Environment.NewLine, text);
            var lines = File.ReadAllLines(path);
            Assert.Equal(expected.Select(r => "\"" + r + "\","), lines);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheSameSeedDraftsTheSameTable()
    {
        _ = new GameTestWorld(seed: 42);
        var first = LevelStuff.GenerateLittleLevelRows();
        // Without the second seeding the draft would carry on from where the first one stopped.
        _ = new GameTestWorld(seed: 42);
        Assert.Equal(first, LevelStuff.GenerateLittleLevelRows());
    }
}
