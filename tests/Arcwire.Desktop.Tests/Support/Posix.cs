using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>Signals for the tests: sent by process id, as a terminal or a service manager sends them.</summary>
public static class Posix
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Kill(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// A test started from a background job inherits SIGINT ignored, and one started under nohup
    /// inherits SIGHUP ignored, and so would the game it starts (a shell's background jobs ignore
    /// Ctrl+C on purpose, nohup the terminal's hang-up). The defaults come back for the children
    /// started while the returned scope is open.
    /// </summary>
    public static IDisposable DefaultSignalsForChildren()
    {
        var previousInt = signal(SIGINT, IntPtr.Zero);
        var previousHup = signal(SIGHUP, IntPtr.Zero);
        return new Restore(previousInt, previousHup);
    }

    private sealed class Restore(IntPtr previousInt, IntPtr previousHup) : IDisposable
    {
        public void Dispose()
        {
            signal(SIGINT, previousInt);
            signal(SIGHUP, previousHup);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc")]
    private static extern IntPtr signal(int sig, IntPtr handler);
}

/// <summary>A fact that sends POSIX signals; skipped where there are none.</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (!Posix.Available) Skip = "no POSIX signals on this system";
    }
}

/// <summary>A theory that sends POSIX signals; skipped where there are none.</summary>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute()
    {
        if (!Posix.Available) Skip = "no POSIX signals on this system";
    }
}
