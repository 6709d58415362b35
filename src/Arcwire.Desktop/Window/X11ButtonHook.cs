using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Sees every mouse button press and release of the window, in order, even a click shorter than
/// a frame, and the Enter keys' presses and releases with the modifiers held at that moment. The
/// window library only keeps the button's state at the end of each frame, so a quick click would
/// vanish, and it reads Alt when the frame polls, not when Enter went down, so a quick Alt+Enter
/// would come out as Enter; here we hook the X connection of the window (found through the current GL
/// context) and record these events as the X library decodes them. Linux/X11 only; elsewhere, or
/// when anything is missing, <see cref="Install"/> answers false and the state is polled instead.
/// </summary>
public static unsafe partial class X11ButtonHook
{
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5;
    /// <summary>The X modifier bit of Alt (Mod1).</summary>
    public const uint AltMask = 1 << 3;
    private const ulong XK_Return = 0xff0d, XK_KP_Enter = 0xff8d;

    public readonly record struct ButtonEvent(bool Down, int Button, Vector2 Position);

    /// <summary>An Enter key (main or keypad) went down or up, with the modifier bits of that moment.</summary>
    public readonly record struct EnterEvent(bool Down, bool Keypad, uint Modifiers)
    {
        public bool WithAlt => (Modifiers & AltMask) != 0;
    }

    private static readonly object gate = new();
    private static readonly List<ButtonEvent> pending = new();
    private static readonly List<EnterEvent> pendingEnter = new();
    private static IntPtr display;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousPress;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousRelease;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousKeyPress;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> previousKeyRelease;
    // Looked up once, outside the hook (the hook runs with the connection locked).
    private static uint returnKeycode, keypadEnterKeycode;

    /// <summary>Enter keys are seen through the hook too.</summary>
    public static bool SeesKeys { get; private set; }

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
            returnKeycode = XKeysymToKeycode(d, XK_Return);
            keypadEnterKeycode = XKeysymToKeycode(d, XK_KP_Enter);
            if (returnKeycode != 0 || keypadEnterKeycode != 0)
            {
                previousKeyPress = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)XESetWireToEvent(d, KeyPress, (IntPtr)hook);
                previousKeyRelease = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)XESetWireToEvent(d, KeyRelease, (IntPtr)hook);
                SeesKeys = previousKeyPress != null && previousKeyRelease != null;
                if (!SeesKeys)
                {
                    XESetWireToEvent(d, KeyPress, (IntPtr)previousKeyPress);
                    XESetWireToEvent(d, KeyRelease, (IntPtr)previousKeyRelease);
                }
            }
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
        if (SeesKeys)
        {
            XESetWireToEvent(display, KeyPress, (IntPtr)previousKeyPress);
            XESetWireToEvent(display, KeyRelease, (IntPtr)previousKeyRelease);
            SeesKeys = false;
        }
        display = IntPtr.Zero;
        lock (gate)
        {
            pending.Clear();
            pendingEnter.Clear();
        }
    }

    /// <summary>The Enter key events since the last call, oldest first.</summary>
    public static void DrainEnter(List<EnterEvent> into)
    {
        lock (gate)
        {
            into.AddRange(pendingEnter);
            pendingEnter.Clear();
        }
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
        if (type is KeyPress or KeyRelease) return OnKeyEvent(type, dpy, xevent, wire);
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

    private static int OnKeyEvent(int type, IntPtr dpy, IntPtr xevent, IntPtr wire)
    {
        var previous = type == KeyPress ? previousKeyPress : previousKeyRelease;
        int result = previous(dpy, xevent, wire);
        if (result != 0)
        {
            // XKeyEvent on LP64: state at 80, keycode at 84.
            var b = (byte*)xevent;
            uint state = Unsafe.ReadUnaligned<uint>(b + 80);
            uint keycode = Unsafe.ReadUnaligned<uint>(b + 84);
            if (keycode != 0 && (keycode == returnKeycode || keycode == keypadEnterKeycode))
            {
                lock (gate)
                {
                    if (pendingEnter.Count < 256) pendingEnter.Add(new EnterEvent(type == KeyPress, keycode == keypadEnterKeycode, state));
                }
            }
        }
        return result;
    }

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
}
