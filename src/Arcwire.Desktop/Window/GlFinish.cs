/*
 * Blocks the calling thread in the platform's own glFinish, chosen at run time, and turns into a
 * no-op once that proves impossible.
 */
using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Window;

/// <summary>Waits until the graphics card has done everything asked of it so far (for timing frames).</summary>
internal static partial class GlFinish
{
    private static bool unavailable;

    /// <summary>
    /// Needs the GL context current on the calling thread, since glFinish acts on that one.
    /// </summary>
    public static void Wait()
    {
        if (unavailable) return;
        try
        {
            if (OperatingSystem.IsLinux()) glFinishLinux();
            else if (OperatingSystem.IsWindows()) glFinishWindows();
            else if (OperatingSystem.IsMacOS()) glFinishMac();
            else unavailable = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Imports resolve on first call, so a missing library or entry point surfaces here
            // once; later calls return early instead of throwing every frame.
            unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void glFinishLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void glFinishWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")]
    private static partial void glFinishMac();
}
