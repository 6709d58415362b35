namespace ZRSDK;

/// <summary>The device utility bridge (vibration and other device services).</summary>
public static class CommomUtils
{
    public static void Vibrator(long millisecond) { }
}
