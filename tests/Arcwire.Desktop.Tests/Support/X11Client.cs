using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>
/// A small X client for the window tests: what a window manager sends the game (the close request
/// WM_DELETE_WINDOW as a client message, focus moved away), without a window manager on the
/// virtual display. Tools like xdotool destroy the window instead of asking it to close.
/// </summary>
public sealed class X11Client : IDisposable
{
    private IntPtr display;

    public X11Client()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Asks the window to close, as the title bar's close button does.</summary>
    public void SendDeleteWindow(ulong window)
    {
        var protocols = XInternAtom(display, Z("WM_PROTOCOLS"), false);
        var delete = XInternAtom(display, Z("WM_DELETE_WINDOW"), false);
        // XClientMessageEvent on LP64, as 24 longs: type, serial, send_event, display, window,
        // message_type, format, then the five data longs.
        var e = new long[24];
        e[0] = ClientMessage;
        e[2] = 1;
        e[3] = display;
        e[4] = (long)window;
        e[5] = (long)protocols;
        e[6] = 32;
        e[7] = (long)delete;
        e[8] = 0; // CurrentTime
        if (XSendEvent(display, window, false, 0, e) == 0) throw new InvalidOperationException("XSendEvent failed");
        _ = XFlush(display);
    }

    /// <summary>Takes the keyboard focus away from every window (to none), as switching to another program does.</summary>
    public void FocusNowhere()
    {
        _ = XSetInputFocus(display, (ulong)1 /* PointerRoot */, 1 /* RevertToPointerRoot */, 0);
        _ = XSetInputFocus(display, 0 /* None */, 0, 0);
        _ = XFlush(display);
    }

    /// <summary>The keyboard goes to the window under the pointer again (the display's default).</summary>
    public void FocusFollowsPointer()
    {
        _ = XSetInputFocus(display, 1 /* PointerRoot */, 1 /* RevertToPointerRoot */, 0);
        _ = XFlush(display);
    }

    /// <summary>Gives the keyboard focus to <paramref name="window"/>.</summary>
    public void Focus(ulong window)
    {
        _ = XSetInputFocus(display, window, 1 /* RevertToPointerRoot */, 0);
        _ = XFlush(display);
    }

    /// <summary>The window's pixels as they are on the screen now (its size in window pixels).</summary>
    public byte[] Capture(ulong window, int width, int height)
    {
        var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
        try
        {
            // XImage: width, height, xoffset, format (4 ints), then the data pointer; bytes_per_line at 44.
            var data = Marshal.ReadIntPtr(image, 16);
            int bytesPerLine = Marshal.ReadInt32(image, 44);
            var pixels = new byte[bytesPerLine * height];
            Marshal.Copy(data, pixels, 0, pixels.Length);
            return pixels;
        }
        finally { _ = XDestroyImage(image); }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private const long ClientMessage = 33;

    private static byte[] Z(string text) => System.Text.Encoding.ASCII.GetBytes(text + "\0");

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(byte[]? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, byte[] name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] e);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, ulong window, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);
}
