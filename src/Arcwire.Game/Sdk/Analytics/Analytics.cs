using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// The analytics plug-in bridge: each operation calls the plug-in's static method of the same
/// meaning by name. The only logic is the guard on the first text argument (nothing is sent when it
/// is absent or empty); the JSON parameter texts are passed as they are, and may be absent. Without
/// the plug-in every call does nothing and the two queries answer the empty text.
/// </summary>
public static class Analytics
{
    public const string PluginClass = "com.nubeca.analytics.Analytics";

    private static readonly WorldBinding binding = new();
    private static NativeClass? handle;

    /// <summary>The plug-in class, obtained on first use in the running game; null without the plug-in.</summary>
    public static NativeClass? analyticsClass
    {
        get
        {
            var world = World.Current;
            if (binding.FirstUseIn(world)) handle = world.bridge.FindClass(PluginClass);
            return handle;
        }
    }

    private static void Send(string? guarded, string method, params object?[] args)
    {
        if (string.IsNullOrEmpty(guarded)) return;
        analyticsClass?.CallStatic(method, args);
    }

    public static void LogAdjustEvent(string? eventToken) => Send(eventToken, "logAdjustEvent", eventToken);

    public static void LogAdjustRevenueEvent(string? eventToken, double prices, string? currency) =>
        Send(eventToken, "logAdjustRevenue", eventToken, prices, currency);

    public static void LogFacebookEvent(string? eventName, string? jsonParams) => Send(eventName, "logFacebookEvent", eventName, jsonParams);

    public static void LogFirebaseEvent(string? eventName, string? jsonParams) => Send(eventName, "logFirebaseEvent", eventName, jsonParams);

    public static void SetThinkTrackEvent(string? eventName, string? jsonParams) => Send(eventName, "setThinkTrackEvent", eventName, jsonParams);

    public static void LogFacebookFirebaseEvent(string? eventName, string? jsonParams) =>
        Send(eventName, "logFacebookFirebaseEvent", eventName, jsonParams);

    public static void LogFacebookFirebaseThinkEvent(string? eventName, string? jsonParams) =>
        Send(eventName, "logFacebookFirebaseThinkEvent", eventName, jsonParams);

    public static void SetThinkVistorID(string? vistorName) => Send(vistorName, "setThinkVistorID", vistorName);

    public static void SetThinkLoginID(string? loginID) => Send(loginID, "setThinkLoginID", loginID);

    public static void SetThinkLogout() => analyticsClass?.CallStatic("setThinkLogout");

    public static void SetThinkSuperProperties(string? propertiesDictJson) =>
        Send(propertiesDictJson, "setThinkSuperProperties", propertiesDictJson);

    public static void UnsetThinkProperties(string? propertiesName) => Send(propertiesName, "unsetThinkProperties", propertiesName);

    public static void SetThinkTimeTrackEvent(string? timeEventName) => Send(timeEventName, "setThinkTimeTrackEvent", timeEventName);

    public static void SetThinkUser(string? useInfoJson) => Send(useInfoJson, "setThinkUser", useInfoJson);

    public static void SetThinkUserOnce(string? useInfoJson) => Send(useInfoJson, "setThinkUserOnce", useInfoJson);

    public static void SetThinkUserAdd(string? useInfoJson) => Send(useInfoJson, "setThinkUserAdd", useInfoJson);

    public static void DeleteThinkUser() => analyticsClass?.CallStatic("deleteThinkUser");

    public static string GetTrackName() => analyticsClass?.CallStatic<string>("getTrackName") ?? "";

    public static string GetVersionName() => analyticsClass?.CallStatic<string>("getVersionName") ?? "";
}
