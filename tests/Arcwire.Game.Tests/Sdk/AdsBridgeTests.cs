/*
 * Exercises AdsManager against a simulated game world in which SdkWorld records the calls made to
 * the ad plug-in. A test creates its own world, lets Build load a scene containing the bridge,
 * then calls the bridge and compares the recorded targets, methods and arguments. Creating the
 * bridge already produces plug-in calls, so tests interested only in later traffic clear w.calls
 * after Build. AdsManager.instance is static, which makes the order of creating worlds and bridges
 * part of what some tests check.
 */
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

public class AdsBridgeTests
{
    /// <summary>
    /// The component is created and its debug flag set within the load callback, so both belong to
    /// the same scene load. The creation test depends on that flag reaching the plug-in's init call
    /// as its second argument.
    /// </summary>
    private static AdsManager Build(SdkWorld w, bool debug = false)
    {
        AdsManager bridge = null!;
        w.world.LoadScene(() =>
        {
            bridge = new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
            bridge.debug = debug;
        });
        return bridge;
    }

    [Fact]
    public void Creation_obtains_the_plugin_object_and_initialises_it_with_the_activity()
    {
        var w = new SdkWorld();
        var bridge = Build(w, debug: true);
        // Keeping only the class and its object makes the positions below stable: index 0 is the
        // instance lookup and index 1 is init, whatever other targets creation touched.
        var ads = w.calls.Where(c => c.Target is "adsClass" or "ads").ToList();
        Assert.Equal(new[] { "adsClass.instance", "ads.init", "ads.getGoogleID" }, ads.Select(c => $"{c.Target}.{c.Method}"));
        var init = ads[1].Args;
        Assert.Equal(2, init.Length);
        // The activity travels inside a NativeObject wrapper, so identity has to be compared on
        // the wrapped Instance.
        Assert.Same(w.activity, Assert.IsType<NativeObject>(init[0]).Instance);
        Assert.Equal(true, init[1]);
        Assert.Same(w.ads, bridge.AndroidAdsManager!.Instance);
        Assert.Same(bridge, AdsManager.instance);
        Assert.Equal(new[] { "初始化广告" }, w.log.Infos);
    }

    [Fact]
    public void Without_a_plugin_object_it_logs_the_failure_and_answers_false()
    {
        var w = new SdkWorld(withAds: false);
        var bridge = Build(w);
        Assert.Equal(new[] { "初始化广告失败" }, w.log.Errors);
        Assert.Null(bridge.AndroidAdsManager);
        Assert.False(bridge.IsAvailableInterstitial(0));
        Assert.False(bridge.IsAvailableRewardVideo());
        // These three calls return nothing, so they pass by not throwing and by leaving no "ads"
        // call behind. INIT_SUCCEED is the demanding message here, because with a plug-in it
        // triggers two preload requests.
        bridge.ShowInterstitial(0);
        bridge.ShowRewardVideo();
        bridge.Callback(AdsState.INIT_SUCCEED);
        Assert.DoesNotContain(w.calls, c => c.Target == "ads");
    }

    [Fact]
    public void A_second_bridge_leaves_the_instance_alone_but_initialises_the_plugin_again()
    {
        var w = new SdkWorld();
        var first = Build(w);
        // Dropping the first bridge's start-up calls means the three expected below can only come
        // from the second.
        w.calls.Clear();
        var second = Build(w);
        Assert.Same(first, AdsManager.instance);
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "instance", "init", "getGoogleID" }, w.calls.Where(c => c.Target is "adsClass" or "ads").Select(c => c.Method));
    }

    [Fact]
    public void A_bridge_of_a_finished_game_is_not_the_instance_of_the_next()
    {
        var old = new SdkWorld();
        var first = Build(old);
        // Creating the next world is enough to empty the static instance, before any new bridge
        // exists. The null check must therefore stay between this line and the second Build.
        var w = new SdkWorld();
        Assert.Null(AdsManager.instance);
        var next = Build(w);
        Assert.Same(next, AdsManager.instance);
        Assert.NotSame(first, next);
    }

    [Fact]
    public void Init_succeed_reaches_the_listener_first_then_preloads_a_video_then_an_interstitial()
    {
        var w = new SdkWorld();
        var bridge = Build(w);
        w.calls.Clear();
        // The listener writes into the same list as the plug-in calls, so a single comparison
        // proves the order between them.
        bridge.onAdsStateChange = m => w.calls.Add(new PluginCall("listener", m, Array.Empty<object?>()));
        bridge.Callback(AdsState.INIT_SUCCEED);
        Assert.Equal(new[] { "listener.INIT_SUCCEED", "ads.requestRewardVideo", "ads.requestInterstitial" },
            w.calls.Select(c => $"{c.Target}.{c.Method}"));

        // With nobody listening the preloading still happens.
        w.calls.Clear();
        bridge.onAdsStateChange = null;
        bridge.Callback(AdsState.INIT_SUCCEED);
        Assert.Equal(new[] { "requestRewardVideo", "requestInterstitial" }, w.calls.Select(c => c.Method));
    }

    [Fact]
    public void Assigning_a_listener_replaces_and_adding_appends()
    {
        var w = new SdkWorld();
        var bridge = Build(w);
        var heard = new List<string>();
        // The second plain assignment discards "a", and += then keeps "b" and puts "c" behind it,
        // so one message is heard as b, c.
        bridge.onAdsStateChange = m => heard.Add("a:" + m);
        bridge.onAdsStateChange = m => heard.Add("b:" + m);
        bridge.onAdsStateChange += m => heard.Add("c:" + m);
        bridge.Callback(AdsState.BANNER_SHOW);
        Assert.Equal(new[] { "b:BANNER_SHOW", "c:BANNER_SHOW" }, heard);
    }

    /// <summary>
    /// Each row pairs a bridge call with the exact plug-in method name and arguments expected. Rows
    /// passing an interstitial index expect no arguments, which pins that the index is not
    /// forwarded.
    /// </summary>
    public static TheoryData<Action<AdsManager>, string, object?[]> Requests => new()
    {
        { b => b.SetAdsIntervalTime(30), "setAdsIntervalTime", new object?[] { 30 } },
        { b => b.ShowBanner(false), "showBanner", new object?[] { false } },
        { b => b.ShowBanner(true), "showBanner", new object?[] { true } },
        { b => b.HideBanenr(), "hideBanner", Array.Empty<object?>() },
        { b => b.IsAvailableInterstitial(0), "hasIntertitial", Array.Empty<object?>() },
        { b => b.IsAvailableInterstitial(3), "hasIntertitial", Array.Empty<object?>() },
        { b => b.RequestInterstitial(1), "requestInterstitial", Array.Empty<object?>() },
        { b => b.ShowInterstitial(1), "showInterstitial", Array.Empty<object?>() },
        { b => b.RequestRewardVideo(), "requestRewardVideo", Array.Empty<object?>() },
        { b => b.IsAvailableRewardVideo(), "hasRewardVideo", Array.Empty<object?>() },
        { b => b.ShowRewardVideo(), "showRewardVideo", Array.Empty<object?>() },
        { b => b.SetRewardVideoAutoPlayWhenLoadedStatus(true), "setRewardVideoAutoPlayWhenLoadedStatus", new object?[] { true } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_calls_its_plugin_method(Action<AdsManager> request, string method, object?[] args)
    {
        var w = new SdkWorld();
        var bridge = Build(w);
        w.calls.Clear();
        request(bridge);
        // Single also fails when a request makes an additional call, not only when it makes none.
        var c = Assert.Single(w.calls);
        Assert.Equal(("ads", method), (c.Target, c.Method));
        Assert.Equal(args, c.Args);
    }

    [Fact]
    public void Every_interstitial_index_asks_the_same_question()
    {
        var w = new SdkWorld();
        // Only the interstitial query is answered with true, so the reward query below shows that
        // the two questions are not mixed up.
        w.ads.Answer = (m, _) => m == "hasIntertitial";
        var bridge = Build(w);
        Assert.True(bridge.IsAvailableInterstitial(0));
        Assert.True(bridge.IsAvailableInterstitial(3));
        Assert.False(bridge.IsAvailableRewardVideo());
    }

    [Fact]
    public void Permission_results_map_by_name_and_other_texts_are_ignored()
    {
        var w = new SdkWorld();
        var bridge = Build(w);
        var got = new List<PermissionState>();
        var ids = new List<string>();
        bridge.onPermissionState += got.Add;
        bridge.onGetID += ids.Add;
        // The last three texts must be dropped: one differs only in case, one is empty, and "4" is
        // numeric. Enum parsing in .NET accepts numeric text, so a plain parse would let "4"
        // through as an undefined value beyond 0 to 3.
        foreach (var t in new[] { "GRANTED_ALBUM", "REFUSE_ALBUM", "GRANTED_CAMERA", "REFUSE_CAMERA", "granted_album", "", "4" })
            bridge.RequestPermissionCallback(t);
        bridge.GetIDCallback("abc-123");
        Assert.Equal(new[] { PermissionState.GRANTED_ALBUM, PermissionState.REFUSE_ALBUM, PermissionState.GRANTED_CAMERA, PermissionState.REFUSE_CAMERA }, got);
        // The numeric values are fixed as well as the names, so reordering the enum members fails
        // here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, got.Select(p => (int)p));
        Assert.Equal(new[] { "abc-123" }, ids);
    }

    [Fact]
    public void There_are_twenty_five_state_texts_each_its_own_name()
    {
        // IsLiteral selects the const fields. Adding a state means raising the count, and its text
        // must equal its field name.
        var fields = typeof(AdsState).GetFields().Where(f => f.IsLiteral).ToList();
        Assert.Equal(25, fields.Count);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
    }
}
