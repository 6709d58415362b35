using System.Runtime.InteropServices;

namespace Arcwire.Desktop.App;

/// <summary>
/// The Windows build is a window program, so opening it from Explorer shows no console window.
/// Started from a terminal, it writes to that terminal: it attaches to the parent's console
/// before anything is printed. Output already redirected (a pipe, a file) is left as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int FileTypeDisk = 1, FileTypePipe = 3;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            nint handle = GetStdHandle(StdOutputHandle);
            if (handle != 0 && handle != -1 && GetFileType(handle) is FileTypeDisk or FileTypePipe) return;
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the console functions the program still plays; it only prints nowhere.
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int standardHandle);

    [LibraryImport("kernel32.dll")]
    private static partial int GetFileType(nint handle);
}
