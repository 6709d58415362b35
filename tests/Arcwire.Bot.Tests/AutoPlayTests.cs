using Arcwire.Engine;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Bot;

/// <summary>The bot playing the whole game scene through its input, on the headless host.</summary>
public class AutoPlayTests
{
    private static (GameTestWorld t, AutoPlayRun run, StringWriter output) Game(int first, int last, int seed = 7, MemoryKeyValueStore? store = null)
    {
        var t = new GameTestWorld(seed, store);
        var output = new StringWriter();
        var run = new AutoPlayRun(t.host, first, last, output);
        AutoPlayRun.SeedProgress(t.store, first);
        t.host.Load(w => GameScene.Build(w));
        return (t, run, output);
    }

    private static string[] Lines(StringWriter output) => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every drawing there is, every little level won, one line each and the summary last.</summary>
    [Fact]
    public void The_bot_wins_every_little_level_that_has_a_drawing()
    {
        int drawings = LevelDrawings.Load().Length;
        var (t, run, output) = Game(0, drawings - 1);
        var outcome = run.Run();

        var lines = Lines(output);
        Assert.True(outcome.AllWon, output.ToString());
        Assert.Equal(drawings, outcome.Won);
        Assert.Equal($"won {drawings}/{drawings} little levels in {outcome.GameSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s game time", lines[^1]);
        Assert.Equal("autoplay: the game starts at little level 0 (1.1)", lines[0]);
        for (int level = 0; level < drawings; level++)
            Assert.Matches($@"^level {level} \(\d+\.\d+\): \d+ lamps, \d+ attempts?, \d+\.\d s$", lines[level + 1]);
        Assert.Equal(0, t.world.exceptionCount);
        // Every win was saved: the next run starts after the last level won.
        Assert.Equal(drawings, t.store.GetInt(AutoPlayRun.ProgressKey));
    }

    /// <summary>
    /// A careless bot (no margin at all) runs into the rings: it clicks restart on the game-over
    /// screen, which takes the game back to the big level's first little level, and plays on.
    /// </summary>
    [Fact]
    public void After_a_game_over_the_bot_clicks_restart_and_plays_the_big_level_again()
    {
        var (t, run, output) = Game(0, 5);
        run.Bot.marginDegrees = -400f;   // fires whatever the rings do
        run.maxAttempts = 3;
        var events = new List<(bool over, int level)>();
        run.Bot.LevelStarted += n => events.Add((false, n));
        run.Bot.GameOver += tally => events.Add((true, tally.level));
        run.Run();

        int overs = events.Count(e => e.over);
        Assert.True(overs > 0, output.ToString());
        Assert.True(run.Bot.Clicks >= overs, "every game over needs a click on restart");
        // After each game over the big level starts again from its first little level.
        string seen = string.Join(",", events.Select(e => (e.over ? "x" : "") + e.level));
        for (int i = 0; i < events.Count - 1; i++)
            if (events[i].over) Assert.True(events[i + 1] == (false, BigLevelStart(events[i].level)), seen);
        Assert.Equal(0, t.world.exceptionCount);
    }

    /// <summary>
    /// A level that cannot be finished (its lamps stop lighting after the first: the bot keeps
    /// firing into a clear ray for ever) is given up after a bounded stretch of game time and
    /// reported as lost, so the run ends and fails instead of hanging.
    /// </summary>
    [Fact]
    public void A_level_that_makes_no_progress_is_given_up_as_lost_after_a_bounded_game_time()
    {
        var (t, run, output) = Game(0, 2);
        run.noProgressSeconds = 30;
        run.afterFrame += () =>
        {
            if (GameManager.Instance is { } game && game && game.curIndex >= 2) game.increaseSpeed = 0f;
        };
        var outcome = run.Run();

        Assert.False(outcome.AllWon);
        Assert.Equal(0, outcome.Won);
        Assert.Equal(1, outcome.Played);
        var problem = Assert.Single(outcome.Problems);
        Assert.StartsWith("little level 0 (1.1): lost, no lamp lit and no new attempt for 30 s of game time", problem, StringComparison.Ordinal);
        Assert.InRange(outcome.GameSeconds, 30, 60);
        Assert.True(run.Bot.Presses > 0);
        Assert.Equal("won 0/1 little levels in " + outcome.GameSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s game time", Lines(output)[^1]);
        Assert.Equal(0, t.world.exceptionCount);
    }

    private static int BigLevelStart(int level)
    {
        int start = 0;
        for (int b = 0; LevelStuff.GetNextBigLevelNum(b) <= level; b++) start = LevelStuff.GetNextBigLevelNum(b);
        return start;
    }

    /// <summary>A range further on starts a fresh store at the range's big level; saved progress is resumed as it is.</summary>
    [Fact]
    public void A_range_starts_a_fresh_game_at_its_big_level_and_saved_progress_is_resumed()
    {
        var store = new MemoryKeyValueStore();
        var (_, run, output) = Game(4, 5, store: store);
        var started = new List<int>();
        run.Bot.LevelStarted += started.Add;
        var outcome = run.Run();
        Assert.Equal(3, started[0]);               // the first little level of big level 2
        Assert.Equal(2, outcome.Won);              // level 3 is played but outside the range
        Assert.DoesNotContain(Lines(output), l => l.StartsWith("level 3 ", StringComparison.Ordinal));

        var again = new MemoryKeyValueStore();
        again.SetInt(AutoPlayRun.ProgressKey, 1);  // saved: big level 1 under way
        var (_, resumed, _) = Game(4, 4, store: again);
        var order = new List<int>();
        resumed.Bot.LevelStarted += order.Add;
        resumed.Run();
        Assert.Equal(0, order[0]);
    }

    /// <summary>The next frame is never fired into a ring: every firing frame's ray is clear.</summary>
    [Fact]
    public void The_bot_fires_only_while_the_ray_is_clear()
    {
        var (t, run, _) = Game(0, 2, seed: 11);
        int mask = 1 << LayerMask.NameToLayer("Obstacle");
        int firing = 0;
        run.afterFrame = () =>
        {
            var game = GameManager.Instance;
            if (game.state != GameManager.State.Playing || !game.shooting) return;
            firing++;
            Assert.False(Physics.Raycast(game.startPos.position, System.Numerics.Vector3.UnitY, out var hit, float.PositiveInfinity, mask),
                $"frame {t.world.time.frameCount}: fired through a ring");
        };
        var outcome = run.Run();
        Assert.True(outcome.AllWon);
        Assert.True(firing > 60, $"{firing} firing frames");
    }
}
