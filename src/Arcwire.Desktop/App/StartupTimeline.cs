using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Arcwire.Desktop.App;

/// <summary>
/// Where a window's start goes: the moments from the process's start to the first frame on the
/// screen, as one log line once that frame is shown ("start-up: process to Main 90 ms, command line
/// 20 ms, ..."). Each step of the thread that called <see cref="Begin"/> (the window's) is the time
/// since its step before; steps done beside it on other threads are shown in brackets with the
/// time since Main at which they were done. The first figure is the runtime's own start (the
/// process's start time as the system tells it, to <c>Main</c>). Marks are cheap (a time stamp in
/// a fixed array).
/// </summary>
public static class StartupTimeline
{
    private const int Room = 24;
    private static readonly string[] names = new string[Room];
    private static readonly long[] stamps = new long[Room];
    private static readonly bool[] beside = new bool[Room];
    private static readonly object Gate = new();
    private static int count, mainThread;
    private static long mainStamp;
    private static DateTime mainWall;

    /// <summary>Main has been entered: the timeline's zero (again, for a program run twice in one process).</summary>
    public static void Begin()
    {
        count = 0;
        mainThread = Environment.CurrentManagedThreadId;
        mainStamp = Stopwatch.GetTimestamp();
        mainWall = DateTime.UtcNow;
    }

    /// <summary>A step is done: <paramref name="what"/> is the time since the mark before.</summary>
    public static void Mark(string what)
    {
        if (mainStamp == 0) return;
        lock (Gate)
        {
            if (count >= Room) return;
            names[count] = what;
            stamps[count] = Stopwatch.GetTimestamp();
            beside[count] = Environment.CurrentManagedThreadId != mainThread;
            count++;
        }
    }

    /// <summary>The marks so far (name, milliseconds since <c>Main</c>), for tests.</summary>
    public static IReadOnlyList<(string What, double AtMs)> Marks()
    {
        lock (Gate)
        {
            var list = new List<(string, double)>(count);
            for (int i = 0; i < count; i++) list.Add((names[i], Stopwatch.GetElapsedTime(mainStamp, stamps[i]).TotalMilliseconds));
            return list;
        }
    }

    /// <summary>
    /// "process to Main N ms, step M ms, ..., total T ms" (the process part where the system tells
    /// the process's start time); empty before <see cref="Begin"/>.
    /// </summary>
    public static string Describe()
    {
        if (mainStamp == 0) return "";
        var text = new StringBuilder();
        double toMain = ProcessToMain();
        if (!double.IsNaN(toMain)) text.Append(CultureInfo.InvariantCulture, $"process to Main {toMain:0} ms, ");
        long last = mainStamp;
        lock (Gate)
        {
            for (int i = 0; i < count; i++)
            {
                if (beside[i])
                {
                    text.Append(CultureInfo.InvariantCulture, $"[beside: {names[i]} at {Stopwatch.GetElapsedTime(mainStamp, stamps[i]).TotalMilliseconds:0} ms], ");
                    continue;
                }
                text.Append(CultureInfo.InvariantCulture, $"{names[i]} {Stopwatch.GetElapsedTime(last, stamps[i]).TotalMilliseconds:0} ms, ");
                last = stamps[i];
            }
        }
        double total = Stopwatch.GetElapsedTime(mainStamp, last).TotalMilliseconds + (double.IsNaN(toMain) ? 0 : toMain);
        text.Append(CultureInfo.InvariantCulture, $"total {total:0} ms{(double.IsNaN(toMain) ? " from Main" : "")}");
        return text.ToString();
    }

    /// <summary>From the process's start to Main, in milliseconds (NaN where the system does not tell).</summary>
    private static double ProcessToMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (mainWall - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            return ms is >= 0 and < 60_000 ? ms : double.NaN;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
