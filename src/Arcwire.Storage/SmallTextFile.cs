using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Arcwire.Storage;

/// <summary>
/// Reads a small text file the player may have edited or replaced (settings, remote settings, a
/// drawing), so that nothing put in its place can hang or flood the game: only a regular file, at
/// most <see cref="Limit"/> bytes (or the limit given), checked before reading, opened without waiting (a FIFO or a device
/// never blocks), and read no further than the limit even if the file grows meanwhile.
/// </summary>
public static partial class SmallTextFile
{
    /// <summary>The largest settings file read (the default limit).</summary>
    public const int Limit = 64 * 1024;

    /// <summary>Read; no file there; refused for what it is (not a regular file, too large); or failed to read (in use, no access).</summary>
    public enum Outcome { Read, Missing, Refused, Failed }

    /// <summary>
    /// The file's text (UTF-8) in <paramref name="text"/>; <see cref="Outcome.Missing"/> when there
    /// is no file; <see cref="Outcome.Refused"/> or <see cref="Outcome.Failed"/> with the reason in
    /// <paramref name="problem"/>. Never throws for what is at the path.
    /// </summary>
    public static Outcome Read(string path, out string text, out string problem, int limit = Limit)
    {
        text = "";
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path))
                {
                    problem = "is a folder, not a file";
                    return Outcome.Refused;
                }
                return Outcome.Missing;
            }
            if (OperatingSystem.IsLinux() && TypeOnLinux(path) is string kind)
            {
                problem = $"is {kind}, not a regular file";
                return Outcome.Refused;
            }
            if (info.Length > limit)
            {
                problem = $"is larger than {limit / 1024} KB ({info.Length} bytes), more than the game reads";
                return Outcome.Refused;
            }

            using var handle = OpenWithoutWaiting(path);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            if (!stream.CanSeek)
            {
                problem = "is not a regular file";
                return Outcome.Refused;
            }
            var buffer = new byte[limit + 1];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > limit)
            {
                problem = $"is larger than {limit / 1024} KB";
                return Outcome.Refused;
            }
            text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer, 0, total);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return Outcome.Read;
        }
        catch (FileNotFoundException)
        {
            return Outcome.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return Outcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot be read ({e.Message})";
            return Outcome.Failed;
        }
    }

    // ---- Unix: open without blocking on a FIFO, and look at the file's type first ----

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC: opening a FIFO without a writer returns at once.
        var flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;
        var fd = open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == 2 ? new FileNotFoundException("no such file", path) : new IOException($"cannot open the file (error {errno})");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    /// <summary>Null for a regular file (symbolic links followed), else what the path is.</summary>
    private static string? TypeOnLinux(string path)
    {
        var buffer = new byte[256];
        int result;
        try
        {
            // statx(AT_FDCWD, path, 0, STATX_TYPE, &buffer): the same layout on every Linux.
            result = statx(-100, path, 0, 0x1, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return null; // an older C library: the non-blocking open and the bounded read still hold
        }
        if (result != 0) return null; // gone or unreadable: opening it says why
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
