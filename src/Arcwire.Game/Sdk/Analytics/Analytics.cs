namespace ZRSDK;

/// <summary>The analytics plug-in bridge.</summary>
public static class Analytics
{
    public static void LogAdjustEvent(string eventToken) { }
}
