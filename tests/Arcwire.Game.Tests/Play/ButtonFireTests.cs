/*
 * Checks how pointer, keyboard and gamepad presses become the start and stop of firing through
 * ButtonFire, and what a press does to the home screen, overlay and fire tip. Scene() sets up a
 * playable level plus stand-alone screens and runs one frame. Input given to the host takes effect
 * when the next frame runs, so a test presses or releases, runs a frame and then reads
 * game.shooting and the number of line nodes. The stage-change test builds the whole game instead,
 * because it needs a real switch between two stages.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Play;

public class ButtonFireTests
{
    /// <summary>The middle of the fire button on the logical screen.</summary>
    private static readonly Vector2 OnButton = new(360, 140);

    /// <summary>
    /// Hands a test the objects that a press shows, hides or triggers, so it can check them without
    /// searching the scene.
    /// </summary>
    private sealed class Screens
    {
        public UI_Manager ui = null!;
        public GameObject home = null!, inGameUI = null!, overlayChild = null!, tip = null!;
        public Text score = null!;
        public Animator tipAnimator = null!;
    }

    /// <summary>A play scene with the flow controller's screens that the button touches (the controller itself stays asleep).</summary>
    private static (PlayScene s, Screens ui) Scene()
    {
        var ui = new Screens();
        var s = new PlayScene(lamps: 3, build: _ =>
        {
            var flow = new GameObject("Flow");
            // Deactivated before the component is added, so that UI_Manager does not wake and
            // start running the flow itself.
            flow.SetActive(false);
            ui.ui = flow.AddComponent<UI_Manager>();
            ui.home = new GameObject("home");
            ui.inGameUI = new GameObject("inGameUI");
            // The overlay and the score start hidden and home starts visible, so each change made
            // by the first press can be seen.
            ui.inGameUI.SetActive(false);
            new GameObject("levelText").transform.SetParent(ui.inGameUI.transform, false);
            ui.overlayChild = new GameObject("homeHint");
            ui.overlayChild.transform.SetParent(ui.inGameUI.transform, false);
            var scoreGo = new GameObject("score");
            scoreGo.SetActive(false);
            ui.score = scoreGo.AddComponent<Text>();
            ui.tip = new GameObject("tipFire");
            ui.tipAnimator = ui.tip.AddComponent<Animator>();
            ui.ui.home = ui.home;
            ui.ui.inGameUI = ui.inGameUI;
            ui.ui.game_CurrentScore = ui.score;
            ui.ui.tipFire = ui.tipAnimator;
            ui.ui.isTipFireEnable = true;
        });
        // Set by hand because the controller never wakes in this scene, and done before any press
        // so that the button finds these screens.
        QoSingleMono<UI_Manager>.Instance = ui.ui;
        s.game.LevelSetUp(s.drawing, false);
        s.host.RunFrames(1);
        return (s, ui);
    }

    private static void Press(PlayScene s, string source)
    {
        // A source is either "pointer" or the exact name of a Key member; any other text makes
        // Enum.Parse throw. Release reads it the same way, so one string drives both halves of a
        // test.
        if (source == "pointer") s.host.PointerDown(OnButton);
        else s.host.KeyDown(Enum.Parse<Key>(source));
    }

    private static void Release(PlayScene s, string source)
    {
        if (source == "pointer") s.host.PointerUp(OnButton);
        else s.host.KeyUp(Enum.Parse<Key>(source));
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("Space")]
    [InlineData("GamepadSouth")]
    public void Holding_any_fire_source_fires_and_letting_go_stops(string source)
    {
        var (s, _) = Scene();
        Press(s, source);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
        s.host.RunFor(0.2f);
        Assert.True(s.game.shooting);
        // An idle line has just its root node, so a count above 1 means that the line has grown;
        // after the release it must be back to exactly 1.
        Assert.True(s.NodeCount > 1);

        Release(s, source);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
        Assert.Equal(1, s.NodeCount);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("Space")]
    public void A_press_and_release_inside_one_frame_both_count_in_order(string source)
    {
        var (s, ui) = Scene();
        Press(s, source);
        // Both events are waiting before the frame runs. Reading only the final button state would
        // lose the press, and home would then still be visible.
        Release(s, source);
        s.host.RunFrames(1);
        // The press left the home screen and the release stopped the fire again.
        Assert.False(ui.home.activeSelf);
        Assert.False(s.game.shooting);
        Assert.Equal(0f, s.game.increaseSign);
        Assert.Equal(1, s.NodeCount);
    }

    [Fact]
    public void Sources_together_are_one_press_until_the_last_one_is_let_go()
    {
        var (s, _) = Scene();
        s.host.PointerDown(OnButton);
        s.host.KeyDown(Key.Space);
        s.host.RunFrames(1);
        // The pointer goes up while Space is still down, so firing continues. Only the release of
        // Space leaves no source held.
        s.host.PointerUp(OnButton);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
        s.host.KeyUp(Key.Space);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("Space")]
    public void Losing_the_window_focus_while_firing_is_a_release(string source)
    {
        var (s, _) = Scene();
        Press(s, source);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
        // No release is sent here: losing focus alone has to end the hold.
        s.host.SetFocus(false);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
        Assert.Equal(1, s.NodeCount);

        // Coming back with the key still down does not fire on its own; a new press does.
        s.host.SetFocus(true);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
        // This press follows the first one without a release between them. It counts as new only
        // because the loss of focus already let go of the source.
        Press(s, source);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
    }

    [Fact]
    public void Presses_in_waiting_and_presses_and_releases_while_not_interactable_are_ignored()
    {
        var (s, ui) = Scene();
        s.game.state = GameManager.State.Waiting;
        s.host.KeyDown(Key.Space);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
        Assert.True(ui.home.activeSelf);
        // Let go before the state changes, so that no held key is carried over into the next part
        // of the test.
        s.host.KeyUp(Key.Space);
        s.host.RunFrames(1);

        s.game.state = GameManager.State.Playing;
        var button = ButtonFire.Instance.myBtn;
        // From here the game is in the Playing state, so only the disabled button can be what
        // blocks the two sources.
        button.interactable = false;
        s.host.KeyDown(Key.Space);
        s.host.PointerDown(OnButton);
        s.host.RunFrames(1);
        Assert.False(s.game.shooting);
        Assert.True(ui.home.activeSelf);
        s.host.KeyUp(Key.Space);
        s.host.PointerUp(OnButton);
        s.host.RunFrames(1);

        button.interactable = true;
        s.host.KeyDown(Key.Space);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
        // A stage switch makes the button wait; letting go meanwhile does not stop the fire.
        button.interactable = false;
        s.host.KeyUp(Key.Space);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
    }

    [Fact]
    public void The_first_press_leaves_home_and_hides_the_tip_once_later_presses_only_show_the_overlay()
    {
        var (s, ui) = Scene();
        s.host.PointerDown(OnButton);
        s.host.RunFrames(1);
        Assert.False(ui.home.activeSelf);
        Assert.False(ui.overlayChild.activeSelf);
        Assert.True(ui.score.gameObject.activeSelf);
        Assert.True(ui.inGameUI.activeSelf);
        Assert.False(ui.ui.isTipFireEnable);
        Assert.Equal(new[] { "Hide" }, ui.tipAnimator.firedTriggers);
        // The tip stays active just after the trigger fires and is gone half a second later, which
        // leaves time for its hiding animation.
        Assert.True(ui.tip.activeSelf);
        s.host.RunFor(0.5f);
        Assert.False(ui.tip.activeSelf);

        s.host.PointerUp(OnButton);
        s.host.RunFrames(1);
        // Puts both objects in the opposite state to the one the first press left. The second
        // press must then show the overlay again but leave its child visible, since hiding that
        // child belongs to leaving home.
        ui.inGameUI.SetActive(false);
        ui.overlayChild.SetActive(true);
        s.host.PointerDown(OnButton);
        s.host.RunFrames(1);
        Assert.True(s.game.shooting);
        Assert.True(ui.inGameUI.activeSelf);
        Assert.True(ui.overlayChild.activeSelf);
        Assert.Single(ui.tipAnimator.firedTriggers);
    }

    [Fact]
    public void Holding_the_pointer_through_a_stage_change_stops_at_the_boundary_until_a_new_press()
    {
        // The whole game: level 0 (no ring, then ring 2) under the home screen.
        var t = new GameTestWorld();
        var ctx = Arcwire.Game.Scene.GameScene.Build(t.world);
        t.host.RunFrames(2);
        var game = ctx.game;
        var lamps = new List<int>();
        // Collects the lamp indices as the line reaches them; the last entry tells whether the
        // line got past the boundary.
        game.SetNewLampEvent += lamps.Add;
        int boundary = game.middle1;
        Assert.True(boundary > 0, "level 0 has two stages");

        t.host.PointerDown(OnButton);
        // RunUntil gives up after 3 seconds, and the assertion then fails instead of the test
        // running on without end.
        Assert.True(t.host.RunUntil(() => lamps.Contains(boundary), 3f));
        // Taken at the moment the boundary is reached, so that the equality check 3 seconds later
        // shows the line did not grow under the held pointer.
        float radius = game.curRadiusLength;

        // Still held long after the switch has made the button available again.
        t.host.RunFor(3f);
        // The button is usable again, so it is not a disabled button that keeps the line still:
        // the old hold no longer counts.
        Assert.True(ctx.fireButton.interactable);
        Assert.Equal(boundary, lamps[^1]);
        Assert.False(game.shooting);
        Assert.Equal(radius, game.curRadiusLength);
        Assert.Equal(1, game.electricLine.transform.childCount);

        // Both events fall into one frame: the release ends the old hold, and the press after it
        // is a new one that fires.
        t.host.PointerUp(OnButton);
        t.host.PointerDown(OnButton);
        t.host.RunFrames(1);
        Assert.True(game.shooting);
        Assert.True(game.curRadiusLength > radius);
    }

    [Theory]
    // The old key no longer fires; the pointer and the gamepad's south button still do.
    [InlineData(Key.F, Key.Space, false)]
    [InlineData(Key.F, Key.F, true)]
    [InlineData(Key.F, Key.GamepadSouth, true)]
    [InlineData(Key.Enter, Key.Enter, true)]
    [InlineData(Key.Space, Key.Enter, false)]
    public void A_rebound_fire_key_fires_and_the_old_one_does_not(Key bound, Key pressed, bool fires)
    {
        var (s, _) = Scene();
        // Rebinds a button that is already running. Space is the key that fires in the other
        // tests, so the row F with Space shows that the old binding is dropped.
        ButtonFire.Instance.FireKey = bound;
        s.host.KeyDown(pressed);
        s.host.RunFrames(2);
        Assert.Equal(fires, s.game.shooting);
        s.host.KeyUp(pressed);
        s.host.RunFrames(1);
        // Holds for the rows that never fired too: releasing an unbound key must not start
        // anything.
        Assert.False(s.game.shooting);
    }

    [Fact]
    public void Rebinding_while_the_old_key_is_held_lets_go_of_it()
    {
        var (s, _) = Scene();
        s.host.KeyDown(Key.Space);
        s.host.RunFrames(2);
        Assert.True(s.game.shooting);
        ButtonFire.Instance.FireKey = Key.F;
        // No frame has run since the assignment, so setting FireKey has to release the held key by
        // itself.
        Assert.False(s.game.shooting);
        // Its release comes later and changes nothing; the new key fires.
        s.host.KeyUp(Key.Space);
        // The late release of Space comes first and the press of F second, within the same frame;
        // the former must not cancel the latter.
        s.host.KeyDown(Key.F);
        s.host.RunFrames(2);
        Assert.True(s.game.shooting);
    }
}
