/*
 * Asks OpenGL directly, through one import per platform, which framebuffer is bound for drawing
 * and what the renderer calls itself. Both queries pick the import by operating system at run time
 * and share one flag, so a missing library or entry point met by either turns both off for the
 * rest of the process. They need a current OpenGL context on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Rendering;

/// <summary>Reads a little of the graphics card's state that the window library does not report.</summary>
internal static partial class GlState
{
    private const int DrawFramebufferBinding = 0x8CA6;
    /// <summary>
    /// Set once and not cleared, so a failed load is not retried, with its exception, on each call.
    /// </summary>
    private static bool unavailable;

    /// <summary>The framebuffer being drawn into now (0: the window's own).</summary>
    public static unsafe uint DrawFramebuffer()
    {
        if (unavailable) return 0;
        int id = 0;
        try
        {
            if (OperatingSystem.IsLinux()) glGetIntegervLinux(DrawFramebufferBinding, &id);
            else if (OperatingSystem.IsWindows()) glGetIntegervWindows(DrawFramebufferBinding, &id);
            else if (OperatingSystem.IsMacOS()) glGetIntegervMac(DrawFramebufferBinding, &id);
            else unavailable = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
        // The id keeps its initial 0 if the call threw or no platform matched, so 0 means either
        // the window's framebuffer or unknown.
        return id > 0 ? (uint)id : 0;
    }

    /// <summary>The name of the card (or software renderer) drawing, as it reports itself; null when unknown.</summary>
    public static unsafe string? Renderer()
    {
        if (unavailable) return null;
        try
        {
            byte* name = OperatingSystem.IsLinux() ? glGetStringLinux(0x1F01)
                : OperatingSystem.IsWindows() ? glGetStringWindows(0x1F01)
                : OperatingSystem.IsMacOS() ? glGetStringMac(0x1F01) : null;
            // The driver owns these bytes, so they are copied into a managed string and not freed
            // here.
            return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
    }

    /// <summary>
    /// Imports bind on first call, so a missing library throws inside the callers' try blocks.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static unsafe partial byte* glGetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static unsafe partial byte* glGetStringWindows(int name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static unsafe partial byte* glGetStringMac(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervLinux(int name, int* value);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervWindows(int name, int* value);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervMac(int name, int* value);
}
