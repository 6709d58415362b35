/*
 * Checks the static CommomUtils helpers in three groups: those that forward to the utilities
 * plug-in, the e-mail helper that opens a URL, and those that answer locally with fixed values.
 * The helpers cache the activity, its context and the plug-in in static members, so each test
 * first creates an SdkWorld and only then calls them. The forwarding table names the two platform
 * objects by short tags, and the theory swaps the real objects for those tags before comparing.
 */
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

public class CommomUtilsTests
{
    // "ctx" and "act" stand for the application context and the activity.
    public static TheoryData<Action, string, object?[]> PluginCalls => new()
    {
        { () => CommomUtils.SetDebugInfo(true), "debug", new object?[] { true } },
        { () => CommomUtils.ShareInstagram("/p.png"), "shareIns", new object?[] { "ctx", "/p.png" } },
        { () => CommomUtils.ShareMoreInLocal("/p.png", "Look"), "androidShareMore", new object?[] { "ctx", "/p.png", "Look" } },
        { () => CommomUtils.CopyTextToClipboard("hello"), "androidCopyText", new object?[] { "ctx", "hello" } },
        { () => CommomUtils.Vibrator(100), "androidVibrator", new object?[] { "ctx", 100L } },
        { () => CommomUtils.CheckAndroidPermission("CAMERA"), "androidCheckPermission", new object?[] { "ctx", "CAMERA" } },
        { () => CommomUtils.SaveVideo("/v.mp4"), "androidInternalFile2External", new object?[] { "ctx", "/v.mp4", null } },
        { () => CommomUtils.CopyFile("/a", "/b"), "androidCopyFile", new object?[] { "ctx", "/a", "/b" } },
        { () => CommomUtils.ShowSoftKeyboard("TestCanvas", "OnkeyEventTextChange"), "showSoftKeyboard", new object?[] { "act", "TestCanvas", "OnkeyEventTextChange" } },
        { CommomUtils.HideSoftKeyboard, "hideSoftKeyboard", Array.Empty<object?>() },
        { CommomUtils.CleanSoftKeyboard, "clearSoftkeyboard", Array.Empty<object?>() },
        { () => CommomUtils.GoCommment("com.example"), "goGoogleComment", new object?[] { "act", "com.example" } },
        { () => CommomUtils.IsAppInstall("com.example"), "isAppInstall", new object?[] { "act", "com.example" } },
        { () => CommomUtils.GoStore("https://example.com/t"), "goStore", new object?[] { "act", "https://example.com/t" } },
    };

    /// <summary>
    /// Rows are built before any world exists and so cannot hold the real context or activity,
    /// which is why the received arguments are translated back into tags.
    /// </summary>
    [Theory]
    [MemberData(nameof(PluginCalls))]
    public void Each_operation_calls_its_plugin_method_with_the_arguments_in_order(Action call, string method, object?[] expected)
    {
        var w = new SdkWorld();
        call();
        // Only calls to the utilities object count here, since the first use also asks the
        // activity for its context.
        var c = Assert.Single(w.To(w.utils));
        Assert.Equal(method, c.Method);
        // An argument that is no NativeObject is compared as null, matches neither platform object
        // and passes through unchanged. A wrapped object is recognised by the identity of its
        // Instance.
        var args = c.Args.Select(a => ReferenceEquals(a is NativeObject o ? o.Instance : null, w.context) ? "ctx"
            : ReferenceEquals(a is NativeObject p ? p.Instance : null, w.activity) ? "act" : a).ToArray();
        Assert.Equal(expected, args);
        // Types matter on the other side: the duration is a 64-bit integer, booleans stay booleans.
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] is not null) Assert.IsType(expected[i]!.GetType(), args[i]);
    }

    [Fact]
    public void The_activity_and_its_context_are_obtained_once_on_first_use()
    {
        var w = new SdkWorld();
        CommomUtils.Vibrator(100);
        CommomUtils.Vibrator(100);
        CommomUtils.CopyTextToClipboard("x");
        // Three operations run but the context is requested once, so the later ones reuse the
        // cached objects. The count of three below shows that caching drops no plug-in call.
        Assert.Equal(new[] { "getApplicationContext" }, w.To(w.activity).Select(c => c.Method));
        Assert.Same(w.activity, CommomUtils.currentlyActivity!.Instance);
        Assert.Same(w.context, CommomUtils.context!.Instance);
        Assert.Equal(3, w.To(w.utils).Count);
    }

    [Fact]
    public void Without_the_plugin_calls_do_nothing_and_queries_answer_false()
    {
        var w = new SdkWorld(withUtils: false);
        CommomUtils.Vibrator(100);
        CommomUtils.SaveVideo("/v.mp4");
        Assert.False(CommomUtils.IsAppInstall("com.example"));
        Assert.False(CommomUtils.CheckAndroidPermission("CAMERA"));
        // The complete list is empty, so without the plug-in the activity is not even asked for
        // its context.
        Assert.Empty(w.calls);
        Assert.Null(CommomUtils.commonUtils);
    }

    [Fact]
    public void The_boolean_queries_pass_the_plugin_answer_on()
    {
        var w = new SdkWorld();
        // The same delegate answers each method, giving true for isAppInstall and false otherwise,
        // so a helper asking the wrong method would get the wrong result.
        w.utils.Answer = (m, _) => m == "isAppInstall";
        Assert.True(CommomUtils.IsAppInstall("com.example"));
        Assert.False(CommomUtils.CheckAndroidPermission("CAMERA"));
    }

    [Fact]
    public void SendEmail_opens_a_mailto_url_with_the_texts_unchanged_in_order()
    {
        var w = new SdkWorld();
        CommomUtils.SendEmail("a@b.c", "Hi there & more", "Arcwire?");
        // The cast relies on the simulated world installing a recording opener, which keeps the
        // URL in a list where the test can read it.
        var opener = (RecordingUrlOpener)w.world.app.urlOpener;
        Assert.Equal("mailto:a@b.c?subject=Hi there & more&body=Arcwire?", Assert.Single(opener.opened));
        // The mail goes through the URL opener alone, with no plug-in call.
        Assert.Empty(w.calls);
    }

    /// <summary>
    /// A row holds the operation, its expected answer and whether it writes the notice that the
    /// call has no effect on this platform. Operations without a result are wrapped to return null,
    /// so one theory covers both kinds.
    /// </summary>
    public static TheoryData<Func<object?>, object?, bool> LocalOperations => new()
    {
        { () => CommomUtils.CheckAppleCameraPermission(), false, true },
        { () => CommomUtils.CheckAppleAlbumPermission(), false, true },
        { () => { CommomUtils.RequestAppleCameraPermission(); return null; }, null, true },
        { () => { CommomUtils.RequestAppleAblumPermission(); return null; }, null, true },
        { () => CommomUtils.IsIphoneXAboveDivice(), false, true },
        { () => { CommomUtils.ShowAppleSystemCommentDialog(); return null; }, null, true },
        { () => { CommomUtils.CheckUpdate("1", "t", "ok", "no", "msg"); return null; }, null, true },
        { () => CommomUtils.GetChannelName("any"), "", false },
        { () => { CommomUtils.GoChinaAppStorePlatform("k", "p"); return null; }, null, false },
        { () => CommomUtils.GetLacation(), "CN", false },
        { () => CommomUtils.GetSystemLanguage(), "", false },
        { () => CommomUtils.IsPad(), false, false },
        { () => CommomUtils.IsSupportAR(), false, false },
        { () => { CommomUtils.DownloadPromotionUrl("https://example.com"); return null; }, null, false },
    };

    [Theory]
    [MemberData(nameof(LocalOperations))]
    public void Operations_without_a_plugin_call_answer_fixed_values(Func<object?> op, object? expected, bool logsNoEffect)
    {
        var w = new SdkWorld();
        Assert.Equal(expected, op());
        // A flagged row must write exactly one notice with this text, and the others must write
        // nothing. GetLacation, for example, answers "CN" silently, while
        // CheckAppleCameraPermission answers false and logs.
        Assert.Equal(logsNoEffect ? new[] { "当前平台调用无效" } : Array.Empty<string>(), w.log.Infos.ToArray());
        // The plug-in is present in this world, so the empty list shows these operations do not
        // use it.
        Assert.Empty(w.calls);
    }
}
