using System.Text;

namespace Arcwire.Desktop.App;

/// <summary>
/// A file the game appends lines to (the log, analytics), written so that it can never stop play.
/// Every line goes straight to the file without a buffer, so a failed write (a full disk, a folder
/// gone read-only) leaves nothing half-kept to fail again; the file is then closed, the failure is
/// reported once per kind through <see cref="Failed"/>, the lines meanwhile are dropped and counted,
/// and the file is opened again on the first line after <see cref="RetryPeriod"/>. A line that a
/// full disk took only part of is cut off again, and a file found ending in part of a line (cut
/// short by an earlier run) loses that part when it is opened, so the file only ever holds whole
/// lines. Nothing here throws. Not thread-safe: the owner serialises the calls.
/// </summary>
internal sealed class AppendFile : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private FileStream? stream;
    private long retryAt;
    private bool disposed;

    public AppendFile(string path, FileShare share)
    {
        FilePath = path;
        Share = share;
    }

    public string FilePath { get; }
    private FileShare Share { get; }

    /// <summary>How long after a failure the file is tried again.</summary>
    public TimeSpan RetryPeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Told once per kind of failure: the kind's message.</summary>
    public Action<string>? Failed { get; init; }

    /// <summary>Told when the file takes lines again: how many were dropped meanwhile.</summary>
    public Action<long>? Recovered { get; init; }

    /// <summary>Lines dropped since the file last took one.</summary>
    public long Dropped { get; private set; }

    /// <summary>True while the file is open (or has not been needed yet).</summary>
    public bool IsWorking => stream is not null || retryAt == 0;

    /// <summary>The file's length as written so far, or -1 when it is not open.</summary>
    public long Length => stream?.Length ?? -1;

    /// <summary>Appends <paramref name="line"/> and a newline; false when the line was dropped.</summary>
    public bool WriteLine(string line)
    {
        if (disposed) return false;
        if (stream is null)
        {
            if (retryAt != 0 && Environment.TickCount64 < retryAt)
            {
                Dropped++;
                return false;
            }
            try
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                DropTornLine(FilePath);
                // No buffer: each line reaches the file in one write (or is cut off again below).
                stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, Share, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Fail(e);
                return false;
            }
        }

        var bytes = Utf8.GetBytes(line + "\n");
        long before = stream.Position;
        try
        {
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk can take the first part of a line: cut it off, so the next line starts
            // on a line of its own (cutting needs no room). Should that fail too, the next opening
            // drops the torn part.
            try { stream.SetLength(before); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException) { /* DropTornLine at the next opening */ }
            Fail(e);
            return false;
        }
        if (retryAt != 0)
        {
            retryAt = 0;
            var dropped = Dropped;
            Dropped = 0;
            Recovered?.Invoke(dropped);
        }
        return true;
    }

    /// <summary>Closes the file (the next line opens it again): for a rotation.</summary>
    public void Close()
    {
        CloseQuietly();
    }

    private void Fail(Exception e)
    {
        CloseQuietly();
        Dropped++;
        retryAt = Environment.TickCount64 + (long)RetryPeriod.TotalMilliseconds;
        if (retryAt == 0) retryAt = 1;
        // The kind: the exception's type and the system's error code (a full disk, a denied access).
        var kind = $"{e.GetType().Name}:{e.HResult}";
        if (reported.Add(kind)) Failed?.Invoke(e.Message);
    }

    /// <summary>
    /// Cuts off a last line without its newline (the part of a line a full disk or a killed run
    /// left), so what is appended next starts a line of its own.
    /// </summary>
    private static void DropTornLine(string path)
    {
        const int lookBack = 64 * 1024;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            long length = f.Length;
            if (length == 0) return;
            var one = new byte[1];
            f.Position = length - 1;
            if (f.Read(one) == 1 && one[0] == (byte)'\n') return;
            int span = (int)Math.Min(length, lookBack);
            var tail = new byte[span];
            f.Position = length - span;
            f.ReadExactly(tail);
            int lastNewline = Array.LastIndexOf(tail, (byte)'\n');
            if (lastNewline >= 0) f.SetLength(length - span + lastNewline + 1);
            else if (span < length) { f.Position = length; f.Write("\n"u8); }
            else f.SetLength(0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            // No file yet, or one that cannot be mended now: appending goes on as it can.
        }
    }

    private void CloseQuietly()
    {
        var s = stream;
        stream = null;
        if (s is null) return;
        try { s.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered: nothing lost */ }
    }

    public void Dispose()
    {
        disposed = true;
        CloseQuietly();
    }
}
