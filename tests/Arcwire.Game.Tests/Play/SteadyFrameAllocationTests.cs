using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

/// <summary>
/// The frames a player spends most of the game in make no garbage: firing (the score rising, the
/// best score beaten every frame or standing above), waiting with the rings turning, and the
/// revival offer counting down. A frame that lights a new lamp, grows or drops the line, switches
/// a stage or wins may allocate; those are left out by what the frame did, never by its size.
/// Allocation on the headless host with a fixed step does not depend on the machine.
/// </summary>
public class SteadyFrameAllocationTests
{
    /// <summary>An ad plug-in with a rewarded video always ready, keeping no record of its calls.</summary>
    private sealed class ReadyAds : INativeClass, INativeInstance
    {
        public object? CallStatic(string method, object?[] args) => method == "instance" ? this : null;
        public object? Call(string method, object?[] args) => method == "hasRewardVideo" ? true : null;
    }

    /// <summary>The whole game scene over a fresh memory store, started at little level <paramref name="saved"/>.</summary>
    private static (GameTestWorld t, SceneContext ctx) Started(int saved)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevelNumber", saved);
        store.Save();
        var t = new GameTestWorld(store: store);
        t.world.bridge.Register(ZRSDK.AdsManager.PluginClass, new ReadyAds());
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(2);
        return (t, ctx);
    }

    /// <summary>What one frame allocated on this thread.</summary>
    private static long Frame(GameTestWorld t)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.host.RunFrames(1);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Fire held on the first stage of little level 1 (no ring up), with the score far past the
    /// small numbers: each frame that neither lights a new lamp nor changes the line allocates
    /// nothing, also while it raises the best score and its texts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FiringFramesAllocateNothingWhetherTheBestScoreIsBeatenOrNot(bool beatingTheBest)
    {
        var (t, ctx) = Started(saved: 0);
        var ui = ctx.ui;
        var game = GameManager.Instance;
        ui.curTotalScore = 40_000f;
        ui.LocalBestScore = beatingTheBest ? 30_000 : 900_000;
        // Three lamps lit as in play first (each lamp's highlight and its end run a few times),
        // then the others slowly: most frames of the stage light no new lamp.
        t.host.KeyDown(Key.Space);
        Assert.True(t.host.RunUntil(() => game.curIndex >= 3, 2f));
        game.increaseSpeed /= 8f;
        t.host.RunFor(0.4f);
        Assert.True(game.shooting);

        int steady = 0, bestRaised = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 120 && game.shooting && game.state == GameManager.State.Playing; i++)
        {
            int lamp = game.curIndex, nodes = game.electricLine.transform.childCount, best = ui.LocalBestScore;
            long bytes = Frame(t);
            if (game.curIndex != lamp || game.electricLine.transform.childCount != nodes || !game.shooting) continue;
            steady++;
            if (ui.LocalBestScore > best) bestRaised++;
            if (bytes != 0) allocating.Add($"frame {t.world.time.frameCount}: {bytes} B");
        }

        Assert.True(steady >= 40, $"only {steady} steady firing frames ({bestRaised} raised the best)");
        Assert.Empty(allocating);
        Assert.Equal(beatingTheBest, bestRaised >= 5);
        // The texts show the numbers as they are now.
        int score = (int)ui.curTotalScore;
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.game_CurrentScore.text);
        Assert.Equal("Best  " + ui.LocalBestScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.home_BestScore.text);
        Assert.Equal(0, t.world.exceptionCount);
    }

    /// <summary>
    /// The first little level of big level 2 waiting for a press: the rings turn on their speed
    /// schedules, lamps flicker now and then. Ten seconds of such frames allocate nothing, except
    /// those in which a ring starts the next step of its schedule (a new speed tween).
    /// </summary>
    [Fact]
    public void WaitingFramesWithTheRingsTurningAllocateNothing()
    {
        var (t, _) = Started(saved: 3);
        t.host.RunFor(1f);
        int steady = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            int tweens = t.world.LiveTweenCount;
            long bytes = Frame(t);
            if (t.world.LiveTweenCount > tweens) continue;
            steady++;
            if (bytes != 0) allocating.Add($"frame {t.world.time.frameCount}: {bytes} B");
        }
        Assert.True(steady >= 590, $"only {steady} of 600 frames started no tween");
        Assert.Empty(allocating);
        Assert.Equal(0, t.world.exceptionCount);
    }

    /// <summary>
    /// A loss with the revival offered: once the game-over screen is up, its countdown (a digit a
    /// second, the ring emptying every 0.04 s) allocates nothing, frame after frame.
    /// </summary>
    [Fact]
    public void TheRevivalCountdownAllocatesNothing()
    {
        var (t, ctx) = Started(saved: 3);
        var ui = ctx.ui;
        GameManager.Instance.state = GameManager.State.Waiting;
        ui.ShowGameOver();
        Assert.True(t.host.RunUntil(() => ui.IsInvoking(nameof(UI_Manager.ResurrectionCountdown)), 3f));
        t.host.RunFor(0.3f);
        string digitBefore = ui.countDown_Text.text;

        var allocating = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            long bytes = Frame(t);
            if (bytes != 0) allocating.Add($"frame {t.world.time.frameCount}: {bytes} B");
        }

        Assert.Empty(allocating);
        Assert.True(ui.resurrection_Button.gameObject.activeSelf);
        Assert.NotEqual(digitBefore, ui.countDown_Text.text);
        Assert.Equal(0, t.world.exceptionCount);
    }
}
