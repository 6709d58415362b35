using System.Runtime.InteropServices;

namespace Arcwire.Desktop.App;

/// <summary>
/// Whether a window can be opened at all. The window library does not report a missing X display:
/// it crashes inside its window creation (SIGSEGV, exit 139). So on Linux we open a display
/// connection ourselves first, and refuse politely when that fails.
/// </summary>
/// <remarks>
/// The connection that passed the check stays open for the rest of the process. An X server with
/// no client left resets itself, and a connection made during the reset fails: closing the check's
/// connection when it was the server's only client (an Xvfb that nothing else is drawing on) let
/// the window library's own connection, made a moment later, fail now and then, and crash. While a
/// client is connected the server never resets.
/// </remarks>
public static partial class DisplayCheck
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, Connection> held = new(StringComparer.Ordinal);

    /// <summary>Null when a display is reachable, else why not (one line).</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The check for display <paramref name="name"/>; a display that passed keeps its connection.</summary>
    internal static string? Problem(string? name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set (run inside an X session or under xvfb-run)";
        lock (gate)
        {
            if (held.ContainsKey(name)) return null;
            var problem = Open(name, out var connection);
            if (connection is not null) held[name] = connection;
            return problem;
        }
    }

    /// <summary>Opens display <paramref name="display"/> and checks it; on success the open connection.</summary>
    internal static string? Open(string display, out Connection? connection)
    {
        connection = null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"cannot open X display \"{display}\"";
            // The window library also crashes when the display cannot do OpenGL.
            if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(handle);
                return $"X display \"{display}\" has no OpenGL (GLX) support";
            }
            connection = new Connection(handle);
            return null;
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

    /// <summary>Whether a new connection to <paramref name="display"/> can be made right now (it is closed again).</summary>
    internal static bool CanConnect(string display)
    {
        var handle = XOpenDisplay(display);
        if (handle == IntPtr.Zero) return false;
        _ = XCloseDisplay(handle);
        return true;
    }

    /// <summary>An open display connection; nothing is ever read from it or sent on it.</summary>
    internal sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr handle = handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            _ = XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
