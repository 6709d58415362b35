using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// The device utility bridge: vibration, sharing, clipboard, permission checks, file copies, the
/// soft keyboard, store pages and app-installed checks, each a static method of the utility
/// plug-in called by name. It also holds the current activity and its application context, which
/// the ad bridge borrows. Without the plug-in every call does nothing and the two queries answer
/// false. Arguments are passed on unchanged.
/// </summary>
public static class CommomUtils
{
    /// <summary>The utility plug-in class.</summary>
    public const string PluginClass = "com.nubeca.tools.CommonUtils";
    /// <summary>The player class that holds the current activity in a static field.</summary>
    public const string PlayerClass = "com.arcwire.player.GamePlayer";
    public const string ActivityField = "currentActivity";
    public const string NoEffectHere = "当前平台调用无效";

    private static readonly WorldBinding binding = new();
    private static NativeClass? commonUtilsHandle;
    private static NativeObject? activityHandle;
    private static NativeObject? contextHandle;

    /// <summary>The plug-in class; null when no plug-in provides it.</summary>
    public static NativeClass? commonUtils { get { Bind(); return commonUtilsHandle; } }

    /// <summary>The current activity, read from the player class.</summary>
    public static NativeObject? currentlyActivity { get { Bind(); return activityHandle; } }

    /// <summary>The activity's application context.</summary>
    public static NativeObject? context { get { Bind(); return contextHandle; } }

    // Filled once per running game, in this order: the plug-in class, the activity, its context.
    private static void Bind()
    {
        var world = World.Current;
        if (!binding.FirstUseIn(world)) return;
        commonUtilsHandle = world.bridge.FindClass(PluginClass);
        activityHandle = world.bridge.FindClass(PlayerClass)?.GetStatic<NativeObject>(ActivityField);
        contextHandle = activityHandle?.Call<NativeObject>("getApplicationContext");
    }

    private static void Call(string method, params object?[] args) => commonUtils?.CallStatic(method, args);

    private static bool Ask(string method, params object?[] args) => commonUtils is { } c && c.CallStatic<bool>(method, args);

    // ---- plug-in calls ----
    public static void SetDebugInfo(bool debug) => Call("debug", debug);

    public static void ShareInstagram(string path) => Call("shareIns", context, path);

    public static void ShareMoreInLocal(string path, string title) => Call("androidShareMore", context, path, title);

    public static void CopyTextToClipboard(string text) => Call("androidCopyText", context, text);

    /// <summary>Vibrates for <paramref name="millisecond"/> ms (passed as a 64-bit integer).</summary>
    public static void Vibrator(long millisecond) => Call("androidVibrator", context, millisecond);

    public static bool CheckAndroidPermission(string permission) => Ask("androidCheckPermission", context, permission);

    /// <summary>Copies an internal file out to shared storage; the plug-in's third argument is passed absent.</summary>
    public static void SaveVideo(string filePath) => Call("androidInternalFile2External", context, filePath, null);

    public static void CopyFile(string fromFile, string toFile) => Call("androidCopyFile", context, fromFile, toFile);

    /// <summary>Opens the soft keyboard; the typed text comes back as a message to <paramref name="methodName"/> of the object <paramref name="objectName"/>.</summary>
    public static void ShowSoftKeyboard(string objectName, string methodName) => Call("showSoftKeyboard", currentlyActivity, objectName, methodName);

    public static void HideSoftKeyboard() => Call("hideSoftKeyboard");

    public static void CleanSoftKeyboard() => Call("clearSoftkeyboard");

    public static void GoCommment(string packageName) => Call("goGoogleComment", currentlyActivity, packageName);

    public static bool IsAppInstall(string packageNameOrUrlSchemes) => Ask("isAppInstall", currentlyActivity, packageNameOrUrlSchemes);

    public static void GoStore(string trackUrl) => Call("goStore", currentlyActivity, trackUrl);

    // ---- no plug-in needed ----
    /// <summary>Opens a mail draft: "mailto:" recipients "?subject=" subject "&amp;body=" body, each text as given.</summary>
    public static void SendEmail(string recipients, string subjects, string productName) =>
        Application.OpenURL("mailto:" + recipients + "?subject=" + subjects + "&body=" + productName);

    public static bool CheckAppleCameraPermission() { Log.Info(NoEffectHere); return false; }

    public static bool CheckAppleAlbumPermission() { Log.Info(NoEffectHere); return false; }

    public static void RequestAppleCameraPermission() => Log.Info(NoEffectHere);

    public static void RequestAppleAblumPermission() => Log.Info(NoEffectHere);

    public static bool IsIphoneXAboveDivice() { Log.Info(NoEffectHere); return false; }

    public static void ShowAppleSystemCommentDialog() => Log.Info(NoEffectHere);

    public static void CheckUpdate(string appStoreID, string titleText, string positiveButtonText, string cancelButtonText, string customMessageText) =>
        Log.Info(NoEffectHere);

    public static string GetChannelName(string channelKey) => "";

    public static void GoChinaAppStorePlatform(string channelKey, string packageName) { }

    public static string GetLacation() => "CN";

    public static string GetSystemLanguage() => "";

    public static bool IsPad() => false;

    public static bool IsSupportAR() => false;

    public static void DownloadPromotionUrl(string url) { }
}
