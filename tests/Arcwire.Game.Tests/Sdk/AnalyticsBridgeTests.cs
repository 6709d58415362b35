/*
 * Checks that each static Analytics operation reaches the analytics plug-in under the right method
 * name with its arguments in order, and that blank input or a missing plug-in leads to no call.
 * The plug-in handle is shared static state tied to the running game, so a test creates its
 * SdkWorld before making the first Analytics call. The theory tables hold delegates for that
 * reason: nothing in them runs until the test has its world.
 */
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

public class AnalyticsBridgeTests
{
    /// <summary>
    /// Method names are compared letter for letter, including unusual spellings. The first_open row
    /// passes null as its second text and expects that null to be forwarded, so only the first text
    /// is guarded.
    /// </summary>
    public static TheoryData<Action, string, object?[]> Operations => new()
    {
        { () => Analytics.LogAdjustEvent("h8rwze"), "logAdjustEvent", new object?[] { "h8rwze" } },
        { () => Analytics.LogAdjustRevenueEvent("tok", 0.99, "EUR"), "logAdjustRevenue", new object?[] { "tok", 0.99, "EUR" } },
        { () => Analytics.LogFacebookEvent("e", "{}"), "logFacebookEvent", new object?[] { "e", "{}" } },
        { () => Analytics.LogFirebaseEvent("e", "{}"), "logFirebaseEvent", new object?[] { "e", "{}" } },
        { () => Analytics.SetThinkTrackEvent("e", "{}"), "setThinkTrackEvent", new object?[] { "e", "{}" } },
        { () => Analytics.LogFacebookFirebaseEvent("e", "{}"), "logFacebookFirebaseEvent", new object?[] { "e", "{}" } },
        { () => Analytics.LogFacebookFirebaseThinkEvent("first_open", null), "logFacebookFirebaseThinkEvent", new object?[] { "first_open", null } },
        { () => Analytics.SetThinkVistorID("v"), "setThinkVistorID", new object?[] { "v" } },
        { () => Analytics.SetThinkLoginID("l"), "setThinkLoginID", new object?[] { "l" } },
        { Analytics.SetThinkLogout, "setThinkLogout", Array.Empty<object?>() },
        { () => Analytics.SetThinkSuperProperties("{\"a\":1}"), "setThinkSuperProperties", new object?[] { "{\"a\":1}" } },
        { () => Analytics.UnsetThinkProperties("a"), "unsetThinkProperties", new object?[] { "a" } },
        { () => Analytics.SetThinkTimeTrackEvent("t"), "setThinkTimeTrackEvent", new object?[] { "t" } },
        { () => Analytics.SetThinkUser("{\"best_score\":7}"), "setThinkUser", new object?[] { "{\"best_score\":7}" } },
        { () => Analytics.SetThinkUserOnce("{}"), "setThinkUserOnce", new object?[] { "{}" } },
        { () => Analytics.SetThinkUserAdd("{}"), "setThinkUserAdd", new object?[] { "{}" } },
        { Analytics.DeleteThinkUser, "deleteThinkUser", Array.Empty<object?>() },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_plugin_method_with_the_arguments_in_order(Action call, string method, object?[] args)
    {
        var w = new SdkWorld();
        call();
        var c = Assert.Single(w.To(w.analytics));
        Assert.Equal(method, c.Method);
        Assert.Equal(args, c.Args);
    }

    /// <summary>
    /// The other arguments in these rows are usable, such as 1.0 with "EUR", so the empty or null
    /// first text alone must stop the call.
    /// </summary>
    public static TheoryData<Action> GuardedCalls => new()
    {
        () => Analytics.LogAdjustEvent(""),
        () => Analytics.LogAdjustEvent(null),
        () => Analytics.LogAdjustRevenueEvent("", 1.0, "EUR"),
        () => Analytics.LogFacebookFirebaseThinkEvent("", "{\"a\":1}"),
        () => Analytics.LogFacebookFirebaseThinkEvent(null, "{\"a\":1}"),
        () => Analytics.SetThinkUser(""),
        () => Analytics.SetThinkUser(null),
        () => Analytics.SetThinkVistorID(""),
        () => Analytics.UnsetThinkProperties(""),
    };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public void An_empty_first_text_makes_no_call(Action call)
    {
        var w = new SdkWorld();
        call();
        // The whole call list is checked, not just calls to the analytics object.
        Assert.Empty(w.calls);
    }

    [Fact]
    public void The_queries_answer_the_plugin_text_or_empty_without_the_plugin()
    {
        var w = new SdkWorld();
        w.analytics.Answer = (m, _) => m == "getTrackName" ? "organic" : m == "getVersionName" ? "1.2.3" : null;
        Assert.Equal("organic", Analytics.GetTrackName());
        Assert.Equal("1.2.3", Analytics.GetVersionName());

        // The new world is kept in no variable because only its effect matters: it starts another
        // game, so the handle found above is no longer used and both queries fall back to empty
        // text.
        _ = new SdkWorld(withAnalytics: false);
        Assert.Equal("", Analytics.GetTrackName());
        Assert.Equal("", Analytics.GetVersionName());
        // With no plug-in present these two calls have nothing to compare; they pass by not
        // throwing.
        Analytics.LogAdjustEvent("h8rwze");
        Analytics.SetThinkLogout();
    }

    [Fact]
    public void The_handle_is_obtained_once_per_running_game()
    {
        // First use without a plug-in: the bridge keeps its empty handle even once one appears.
        var w = new SdkWorld(withAnalytics: false);
        Analytics.LogAdjustEvent("a");
        // The plug-in becomes available only after "a" has already looked for it. The failed
        // lookup is remembered, so "b" makes no call either.
        w.world.bridge.Register(Analytics.PluginClass, w.analytics);
        Analytics.LogAdjustEvent("b");
        Assert.Empty(w.calls);

        // A fresh game obtains its own.
        var next = new SdkWorld();
        // A new world discards the remembered empty handle, so "c" is the first text any plug-in
        // receives.
        Analytics.LogAdjustEvent("c");
        Assert.Equal("c", Assert.Single(next.To(next.analytics)).Args[0]);
    }
}
