using Arcwire.Game.Bot;
using Arcwire.Game.Scene;
using Xunit.Abstractions;

namespace Arcwire.Game.Tests.Bot;

/// <summary>
/// A part of the hour-long soak (the whole hour: <c>arcwire --headless --autoplay --play-for 3600</c>,
/// see docs/performance.md): the bot plays on past the last little level, where the game starts
/// over, with no exception, no warning and no error line. ARCWIRE_SOAK_SECONDS sets the game time
/// (600 s: all the levels once and the start of the second round).
/// </summary>
public class SoakTests(ITestOutputHelper log)
{
    private static double Seconds =>
        double.TryParse(Environment.GetEnvironmentVariable("ARCWIRE_SOAK_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 600;

    [Fact]
    public void The_bot_plays_round_the_levels_and_on_without_a_fault()
    {
        var t = new GameTestWorld(seed: 31);
        var output = new StringWriter();
        var run = new AutoPlayRun(t.host, 0, LevelStuff.GetNextBigLevelNum(LevelStuff.bigLevelStuffStrArr.Length - 1) - 1, output) { gameTimeLimit = Seconds };
        var starts = new List<int>();
        run.Bot.LevelStarted += starts.Add;
        t.host.Load(w => GameScene.Build(w));
        var outcome = run.Run();
        log.WriteLine(string.Join(Environment.NewLine, output.ToString().Split('\n').TakeLast(4)));

        Assert.True(outcome.Problems.Count == 0, string.Join(Environment.NewLine, outcome.Problems));
        Assert.Equal(0, t.world.exceptionCount);
        Assert.True(outcome.GameSeconds >= Seconds - 1, $"{outcome.GameSeconds:0} s played");
        int drawings = LevelDrawings.Load().Length;
        if (drawings == 88 && Seconds >= 600)
            Assert.True(starts.Count(l => l == 0) >= 2, "after the last little level the game starts over at the first");
    }
}
