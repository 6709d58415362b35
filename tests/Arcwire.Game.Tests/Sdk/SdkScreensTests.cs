/*
 * Drives the ad panels, the SDK test screen and the sample launcher in a headless world, and
 * checks both what they show and which platform calls they make. Panels and TestScreen build a new
 * SdkWorld, load a scene and run a frame before they hand the objects over. The tests then act by
 * pointer, key, direct method call or platform message, and run frames where the effect depends on
 * the frame loop. AdsManager.instance and Camera.main are reached statically, so a test must have
 * built its world before it uses them.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

/// <summary>The ad panels, the SDK test screen, the sample launcher and the file loader.</summary>
public class SdkScreensTests
{
    /// <summary>
    /// The panels are created inside the LoadScene callback, which is why the local starts as null.
    /// The frame runs before the return so that callers get panels that are ready for input.
    /// </summary>
    private static (SdkWorld w, AdPanels panels) Panels()
    {
        var w = new SdkWorld();
        AdPanels panels = null!;
        w.world.LoadScene(() =>
        {
            var cam = new GameObject("Main Camera");
            cam.transform.position = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<Camera>();
            UIInput.Install(w.world);
            panels = SdkBuilder.BuildAdPanels(camera);
        });
        w.host.RunFrames(1);
        return (w, panels);
    }

    /// <summary>A click at the centre of <paramref name="rt"/>, in screen pixels (y down).</summary>
    private static void Click(SdkWorld w, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (-100, -50) and
        // (100, 50) give (0, 0).
        var centre = (c[0] + c[2]) / 2f;
        var screen = Camera.main!.WorldToScreenPoint(centre);
        var p = new Vector2(screen.X, screen.Y);
        // Press and release both come before the one frame, so the effect of the whole click can
        // be asserted as soon as this returns.
        w.host.PointerDown(p);
        w.host.PointerUp(p);
        w.host.RunFrames(1);
    }

    [Fact]
    public void The_interstitial_card_closes_with_one_click_and_reports_once()
    {
        var (w, panels) = Panels();
        int closed = 0;
        Assert.Same(panels, w.world.GetService<AdPanels>());
        Assert.True(panels.ShowInterstitial(() => closed++));
        // With the card up, a reward request is turned down with false: the two panels do not show
        // at once.
        Assert.False(panels.ShowReward(_ => { }));
        Assert.True(panels.blocker.activeSelf);
        Click(w, panels.interstitial.GetComponent<RectTransform>()!);
        Assert.Equal(1, closed);
        Assert.False(panels.IsShowing);
        Assert.False(panels.blocker.activeSelf);
        // Closing a card that is already closed must not call the callback again, so the count
        // stays at 1.
        panels.CloseInterstitial();
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadSouth)]
    public void The_interstitial_card_closes_with_a_key(Key key)
    {
        var (w, panels) = Panels();
        int closed = 0;
        panels.ShowInterstitial(() => closed++);
        // The key is down and up again before the frame runs, so even a press that has already
        // ended by then must close the card.
        w.host.KeyDown(key);
        w.host.KeyUp(key);
        w.host.RunFrames(1);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_recharge_counts_five_seconds_then_completes_by_itself()
    {
        var (w, panels) = Panels();
        var results = new List<bool>();
        panels.ShowReward(results.Add);
        var counts = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // The label is read before each second passes: the first reading comes straight after
            // ShowReward and gives "5", the last comes after four seconds and gives "1".
            counts.Add(panels.rewardCountText.text);
            w.host.RunFor(1f);
        }
        // The loop ends at five seconds; one more frame lets the completion arrive on the frame
        // after the last second.
        w.host.RunFrames(1);
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, counts);
        Assert.Equal(new[] { true }, results);
        Assert.False(panels.IsShowing);
    }

    [Fact]
    public void The_recharge_can_be_skipped_by_its_button_or_escape_and_then_does_not_complete()
    {
        var (w, panels) = Panels();
        var results = new List<bool>();
        panels.ShowReward(results.Add);
        w.host.RunFor(2f);
        Click(w, panels.rewardSkipButton.GetComponent<RectTransform>()!);
        // Together with the two seconds before the skip this makes eight, well past the five of
        // the countdown. A timer still running after the skip would add a second result here.
        w.host.RunFor(6f);
        Assert.Equal(new[] { false }, results);

        // The same panels are shown again after a skip, and the list still holds the first result,
        // hence two false values at the end.
        panels.ShowReward(results.Add);
        w.host.RunFor(1f);
        w.host.KeyDown(Key.Escape);
        w.host.RunFrames(1);
        Assert.Equal(new[] { false, false }, results);
    }

    [Fact]
    public void The_panels_block_the_game_buttons_below_them()
    {
        var (w, panels) = Panels();
        int pressed = 0;
        // This loads a second scene after the one that made the panels, so the test also needs
        // them to outlive a scene change.
        w.world.LoadScene(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>().FitTo(Camera.main!);
            var b = new GameObject("Under");
            b.transform.SetParent(canvas.transform, false);
            b.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(200, 100));
            b.AddComponent<Button>().onClick.Add(() => pressed++);
        });
        w.host.RunFrames(1);
        var under = GameObject.Find("Under")!.GetComponent<RectTransform>()!;
        // The first click proves that the button can be reached. Without it, the unchanged count
        // at the end would also fit a button that does not work at all.
        Click(w, under);
        Assert.Equal(1, pressed);
        panels.ShowReward(_ => { });
        Click(w, under);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_game_scene_holds_the_ad_bridge_under_its_name_and_the_panels_above_the_game_under_the_options_screen()
    {
        var w = new SdkWorld();
        var ctx = GameScene.Build(w.world);
        w.host.RunFrames(1);
        var bridge = GameObject.Find(AdsManager.ObjectName)!.GetComponent<AdsManager>();
        // The object found by name and the static instance must be one and the same, or the two
        // ways to the bridge would reach different state.
        Assert.Same(AdsManager.instance, bridge);
        Assert.NotNull(bridge!.AndroidAdsManager);
        var panels = w.world.GetService<AdPanels>()!;
        // The checks below count from the end of this list, where the topmost canvas stands: [^1]
        // is the options screen and [^2] the panels right under it.
        var canvases = w.world.GetService<CanvasRegistry>()!.All;
        // Only the options screen, which freezes everything, comes above the panels.
        Assert.Same(panels.gameObject, canvases[^2].gameObject);
        Assert.NotNull(canvases[^1].gameObject.GetComponent<OptionsScreen>());
        Assert.False(panels.IsShowing);
        Assert.NotNull(ctx.ui);
    }

    private static (SdkWorld w, NubecaTestDemo demo) TestScreen()
    {
        var w = new SdkWorld();
        // Only these two queries are answered with true, so a method that asks for a loaded ad
        // first goes on to show it. "hasIntertitial" is spelled as the bridge sends it; correcting
        // it here would break the match.
        w.ads.Answer = (m, _) => m is "hasIntertitial" or "hasRewardVideo";
        SdkBuilder.BuildTestScreen(w.world);
        w.host.RunFrames(1);
        // Building the screen and running its first frame may already call the platform. Clearing
        // the record leaves each test with its own calls.
        w.calls.Clear();
        return (w, GameObject.Find(NubecaTestDemo.KeyboardObject)!.GetComponent<NubecaTestDemo>()!);
    }

    [Fact]
    public void The_test_screen_calls_the_bridge_directly()
    {
        var (w, demo) = TestScreen();
        demo.ShowTopBanner();
        demo.HideBanner();
        demo.ShowInterstitial();
        demo.ShowRewardVideo();
        demo.RequestAndShowInterstitial();
        // Order matters: the plain show methods ask whether an ad is there before showing it,
        // while RequestAndShowInterstitial requests and shows without asking.
        Assert.Equal(new[]
        {
            "showBanner", "hideBanner", "hasIntertitial", "showInterstitial", "hasRewardVideo", "showRewardVideo",
            "requestInterstitial", "showInterstitial",
        }, w.To(w.ads).Select(c => c.Method));
        Assert.Equal(new object?[] { true }, w.To(w.ads)[0].Args);
    }

    [Fact]
    public void The_auto_play_switch_and_its_label_follow_the_button_and_reward_open()
    {
        var (w, demo) = TestScreen();
        Assert.Equal("常规播放", demo.autoPlay_Text.text);
        demo.SwitchAutoPlay();
        Assert.Equal("自动播放", demo.autoPlay_Text.text);
        // Single also checks that the switch made exactly one platform call, with the new state as
        // its argument.
        Assert.Equal(new object?[] { true }, Assert.Single(w.To(w.ads)).Args);

        // Emptied so that the Assert.Empty below speaks for the callback alone: REWARD_OPEN turns
        // the switch off locally, without telling the platform.
        w.calls.Clear();
        AdsManager.instance!.Callback(AdsState.REWARD_OPEN);
        Assert.False(demo.isAutoPlay);
        Assert.Equal("常规播放", demo.autoPlay_Text.text);
        Assert.Empty(w.To(w.ads));
        Assert.Contains("REWARD_OPEN", w.log.Infos);
    }

    [Fact]
    public void The_keyboard_buttons_name_the_test_canvas_and_its_text_method()
    {
        var (w, demo) = TestScreen();
        demo.ShowKeyboard();
        demo.HideKeyboard();
        var calls = w.To(w.utils);
        Assert.Equal(new[] { "showSoftKeyboard", "hideSoftKeyboard" }, calls.Select(c => c.Method));
        // The first argument is left unchecked; the other two are the object and the method that
        // the typed text comes back to.
        Assert.Equal(new object?[] { "TestCanvas", "OnkeyEventTextChange" }, calls[0].Args.Skip(1));

        // The plug-in sends the typed text to that object and method.
        w.world.bridge.SendMessage("TestCanvas", "OnkeyEventTextChange", "hello");
        // The message may be delivered in the frame loop, so a frame runs before the log is read.
        // The screen logs the typed text at error level, hence Errors.
        w.host.RunFrames(1);
        Assert.Equal(new[] { "监听到的键盘输入hello" }, w.log.Errors);
    }

    [Fact]
    public void The_test_screen_stops_listening_when_it_is_destroyed()
    {
        var (w, demo) = TestScreen();
        // DestroyImmediate takes effect without a frame. A listener left behind would log the
        // state's name, as the living screen does for REWARD_OPEN.
        EngineObject.DestroyImmediate(demo);
        AdsManager.instance!.Callback(AdsState.BANNER_SHOW);
        Assert.DoesNotContain("BANNER_SHOW", w.log.Infos);
    }

    [Fact]
    public void The_sample_launcher_wires_both_sample_buttons()
    {
        var w = new SdkWorld();
        var loaded = new List<string>();
        ZRSDKScene launcher = null!;
        Button ads = null!, iap = null!;
        w.world.LoadScene(() =>
        {
            ads = new GameObject("AdsSample").AddComponent<Button>();
            iap = new GameObject("IAPSample").AddComponent<Button>();
            launcher = new GameObject("Launcher").AddComponent<ZRSDKScene>();
            // Scene loading is replaced by a list that records the names, so the buttons can be
            // tried without any sample scenes.
            launcher.loadScene = loaded.Add;
        });
        w.host.RunFrames(1);
        // The handlers are called directly, without pointer input. The second button goes first,
        // so the order of the names shows which button asked for which scene.
        foreach (var a in iap.onClick) a();
        foreach (var a in ads.onClick) a();
        Assert.Equal(new[] { "IAPSample", "AdsSample" }, loaded);
        // The loader must answer null for a file it cannot find, not throw.
        Assert.Null(PlatformTools.LoadStreamingAssetFile("levels.txt"));
    }
}
