using System.Runtime.InteropServices;

namespace Arcwire.Desktop.App;

/// <summary>
/// Whether a window can be opened at all. The window library does not report a missing X display:
/// it crashes inside its window creation. So on Linux we open and close a display connection
/// ourselves first, and refuse politely when that fails.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a display is reachable, else why not (one line).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set (run inside an X session or under xvfb-run)";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"cannot open X display \"{name}\"";
            // The window library also crashes when the display cannot do OpenGL.
            bool glx = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(display);
            return glx ? null : $"X display \"{name}\" has no OpenGL (GLX) support";
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is unusable";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
