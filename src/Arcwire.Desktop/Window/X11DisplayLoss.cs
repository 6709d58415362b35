using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Window;

/// <summary>
/// The X server going away (it stopped, the session ended, the connection broke) would otherwise
/// end the program inside the X library, at once and with nothing saved. Here the X library's
/// fatal-error handler runs the game's orderly way out instead, which touches no window, and then
/// ends the process: such a handler must not return (the library ends the process if it does).
/// Linux/X11 only; elsewhere <see cref="Install"/> answers false.
/// </summary>
public static unsafe partial class X11DisplayLoss
{
    private static Action? onLost;
    private static int exitCode = 1;
    private static bool installed;

    /// <summary>Runs <paramref name="lost"/> when the display connection breaks, then exits with <paramref name="code"/>.</summary>
    public static bool Install(Action lost, int code)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            onLost = lost;
            exitCode = code;
            XSetIOErrorHandler(&OnIoError);
            installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The X library's own handler again (before the window closes on its own).</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        XSetIOErrorHandler(null);
        installed = false;
        onLost = null;
    }

    [UnmanagedCallersOnly]
    private static int OnIoError(IntPtr display)
    {
        try { onLost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"error: stopping after the display was lost failed: {e.Message}"); }
        App.ExitSignals.HardExit(exitCode);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
}
