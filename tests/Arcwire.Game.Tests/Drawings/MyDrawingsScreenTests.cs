/*
 * Drives the "My drawings" list as a player would, with pointer presses on a fully built game
 * scene. Scene prepares a store with saved progress and a drawings folder, OpenList opens the list
 * from the home screen and waits for its files, and Click presses a widget. The tests then check
 * the list, the running drawing and the store, where the values in Progress must come through
 * unchanged.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Drawings;

/// <summary>"My drawings" in the game scene: the list, playing a drawing, and the game's progress
/// left alone.</summary>
public class MyDrawingsScreenTests
{
    /// <summary>The keys of the game's own progress, with what a player half-way through has in them.</summary>
    private static readonly (string Key, int Value)[] Progress =
    {
        ("CurrentLevelNumber", 5), ("BigLevelNumber", 1), ("TotalPassLevelNumber", 3), ("LocakBestScore", 40), ("LineBestScore", 40),
    };

    /// <summary>
    /// Store and folder are in place before the scene is built, so the build already finds the
    /// saved progress and the drawings. One frame is then run to let the components start. The
    /// caller keeps ownership of the folder.
    /// </summary>
    private static (GameTestWorld t, SceneContext ctx) Scene(string folder)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in Progress) store.SetInt(key, value);
        store.Save();
        var t = new GameTestWorld(store: store);
        UIInput.Install(t.world);
        t.world.SetService(new DrawingsFolder(folder));
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(1);
        return (t, ctx);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their mean is the widget's centre. Press and
    /// release get a frame each, because the scene handles input as frames run.
    /// </summary>
    private static void Click(GameTestWorld t, Component widget)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var screen = Camera.main!.WorldToScreenPoint((c[0] + c[2]) / 2f);
        var p = new Vector2(screen.X, screen.Y);
        t.host.PointerDown(p);
        t.host.RunFrames(1);
        t.host.PointerUp(p);
        t.host.RunFrames(1);
    }

    /// <summary>
    /// Needs the home screen's button to be within reach of the pointer. Reading is null when there
    /// is nothing to wait for; otherwise the wait ends after 60 seconds with a failure instead of
    /// hanging the run.
    /// </summary>
    private static MyDrawingsScreen OpenList(GameTestWorld t, SceneContext ctx)
    {
        var button = ctx.ui.home.transform.Find("MyDrawings")!.GetComponent<Button>()!;
        Click(t, button);
        var screen = ctx.canvas.transform.Find("MyDrawingsScreen")!.GetComponent<MyDrawingsScreen>()!;
        Assert.True(screen.gameObject.activeSelf);
        // The folder is read on another thread: wait for it, then one frame shows the rows.
        Assert.True(screen.Reading?.Wait(TimeSpan.FromSeconds(60)) ?? true, "the folder was never read");
        t.host.RunFrames(1);
        Assert.True(screen.IsLoaded);
        return screen;
    }

    /// <summary>
    /// The broken file stops inside its path tag, so it cannot be parsed as XML. The caller must
    /// dispose the folder.
    /// </summary>
    private static TempFolder ExamplesAndABrokenFile()
    {
        var dir = new TempFolder();
        foreach (var e in DrawingFiles.Examples) dir.Copy(DrawingFiles.Example(e));
        dir.File("broken.svg", "<svg xmlns='http://www.w3.org/2000/svg'><path d='M 0 0 L 10 10'");
        return dir;
    }

    [Fact]
    public void The_list_shows_two_playable_drawings_and_the_broken_file_with_its_reason()
    {
        using var dir = ExamplesAndABrokenFile();
        var (t, ctx) = Scene(dir.Path);
        var screen = OpenList(t, ctx);

        // Rows come in name order, which puts the broken file at index 0, rocket at 1 and skyline
        // at 2. The screen has more row widgets than files, so the first three are compared here
        // and the rest must be hidden.
        Assert.Equal(new[] { "broken", "rocket", "skyline" }, screen.rowNames.Take(3).Select(n => n.text));
        Assert.Contains("not well-formed XML", screen.rowDetails[0].text);
        Assert.False(screen.rowButtons[0].interactable);
        Assert.Equal(new[] { "13 lamps   best 0", "16 lamps   best 0" }, screen.rowDetails.Skip(1).Take(2).Select(d => d.text));
        Assert.True(screen.rowButtons[1].interactable && screen.rowButtons[2].interactable);
        Assert.All(screen.rowButtons.Skip(3), b => Assert.False(b.gameObject.activeSelf));
        Assert.StartsWith("2 of 3 files playable", screen.status.text);

        // A press on the broken file does nothing; the list stays up, and nothing fires under it.
        Click(t, screen.rowButtons[0]);
        Assert.True(screen.gameObject.activeSelf);
        Assert.Null(ctx.ui.drawingRun);
        // The fire button stays locked while the list is up, or a press on the list would also
        // shoot in the level beneath.
        Assert.False(ButtonFire.Instance.myBtn.interactable);

        // BACK without a drawing played: the home screen as it was.
        Click(t, screen.transform.Find("Back")!.GetComponent<Button>()!);
        Assert.False(screen.gameObject.activeSelf);
        Assert.True(ButtonFire.Instance.myBtn.interactable);
        Assert.Equal(0, t.world.exceptionCount);
    }

    [Fact]
    public void A_drawing_plays_on_its_row_and_a_win_keeps_its_best_score_but_leaves_the_games_progress_alone()
    {
        using var dir = ExamplesAndABrokenFile();
        var (t, ctx) = Scene(dir.Path);
        var ui = ctx.ui;
        var screen = OpenList(t, ctx);
        // Entries and row widgets share their index, so entry 1 is the drawing that row button 1
        // starts.
        var rocket = screen.entries[1];

        Click(t, screen.rowButtons[1]);

        Assert.False(screen.gameObject.activeSelf);
        Assert.Same(rocket, ui.drawingRun!.Current);
        // The drawing borrows the stages of one of the game's little levels: its Row stands in as
        // the current level number, while the local number stays 0 and a single light is shown.
        Assert.Equal(rocket.Row, ui.curLevelNum);
        Assert.Equal(0, ui.curLocalLevelNum);
        Assert.Equal("ROCKET", ui.level_Text.text);
        Assert.Single(ui.lightings);
        var level = ui.curLevel!.GetComponent<LevelManager>()!;
        Assert.Equal(13, level.svg!.transform.childCount);
        Assert.Equal(LevelStuff.GetLittleLevelStuff(rocket.Row)!.stageOrder.stageOrders, level.stages);

        // Score while lighting, then the win with its coins.
        ui.AddLength(12.5f);
        ui.AddCoin();
        ui.ShowWin();
        Assert.True(t.host.RunUntil(() => ui.win.activeSelf, 5f));
        // A length of 12.5 scores 125, ten points a unit. It is saved under the drawing's own key,
        // so LocakBestScore and LineBestScore keep their 40; the coin does go to the shared
        // CoinNumber.
        Assert.Equal(125, t.store.GetInt(rocket.BestScoreKey));
        Assert.Equal("125", ui.bestScore_Text.text);
        Assert.Equal(1, t.store.GetInt("CoinNumber"));
        foreach (var (key, value) in Progress) Assert.Equal(value, t.store.GetInt(key));

        // NEXT: the next drawing after the screen switch, its own best score shown.
        ui.Continue();
        // Index counts playable drawings, not rows: skyline is entry 2 in the list but number 1
        // here, since the broken file is passed over. The switch takes several frames, hence the
        // wait for isTranslateGrid to clear.
        Assert.True(t.host.RunUntil(() => ui.drawingRun!.Index == 1 && !ui.isTranslateGrid, 5f));
        Assert.Equal("SKYLINE", ui.level_Text.text);
        Assert.Equal(16, ui.curLevel!.GetComponent<LevelManager>()!.svg!.transform.childCount);
        foreach (var (key, value) in Progress) Assert.Equal(value, t.store.GetInt(key));
        Assert.Equal(0, t.world.exceptionCount);
    }

    [Fact]
    public void Back_returns_to_the_saved_big_level_of_the_games_own_levels()
    {
        using var dir = ExamplesAndABrokenFile();
        var (t, ctx) = Scene(dir.Path);
        var ui = ctx.ui;
        var screen = OpenList(t, ctx);
        Click(t, screen.rowButtons[2]);
        Assert.NotNull(ui.drawingRun);

        screen = OpenList(t, ctx);
        Click(t, screen.transform.Find("Back")!.GetComponent<Button>()!);

        Assert.Null(ui.drawingRun);
        Assert.False(screen.gameObject.activeSelf);
        // The store holds little level 5 in big level 1, counted from zero. Going back lands on 3,
        // the first little level of that big level, which the player sees as LEVEL 2 with three
        // lights.
        Assert.Equal((3, 1, 3), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
        Assert.Equal("LEVEL 2", ui.level_Text.text);
        Assert.Equal(3, ui.lightings.Count);
        Assert.Equal("Best  40", ui.home_BestScore.text);
        foreach (var (key, value) in Progress) Assert.Equal(value, t.store.GetInt(key));
    }

    [Fact]
    public void An_empty_or_missing_folder_says_where_to_put_drawings()
    {
        using var dir = new TempFolder();
        // This subfolder is not created by the test, so the list has to cope with a path that does
        // not exist.
        var (t, ctx) = Scene(Path.Combine(dir.Path, "drawings"));
        var screen = OpenList(t, ctx);
        Assert.StartsWith("No drawings yet: put SVG files in", screen.status.text);
        Assert.All(screen.rowButtons, b => Assert.False(b.gameObject.activeSelf));
    }

    [Fact]
    public void A_long_reason_is_wrapped_onto_two_lines_and_cut_short()
    {
        // The message has 116 characters and two lines of 40 hold 80, so it has to be cut. The
        // dots count towards the 40; a text that fits comes back unchanged.
        var text = MyDrawingsScreen.Wrap("The drawing is not well-formed XML: Unexpected end of file has occurred. The following elements are not closed: svg.", 40, 2);
        var lines = text.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length <= 40, l));
        Assert.EndsWith("...", lines[1]);
        Assert.Equal("short reason", MyDrawingsScreen.Wrap("short reason", 40, 2));
    }
}
