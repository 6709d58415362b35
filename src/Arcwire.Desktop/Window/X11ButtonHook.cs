using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Sees every mouse button press and release of the window, in order, even a click shorter than
/// a frame. The window library only keeps the button's state at the end of each frame, so a quick
/// click would vanish; here we hook the X connection of the window (found through the current GL
/// context) and record button events as the X library decodes them. Linux/X11 only; elsewhere, or
/// when anything is missing, <see cref="Install"/> answers false and the state is polled instead.
/// </summary>
public static unsafe partial class X11ButtonHook
{
    private const int ButtonPress = 4, ButtonRelease = 5;

    public readonly record struct ButtonEvent(bool Down, int Button, Vector2 Position);

    private static readonly object gate = new();
    private static readonly List<ButtonEvent> pending = new();
    private static IntPtr display;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousPress;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousRelease;

    public static bool Installed => display != IntPtr.Zero;

    /// <summary>Hooks the current GL context's X connection. Call after the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var d = glXGetCurrentDisplay();
            if (d == IntPtr.Zero) return false;
            delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> hook = &OnWireEvent;
            previousPress = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)XESetWireToEvent(d, ButtonPress, (IntPtr)hook);
            previousRelease = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)XESetWireToEvent(d, ButtonRelease, (IntPtr)hook);
            if (previousPress == null || previousRelease == null)
            {
                // Without the X library's own decoder nothing would work: put back what we replaced.
                XESetWireToEvent(d, ButtonPress, (IntPtr)previousPress);
                XESetWireToEvent(d, ButtonRelease, (IntPtr)previousRelease);
                return false;
            }
            display = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Puts the X library's decoders back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        XESetWireToEvent(display, ButtonPress, (IntPtr)previousPress);
        XESetWireToEvent(display, ButtonRelease, (IntPtr)previousRelease);
        display = IntPtr.Zero;
        lock (gate) pending.Clear();
    }

    /// <summary>The button events since the last call, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        lock (gate)
        {
            into.AddRange(pending);
            pending.Clear();
        }
    }

    [UnmanagedCallersOnly]
    private static int OnWireEvent(IntPtr dpy, IntPtr xevent, IntPtr wire)
    {
        int type = *(byte*)wire & 0x7f;
        var previous = type == ButtonPress ? previousPress : previousRelease;
        int result = previous(dpy, xevent, wire);
        if (result != 0)
        {
            // XButtonEvent on LP64: x, y at 64 and 68, button at 84.
            var b = (byte*)xevent;
            int x = Unsafe.ReadUnaligned<int>(b + 64);
            int y = Unsafe.ReadUnaligned<int>(b + 68);
            int button = (int)Unsafe.ReadUnaligned<uint>(b + 84);
            lock (gate)
            {
                if (pending.Count < 256) pending.Add(new ButtonEvent(type == ButtonPress, button, new Vector2(x, y)));
            }
        }
        return result;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
}
