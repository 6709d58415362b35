using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Rendering;

/// <summary>Reads a little of the graphics card's state that the window library does not report.</summary>
internal static partial class GlState
{
    private const int DrawFramebufferBinding = 0x8CA6;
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
        return id > 0 ? (uint)id : 0;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervLinux(int name, int* value);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervWindows(int name, int* value);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegervMac(int name, int* value);
}
