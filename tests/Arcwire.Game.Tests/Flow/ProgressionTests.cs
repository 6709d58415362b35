/*
 * Checks how UI_Manager moves through the levels: where a saved run resumes, how the big level
 * follows from the global level number, and what is shown, logged and stored on each step. Scene
 * tests go through StartedScene, which fills the store, builds the scene and runs one frame; tests
 * of a single method put a bare UI_Manager on a new object. The counters in code start at 0, while
 * the texts and log lines start at 1. The log lines serve as a record of each level start, read
 * through LevelLines.
 */
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Flow;

public class ProgressionTests
{
    /// <summary>The whole game scene over a store holding <paramref name="saved"/>, after its first frame.</summary>
    private static (GameTestWorld t, SceneContext ctx) StartedScene(int? saved = null, Action<UI_Manager>? beforeStart = null)
    {
        var store = new MemoryKeyValueStore();
        // Without a saved number the key stays absent, which is a first run. Saving here leaves
        // nothing pending, so later HasUnsavedChanges checks concern only the code under test.
        if (saved is int s) { store.SetInt("CurrentLevelNumber", s); store.Save(); }
        var t = new GameTestWorld(store: store);
        var ctx = GameScene.Build(t.world);
        // Runs after the scene is built but before its first frame, the last moment to alter
        // UI_Manager before it starts.
        beforeStart?.Invoke(ctx.ui);
        t.host.RunFrames(1);
        return (t, ctx);
    }

    /// <summary>
    /// Picks the level lines from the log in the order written, so [^1] is the latest. A line gives
    /// the big level, the little level within it and the number of little levels in that big level.
    /// </summary>
    private static string[] LevelLines(GameTestWorld t) => t.log.Infos.Where(l => l.StartsWith("大关:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AFirstRunStartsBigLevelOneLittleLevelOneUnderTheHomeScreen()
    {
        var (t, ctx) = StartedScene();
        var ui = ctx.ui;
        Assert.Equal(0, t.world.exceptionCount);
        Assert.Equal(new[] { "大关:1, 小关:1, 这一大关关数:3" }, LevelLines(t));
        // Counted from 0, whereas the log line and the level texts for the same state say 1.
        Assert.Equal((0, 0, 0), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
        Assert.Equal("LEVEL 1", ui.level_Text.text);
        Assert.Equal("LEVEL 1", ui.passLevel_Text.text);
        Assert.Equal("Best  0", ui.home_BestScore.text);
        Assert.Equal("0", ui.coinNumber_Text.text);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(t.clock.Now, ui.startTime);

        Assert.True(ui.home.activeSelf);
        Assert.True(ui.inGameUI.activeSelf);
        Assert.False(ui.inGameUI.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(ui.gaming.activeSelf);
        Assert.False(ui.gameOver.activeSelf);
        Assert.False(ui.win.activeSelf);

        // Three lights, the first one current.
        Assert.Equal(3, ui.lightings.Count);
        Assert.All(ui.lightings, l => Assert.Same(ui.lightingParent, l.transform.parent));
        // Child 0 of a light marks the current level and child 1 a passed one.
        Assert.True(ui.lightings[0].transform.GetChild(0).gameObject.activeSelf);
        Assert.False(ui.lightings[0].transform.GetChild(1).gameObject.activeSelf);
        Assert.All(ui.lightings.Skip(1), l => Assert.False(l.transform.GetChild(0).gameObject.activeSelf));

        // The colour may be any from the list, so the test checks membership and not one value.
        Assert.Contains(ui.gameBGMat.color, ui.gameBG_Color);
        Assert.True(ui.gameBG_Color.Count >= 5);
    }

    /// <summary>
    /// A saved 5 lies in big level index 1, which begins at 3, so the run starts at 3 and the log
    /// says big level 2. The last big level begins at 84 and has 4 little levels, which makes 87
    /// the highest valid number and 88 the first past the end.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 1, "大关:2, 小关:1, 这一大关关数:3")]     // mid big level 1: back to its first little level
    [InlineData(3, 3, 1, "大关:2, 小关:1, 这一大关关数:3")]     // exactly on the boundary
    [InlineData(16, 16, 5, "大关:6, 小关:1, 这一大关关数:5")]
    [InlineData(87, 84, 23, "大关:24, 小关:1, 这一大关关数:4")]
    [InlineData(88, 0, 0, "大关:1, 小关:1, 这一大关关数:3")]    // past the end: from the very start
    public void ARunResumesAtTheFirstLittleLevelOfTheSavedBigLevel(int saved, int global, int big, string line)
    {
        var (t, ctx) = StartedScene(saved);
        Assert.Equal(new[] { line }, LevelLines(t));
        Assert.Equal(global, ctx.ui.curLevelNum);
        Assert.Equal(big, ctx.ui.bigLevelNum);
        Assert.Equal(global, ctx.ui.startBigLevelNum);
        // One light for each little level, with the count parsed from the level table's text
        // entry.
        Assert.Equal(int.Parse(LevelStuff.bigLevelStuffStrArr[big], CultureInfo.InvariantCulture), ctx.ui.lightings.Count);
        Assert.Equal("LEVEL " + (big + 1), ctx.ui.level_Text.text);
    }

    /// <summary>
    /// For example, big level 4 begins at 12 and big level 5 at 16, so 15 still belongs to 4, with
    /// start 12.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 3)]
    [InlineData(5, 1, 3)]
    [InlineData(15, 4, 12)]
    [InlineData(20, 5, 16)]
    [InlineData(87, 23, 84)]
    public void SetCurNumFindsTheBigLevelAndItsFirstLittleLevel(int num, int big, int start)
    {
        // The world comes first because the GameObject below is created without naming one.
        _ = new GameTestWorld();
        var ui = new GameObject("flow").AddComponent<UI_Manager>();
        ui.SetCurNum(num);
        Assert.Equal((num, big, start), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
    }

    [Theory]
    [InlineData(88)]
    [InlineData(500)]
    public void SetCurNumPastTheLastBigLevelKeepsTheBigLevel(int num)
    {
        _ = new GameTestWorld();
        var ui = new GameObject("flow").AddComponent<UI_Manager>();
        // Values unlike the defaults, so that a reset to 0 would show. The number itself is still
        // taken over; the return to level 0 for a saved 88 belongs to startup, not to this method.
        ui.bigLevelNum = 7;
        ui.startBigLevelNum = 21;
        ui.SetCurNum(num);
        Assert.Equal((num, 7, 21), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
    }

    [Fact]
    public void StartNextLevelAcrossABigLevelBoundaryStoresTheNewBigLevel()
    {
        var (t, ctx) = StartedScene();
        var ui = ctx.ui;
        // Level 2 is the last of the three in big level 0, so the next step crosses the boundary.
        ui.SetCurNum(2);
        t.log.Clear();
        ui.StartNextLevel();
        Assert.Equal((3, 1, 3), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
        // The default of -1 tells a missing key apart from a stored big level.
        Assert.Equal(1, t.store.GetInt("BigLevelNumber", -1));
        Assert.False(t.store.HasUnsavedChanges);
        Assert.Equal(new[] { "大关:2, 小关:1, 这一大关关数:3" }, LevelLines(t));
        Assert.Equal("LEVEL 2", ui.level_Text.text);
    }

    [Fact]
    public void StartNextLevelInsideABigLevelLeavesTheBigLevelAlone()
    {
        var (t, ctx) = StartedScene(saved: 3);
        var ui = ctx.ui;
        ui.StartNextLevel();
        Assert.Equal((4, 1, 3), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
        // The key is written only on crossing into a new big level, so a step from 3 to 4 leaves
        // it absent.
        Assert.False(t.store.HasKey("BigLevelNumber"));
        Assert.Equal("大关:2, 小关:2, 这一大关关数:3", LevelLines(t)[^1]);
    }

    [Fact]
    public void StartLevelInBigLevelMovesTheLightsAndAWonLevelSavesTheNextNumber()
    {
        var (t, ctx) = StartedScene(saved: 4);
        var ui = ctx.ui;
        // The argument is an offset within the big level: the saved 4 resumed at its start, 3, and
        // 3 + 2 gives 5.
        ui.StartLevelInBigLevel(2);
        Assert.Equal(5, ui.curLevelNum);
        Assert.Equal("大关:2, 小关:3, 这一大关关数:3", LevelLines(t)[^1]);
        var current = ui.lightings.Select(l => l.transform.GetChild(0).gameObject.activeSelf).ToArray();
        var passed = ui.lightings.Select(l => l.transform.GetChild(1).gameObject.activeSelf).ToArray();
        Assert.Equal(new[] { false, false, true }, current);
        Assert.Equal(new[] { true, true, false }, passed);

        ui.SaveCurLevelNumber();
        // Stores the level after the current one, 5 + 1 = 6, so that a won level is not counted as
        // still to play.
        Assert.Equal(6, t.store.GetInt("CurrentLevelNumber"));
        Assert.False(t.store.HasUnsavedChanges);
    }

    [Fact]
    public void StartLevelBuildsTheLevelAtTheFirePointFromItsDrawingAndCatalogueEntry()
    {
        var (t, ctx) = StartedScene(saved: 3);
        var ui = ctx.ui;
        Assert.True(ui.levelSvgs.Length > 4);
        var first = ui.curLevel!;
        Assert.True(first);
        Assert.Null(first.transform.parent);
        Assert.Equal(ctx.firePos.position, first.transform.position);
        var manager = first.GetComponent<LevelManager>()!;
        // Drawings and catalogue entries share the global little level number as their index, so
        // the two lists must stay in step.
        Assert.Same(ui.levelSvgs[3], manager.neonSvg);
        Assert.Equal(LevelStuff.GetLittleLevelStuff(3)!.StageOrder.StageOrders, manager.stages);

        ui.StartNextLevel();
        Assert.True(first.IsDestroyed);                  // at once, not at the end of the frame
        var next = ui.curLevel!.GetComponent<LevelManager>()!;
        Assert.Same(ui.levelSvgs[4], next.neonSvg);
        Assert.Equal(LevelStuff.GetLittleLevelStuff(4)!.StageOrder.StageOrders, next.stages);
        t.host.RunFrames(2);
        Assert.Equal(0, t.world.exceptionCount);
    }

    [Fact]
    public void StartLevelBeyondTheDrawingsBuildsNoLevelButUpdatesTheRest()
    {
        // Emptied before the first frame, so startup builds no level either and the old one below
        // is the only one to clear away.
        var (t, ctx) = StartedScene(beforeStart: ui => ui.levelSvgs = Array.Empty<string>());
        var ui = ctx.ui;
        var old = new GameObject("previous level");
        ui.curLevel = old;
        // The three panels are set to the opposite of what a level start should leave, so each
        // check below proves a real change.
        ui.gameOver.SetActive(true);
        ui.win.SetActive(true);
        ui.gaming.SetActive(false);
        // Moves the clock on, so that startTime matches only if StartLevel sets it anew.
        t.clock.Advance(TimeSpan.FromMinutes(3));
        // StartLevel does not stand alone here: the texts show the big level that SetCurNum works
        // out first, index 5 for number 16, hence LEVEL 6.
        ui.SetCurNum(16);
        ui.StartLevel(16);
        Assert.True(old.IsDestroyed);                    // at once, not at the end of the frame
        Assert.False(ui.gameOver.activeSelf);
        Assert.False(ui.win.activeSelf);
        Assert.True(ui.gaming.activeSelf);
        Assert.Equal("LEVEL 6", ui.level_Text.text);
        Assert.Equal("LEVEL 6", ui.passLevel_Text.text);
        Assert.Equal(t.clock.Now, ui.startTime);
        Assert.Equal("大关:6, 小关:1, 这一大关关数:5", LevelLines(t)[^1]);
    }

    [Fact]
    public void APauseOutsideAnAdEndsTheFirstPlayReportAndSyncsTheBestScore()
    {
        var (t, ctx) = StartedScene();
        t.store.SetInt("LocakBestScore", 40);
        t.store.Save();
        // Losing the focus acts as the pause. It writes the first-play key and copies the 40 under
        // LocakBestScore to LineBestScore, all saved at once.
        t.host.SetFocus(false);
        Assert.Equal(1, t.store.GetInt("FirstOpenAppToUploadFirstPlayLevel"));
        Assert.Equal(40, t.store.GetInt("LineBestScore"));
        Assert.False(t.store.HasUnsavedChanges);

        // The key is removed so that a second write would be noticed: regaining the focus must not
        // count as another pause.
        t.store.DeleteKey("FirstOpenAppToUploadFirstPlayLevel");
        t.store.Save();
        t.host.SetFocus(true);
        Assert.False(t.store.HasKey("FirstOpenAppToUploadFirstPlayLevel"));
    }

    [Fact]
    public void APauseWhileAnAdIsUpChangesNothing()
    {
        var (t, ctx) = StartedScene();
        ctx.ui.isShowAd = true;
        t.host.SetFocus(false);
        Assert.False(t.store.HasKey("FirstOpenAppToUploadFirstPlayLevel"));
    }

    [Fact]
    public void TheControllerListensToTheAdCallbacksWhileEnabled()
    {
        _ = new GameTestWorld();
        var ui = new GameObject("flow").AddComponent<UI_Manager>();
        Assert.Same(ui, QoSingleMono<UI_Manager>.Instance);
        // The callback lists are reached through the type and not through ui, so an exact count of
        // 1 also needs them free of listeners left by earlier tests.
        Assert.Equal(1, GPAdsManager.OnWatchRewardedCompleted.Count);
        Assert.Equal(1, GPAdsManager.OnCloseInterstitial.Count);
        Assert.Equal(1, GPAdsManager.OnCloseRewardVideo.Count);
        ui.enabled = false;
        Assert.Equal(0, GPAdsManager.OnWatchRewardedCompleted.Count);
        Assert.Equal(0, GPAdsManager.OnCloseInterstitial.Count);
        Assert.Equal(0, GPAdsManager.OnCloseRewardVideo.Count);
    }

    [Fact]
    public void NextBigLevelTweensTheBackgroundToAnotherListedColour()
    {
        var (t, ctx) = StartedScene();
        var ui = ctx.ui;
        // With a single colour in the list the target is certain, and it differs from the black
        // set below.
        ui.gameBG_Color = new List<Color> { Color.FromHex("#102030") };
        ui.gameBGMat.color = Color.FromHex("#000000");
        ui.SetCurNum(2);
        ui.NextBigLevel();
        Assert.True(ui.isTranslateGrid);
        // Half a second in, the colour must lie between both ends; after 1.1 s in all, the tween
        // must have landed exactly on the target.
        t.host.RunFor(0.5f);
        Assert.NotEqual(Color.FromHex("#000000"), ui.gameBGMat.color);
        Assert.NotEqual(Color.FromHex("#102030"), ui.gameBGMat.color);
        t.host.RunFor(0.6f);
        Assert.Equal(Color.FromHex("#102030"), ui.gameBGMat.color);
        // The switch has run on into the next big level.
        Assert.Equal((3, 1), (ui.curLevelNum, ui.bigLevelNum));
    }
}
