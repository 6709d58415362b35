using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Audio;

/// <summary>
/// The Linux sound library prints a screenful of errors to standard error when there is no sound
/// card. We report a missing card ourselves in one line, so its error printer is switched off.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The real handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);
}
