/*
 * Drives the options screen with simulated keys, gamepad buttons and pointer presses on a fully
 * built game scene, then checks the screen, the world's freeze and the shared GameOptions. Nearly
 * every test starts from the nested Game fixture, which builds the scene, runs it for two frames
 * and then records option changes by name. Simulated input is followed by RunFrames or RunFor
 * before its effect is checked, while options set directly in code are checked without a frame.
 * Row and Centre turn a row name into its row and a rectangle into a pointer position.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Flow;

/// <summary>The pause and options screen over the whole game: opening, the freeze, navigation by keys and gamepad, and each change.</summary>
public sealed class OptionsScreenTests
{
    private sealed class Game
    {
        public readonly GameTestWorld t = new();
        public readonly SceneContext ctx;
        public readonly OptionsScreen screen;
        public readonly GameOptions options;
        /// <summary>
        /// Names of changed options in the order raised, with one entry per change, so the same
        /// name can appear several times.
        /// </summary>
        public readonly List<string> changes = new();

        /// <summary>
        /// The order matters: the scene must be built before its services can be fetched, and the
        /// subscription comes last so that changes raised during startup stay out of the list.
        /// </summary>
        public Game()
        {
            ctx = GameScene.Build(t.world);
            t.host.RunFrames(2);
            screen = t.world.GetService<OptionsScreen>()!;
            options = GameOptions.Of(t.world);
            options.Changed += changes.Add;
        }

        /// <summary>
        /// A tap: the key goes down and up before any frame runs. A test that needs a key held
        /// across frames calls host.KeyDown itself and releases it later.
        /// </summary>
        public void Key(Key k, int frames = 1)
        {
            t.host.KeyDown(k);
            t.host.KeyUp(k);
            t.host.RunFrames(frames);
        }

        public World world => t.world;
    }

    [Theory]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.GamepadStart, Key.GamepadEast)]
    [InlineData(Key.GamepadStart, Key.GamepadStart)]
    public void Opening_freezes_the_game_and_closing_lets_it_go_on(Key open, Key close)
    {
        var g = new Game();
        // Fire held into the open: it is let go, and what moves stands still while the screen is up
        // (the radius on the lamp, the bobbing fire hint).
        g.t.host.KeyDown(Key.Space);
        g.t.host.RunFrames(5);
        Assert.True(g.ctx.game.shooting);
        var tip = g.ctx.ui.tipFire.transform;

        g.Key(open);
        Assert.True(g.screen.IsOpen);
        Assert.True(g.world.frozen);
        Assert.Contains(OptionsScreen.FreezeReason, g.world.FreezeReasons);
        // Space is still physically down here, so shooting being false shows that opening the
        // screen ended the shot, not a key release.
        g.t.host.RunFrames(2);
        Assert.False(g.ctx.game.shooting);
        double time = g.world.time.timeAsDouble;
        float radius = g.ctx.game.curRadiusLength;
        var place = (tip.localPosition, tip.localScale);
        g.t.host.RunFrames(60);
        // Compared without a tolerance: even one frame's advance in the 60 that ran would fail.
        Assert.Equal(time, g.world.time.timeAsDouble);
        Assert.Equal(radius, g.ctx.game.curRadiusLength);
        Assert.Equal(place, (tip.localPosition, tip.localScale));

        // Space is released before closing, so that no held fire key carries over into the resumed
        // game.
        g.t.host.KeyUp(Key.Space);
        g.Key(close);
        Assert.False(g.screen.IsOpen);
        Assert.False(g.world.frozen);
        // Gives the hint's bobbing ten frames to leave the place sampled during the freeze.
        g.t.host.RunFrames(10);
        Assert.True(g.world.time.timeAsDouble > time);
        Assert.NotEqual(place, (tip.localPosition, tip.localScale));
    }

    [Fact]
    public void Keys_move_the_focus_round_the_rows_and_change_the_volume_a_step_at_a_time()
    {
        var g = new Game();
        g.Key(Key.Escape);
        Assert.Equal("Resume", g.screen.Focused);
        g.Key(Key.Down);
        Assert.Equal("Volume", g.screen.Focused);
        g.Key(Key.Left);
        g.Key(Key.Left);
        // Each press is a step of 0.1: two to the left go from 1.0 through 0.9 to 0.8, and one to
        // the right returns to 0.9. Three decimals leave room for float rounding.
        Assert.Equal(0.8f, g.options.MasterVolume, 3);
        g.Key(Key.Right);
        Assert.Equal(0.9f, g.options.MasterVolume, 3);
        Assert.Equal("90%", Row(g, "Volume").value!.text);

        g.Key(Key.Tab);
        Assert.Equal("Mute", g.screen.Focused);
        // Shift is held around the whole Tab tap, frame included, so the frame that handles Tab
        // still sees it down and moves the focus backwards.
        g.t.host.KeyDown(Key.LeftShift);
        g.Key(Key.Tab);
        g.t.host.KeyUp(Key.LeftShift);
        Assert.Equal("Volume", g.screen.Focused);
        // Up from the top wraps round to Quit at the bottom.
        g.Key(Key.Up);
        // The first Up went from Volume to Resume, and only this second one wraps.
        g.Key(Key.Up);
        Assert.Equal("Quit", g.screen.Focused);

        // The focus frame sits on the focused row.
        Assert.Equal(Row(g, "Quit").rect.anchoredPosition, g.screen.focusFrame.anchoredPosition);
        // Three volume presses give three entries; the moves of the focus add none.
        Assert.Equal(new[] { "MasterVolume", "MasterVolume", "MasterVolume" }, g.changes);
    }

    /// <summary>
    /// Each case pairs a row name with the option name that Changed reports; they differ for
    /// Display, which reports Fullscreen. The walk down ends only when the row has the focus, so a
    /// name that the screen lacks would loop forever.
    /// </summary>
    [Theory]
    [InlineData("Mute", "Mute")]
    [InlineData("Display", "Fullscreen")]
    [InlineData("Glow", "Glow")]
    [InlineData("ReducedFlashing", "ReducedFlashing")]
    [InlineData("ScreenShake", "ScreenShake")]
    [InlineData("HighContrastRings", "HighContrastRings")]
    public void Enter_flips_the_focused_switch_at_once_and_again_flips_it_back(string row, string option)
    {
        var g = new Game();
        g.Key(Key.Escape);
        while (g.screen.Focused != row) g.Key(Key.Down);
        var before = Row(g, row).value!.text;
        g.Key(Key.Enter);
        Assert.Equal(new[] { option }, g.changes);
        Assert.NotEqual(before, Row(g, row).value!.text);
        // Right flips a switch just as Enter does, so two different keys bring it back to its
        // first state.
        g.Key(Key.Right);
        Assert.Equal(new[] { option, option }, g.changes);
        Assert.Equal(before, Row(g, row).value!.text);
    }

    [Fact]
    public void The_analytics_row_turns_them_off_at_once_and_back_on_only_from_the_next_start()
    {
        var g = new Game();
        g.Key(Key.Escape);
        while (g.screen.Focused != "Analytics") g.Key(Key.Down);
        Assert.Equal("ON", Row(g, "Analytics").value!.text);

        g.Key(Key.Enter);
        Assert.False(g.options.Analytics);
        Assert.Equal(new[] { "Analytics" }, g.changes);
        Assert.Equal("OFF", Row(g, "Analytics").value!.text);

        // On again: saved as on, but what was stopped stays stopped until the game starts again.
        g.Key(Key.Left);
        Assert.True(g.options.Analytics);
        // The saved choice and the running state differ here: Analytics is already true, while
        // this flag makes the row show the NextStart text instead of ON.
        Assert.True(g.options.AnalyticsWaitForNextStart);
        Assert.Equal(new[] { "Analytics", "Analytics" }, g.changes);
        Assert.Equal(OptionsScreen.NextStart, Row(g, "Analytics").value!.text);
        // Down from the row is Quit, the last row.
        g.Key(Key.Down);
        Assert.Equal("Quit", g.screen.Focused);
    }

    [Fact]
    public void Analytics_off_from_the_start_show_off_and_when_turned_on_wait_for_the_next_start()
    {
        // Built by hand instead of through Game, because the options must be registered as a
        // service before GameScene.Build for the scene to start with analytics off.
        var t = new GameTestWorld();
        t.world.SetService(new GameOptions { Analytics = false });
        GameScene.Build(t.world);
        t.host.RunFrames(2);
        var screen = t.world.GetService<OptionsScreen>()!;
        t.host.KeyDown(Key.Escape);
        t.host.KeyUp(Key.Escape);
        t.host.RunFrames(1);
        var row = screen.rows.Single(r => r.name == "Analytics");
        Assert.Equal("OFF", row.value!.text);
        // Presses the row by name, without focus or key, and the text is expected to change with
        // no frame run in between.
        screen.Press("Analytics");
        Assert.Equal(OptionsScreen.NextStart, row.value.text);
    }

    [Fact]
    public void The_gamepad_navigates_with_its_d_pad_presses_with_south_and_leaves_with_east()
    {
        var g = new Game();
        g.Key(Key.GamepadStart);
        g.Key(Key.GamepadDown);
        g.Key(Key.GamepadLeft);
        Assert.Equal(0.9f, g.options.MasterVolume, 3);
        g.Key(Key.GamepadDown);
        g.Key(Key.GamepadSouth);
        Assert.True(g.options.Mute);
        // Muting replaces the percentage on the Volume row, although the switch itself sits on the
        // Mute row.
        Assert.Equal("MUTED", Row(g, "Volume").value!.text);
        g.Key(Key.GamepadUp);
        Assert.Equal("Volume", g.screen.Focused);
        g.Key(Key.GamepadEast);
        Assert.False(g.screen.IsOpen);
        Assert.False(g.world.frozen);
    }

    [Fact]
    public void The_fire_key_row_takes_the_next_key_and_that_key_fires_the_old_one_not()
    {
        var g = new Game();
        g.Key(Key.Escape);
        while (g.screen.Focused != "FireKey") g.Key(Key.Down);
        g.Key(Key.Enter);
        Assert.True(g.screen.WaitingForFireKey);
        Assert.Equal(OptionsScreen.WaitingForKey, Row(g, "FireKey").value!.text);
        // A key that cannot fire is passed over; the next one is taken.
        g.Key(Key.F11);
        // F11 leaves the wait running instead of ending it, so the next tap is still read as the
        // choice of key.
        Assert.True(g.screen.WaitingForFireKey);
        g.Key(Key.F);
        Assert.False(g.screen.WaitingForFireKey);
        Assert.Equal(Key.F, g.options.FireKey);
        Assert.Equal("F", Row(g, "FireKey").value!.text);
        Assert.Contains("HOLD F,", g.screen.controls.text, StringComparison.Ordinal);
        Assert.True(g.screen.IsOpen);
        // Closes the screen, since an open one would keep the fire key from reaching the game.
        g.Key(Key.Escape);

        // Space leaves the home screen no more; F does.
        g.t.host.KeyDown(Key.Space);
        g.t.host.RunFrames(3);
        Assert.False(g.ctx.game.shooting);
        Assert.True(g.ctx.ui.home.activeSelf);
        g.t.host.KeyUp(Key.Space);
        g.t.host.KeyDown(Key.F);
        g.t.host.RunFrames(3);
        Assert.True(g.ctx.game.shooting);
        Assert.False(g.ctx.ui.home.activeSelf);
    }

    [Fact]
    public void Escape_while_waiting_for_a_fire_key_keeps_the_old_key_and_the_screen()
    {
        var g = new Game();
        g.Key(Key.Escape);
        while (g.screen.Focused != "FireKey") g.Key(Key.Down);
        g.Key(Key.Enter);
        g.Key(Key.Escape);
        Assert.False(g.screen.WaitingForFireKey);
        Assert.True(g.screen.IsOpen);
        Assert.Equal(Key.Space, g.options.FireKey);
        // Cancelling raises no change at all, not even one that reports the same key again.
        Assert.Empty(g.changes);
    }

    [Fact]
    public void The_fire_key_does_not_fire_into_the_open_screen()
    {
        var g = new Game();
        g.Key(Key.Escape);
        g.t.host.KeyDown(Key.Space);
        g.t.host.RunFrames(3);
        Assert.False(g.ctx.game.shooting);
        Assert.True(g.ctx.ui.home.activeSelf);
        // Space pressed Resume: the screen is gone, and the press that did it does not fire either.
        Assert.False(g.screen.IsOpen);
        // Space is still held from before the screen closed. Three more frames show that this same
        // hold does not turn into a shot once the game runs again.
        g.t.host.RunFrames(3);
        Assert.False(g.ctx.game.shooting);
    }

    [Fact]
    public void The_gear_in_the_corner_opens_it_and_Resume_closes_it()
    {
        var g = new Game();
        // Finds the gear by its position in the tree: the first child of inGameUI must hold a
        // child called Gear, so reordering or renaming those objects breaks this lookup.
        var gear = g.ctx.ui.inGameUI.transform.GetChild(0).Find("Gear")!.gameObject.GetComponent<RectTransform>()!;
        var at = Centre(gear);
        g.t.host.PointerDown(at);
        g.t.host.PointerUp(at);
        g.t.host.RunFrames(1);
        Assert.True(g.screen.IsOpen);
        // The fire button below the screen cannot be pressed through it.
        g.t.host.PointerDown(new Vector2(360, 140));
        g.t.host.RunFrames(3);
        Assert.False(g.ctx.game.shooting);
        g.t.host.PointerUp(new Vector2(360, 140));

        // The row's position is read while the screen is open, then pressed in screen pixels like
        // a real click.
        var resume = Centre(Row(g, "Resume").rect);
        g.t.host.PointerDown(resume);
        g.t.host.PointerUp(resume);
        g.t.host.RunFrames(1);
        Assert.False(g.screen.IsOpen);
        Assert.False(g.world.frozen);
    }

    [Fact]
    public void A_click_on_the_volume_track_sets_the_volume_where_it_lands()
    {
        var g = new Game();
        g.Key(Key.Escape);
        var track = Row(g, "Volume").track!;
        Span<Vector3> c = stackalloc Vector3[4];
        track.GetWorldCorners(c);
        // A quarter of the way along, in screen pixels.
        var cam = Camera.main!;
        var left = cam.WorldToScreenPoint(c[0]);
        var right = cam.WorldToScreenPoint(c[2]);
        // With the track from x = 100 to x = 300, this gives 100 + 0.25 * 200 = 150; y is the
        // middle between the two opposite corners.
        var at = new Vector2(left.X + 0.25f * (right.X - left.X), (left.Y + right.Y) / 2f);
        g.t.host.PointerDown(at);
        g.t.host.PointerUp(at);
        g.t.host.RunFrames(1);
        // Two decimals allow for small errors in the projection to pixels.
        Assert.Equal(0.25f, g.options.MasterVolume, 2);
        Assert.True(g.screen.IsOpen);
    }

    [Fact]
    public void Escape_belongs_to_an_ad_panel_while_one_is_up()
    {
        var g = new Game();
        var panels = g.world.GetService<AdPanels>()!;
        panels.ShowInterstitial(() => { });
        g.Key(Key.Escape);
        Assert.False(g.screen.IsOpen);
        // The first Escape closes the panel and goes no further; only the second, with no panel
        // up, opens the options.
        Assert.False(panels.IsShowing);
        g.Key(Key.Escape);
        Assert.True(g.screen.IsOpen);
    }

    [Fact]
    public void Quit_asks_for_the_orderly_exit()
    {
        var g = new Game();
        g.Key(Key.Escape);
        // The focus starts on Resume, so one Up wraps straight to Quit.
        g.Key(Key.Up);
        Assert.Equal("Quit", g.screen.Focused);
        g.Key(Key.Enter);
        Assert.True(g.world.app.quitRequested);
        Assert.Equal(OptionsScreen.QuitReason, g.world.app.quitReason);
    }

    [Fact]
    public void While_open_the_revival_countdown_stands_still()
    {
        var g = new Game();
        var ui = g.ctx.ui;
        // Timer and flag are set by hand so that the countdown can run without a lost game first.
        ui.countDownTimer = 0f;
        ui.isClickResurrection = false;
        ui.InvokeRepeating(nameof(UI_Manager.ResurrectionCountdown), 0f, 0.04f);
        g.t.host.RunFor(1.5f);
        var digit = ui.countDown_Text.text;
        g.Key(Key.Escape);
        // Three seconds would be 75 ticks at 0.04 s each, so an unchanged digit means that the
        // repeating call is held back by the freeze.
        g.t.host.RunFor(3f);
        Assert.Equal(digit, ui.countDown_Text.text);
        g.Key(Key.Escape);
        g.t.host.RunFor(1.1f);
        Assert.NotEqual(digit, ui.countDown_Text.text);
    }

    [Fact]
    public void The_accessibility_switches_reach_the_rings_and_the_lamps_at_once()
    {
        var g = new Game();
        var rings = g.ctx.ringMaterials!;
        // No frame runs between setting an option and the check below, so the materials must be
        // updated by the change itself and not by a later update.
        g.options.HighContrastRings = true;
        Assert.Equal(rings.highContrast[1], rings.rings[1].color);
        g.options.ReducedFlashing = true;
        // Reduced flashing gives the flashing lamp material the shader of the steadily lit one;
        // switching it off must restore lamp_flash.
        Assert.Equal(g.ctx.materials.neonOn.shaderName, g.ctx.materials.noenFlash.shaderName);
        g.options.ReducedFlashing = false;
        g.options.HighContrastRings = false;
        Assert.Equal("lamp_flash", g.ctx.materials.noenFlash.shaderName);
        Assert.Equal(rings.neon[1], rings.rings[1].color);
    }

    /// <summary>
    /// Single throws when no row or more than one has the name, so a missing or doubled row fails
    /// the test here.
    /// </summary>
    private static OptionsScreen.Row Row(Game g, string name) => g.screen.rows.Single(r => r.name == name);

    /// <summary>
    /// Takes the midpoint of two opposite world corners and projects it through the main camera. It
    /// needs Camera.main, so the scene must be built first.
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2f;
        var s = Camera.main!.WorldToScreenPoint(mid);
        return new Vector2(s.X, s.Y);
    }
}
