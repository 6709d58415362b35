using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// A filtered copy between framebuffers (the window library's own copy filters nearest and
/// names the wrong parameters). The glow takes the drawn scene down to a small texture with it.
/// </summary>
internal static unsafe partial class GlBlit
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Linear = 0x2601;
    private static delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, int, int, void> windowsBlit;
    private static delegate* unmanaged[Stdcall]<int, uint, void> windowsBind;
    private static bool? available;

    /// <summary>The card can copy between framebuffers (OpenGL 3.0 and later).</summary>
    public static bool Available
    {
        get
        {
            if (available is bool known) return known;
            try
            {
                if (OperatingSystem.IsWindows())
                {
                    windowsBlit = (delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, int, int, void>)wglGetProcAddress("glBlitFramebuffer");
                    windowsBind = (delegate* unmanaged[Stdcall]<int, uint, void>)wglGetProcAddress("glBindFramebuffer");
                    available = windowsBlit != null && windowsBind != null;
                }
                else if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
                {
                    var lib = NativeLibrary.Load(OperatingSystem.IsLinux() ? "libGL.so.1" : "/System/Library/Frameworks/OpenGL.framework/OpenGL");
                    available = NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out _) && NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out _);
                }
                else available = false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                available = false;
            }
            return available.Value;
        }
    }

    /// <summary>
    /// Copies the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> ×
    /// <paramref name="height"/>) of framebuffer <paramref name="from"/> (0: the window's) over the
    /// whole of <paramref name="to"/> (<paramref name="toWidth"/> × <paramref name="toHeight"/>),
    /// filtered. Afterwards neither is bound for drawing: the caller binds what it draws into next.
    /// </summary>
    public static void Copy(uint from, int x, int y, int width, int height, uint to, int toWidth, int toHeight)
    {
        if (OperatingSystem.IsWindows())
        {
            windowsBind(ReadFramebuffer, from);
            windowsBind(DrawFramebuffer, to);
            windowsBlit(x, y, x + width, y + height, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
        }
        else if (OperatingSystem.IsLinux())
        {
            glBindFramebufferLinux(ReadFramebuffer, from);
            glBindFramebufferLinux(DrawFramebuffer, to);
            glBlitFramebufferLinux(x, y, x + width, y + height, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
        }
        else
        {
            glBindFramebufferMac(ReadFramebuffer, from);
            glBindFramebufferMac(DrawFramebuffer, to);
            glBlitFramebufferMac(x, y, x + width, y + height, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
        }
    }

    [LibraryImport("opengl32.dll", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint wglGetProcAddress(string name);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void glBlitFramebufferLinux(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void glBindFramebufferLinux(int target, uint framebuffer);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glBlitFramebuffer")]
    private static partial void glBlitFramebufferMac(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glBindFramebuffer")]
    private static partial void glBindFramebufferMac(int target, uint framebuffer);
}
