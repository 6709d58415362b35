using System.Globalization;
using System.Text;
using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// Appends every log line to the log file, stamped with the local time in ISO 8601 (the same
/// digits and calendar on every machine, whatever its language). A log that cannot be written is
/// not worth stopping the game for: a failure is reported once per kind on standard error, the
/// lines meanwhile are dropped, and the file is tried again a few seconds later (a line then says
/// how many were lost). The file is rotated at <see cref="RotateBytes"/>: arcwire.log.1 and
/// arcwire.log.2 keep the two before it, older ones go. A quoted value longer than
/// <see cref="QuoteLimit"/> characters is cut, so no value can flood the log.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>The size at which the log starts a new file.</summary>
    public const long RotateBytes = 5L * 1024 * 1024;
    /// <summary>Log files kept: the current one and the ones before it.</summary>
    public const int FilesKept = 3;
    /// <summary>The longest quoted value a line keeps whole.</summary>
    public const int QuoteLimit = 300;
    /// <summary>The longest line the log keeps whole (a stack trace fits).</summary>
    public const int LineLimit = 16_000;

    private readonly object gate = new();
    private readonly AppendFile file;
    private readonly long rotateBytes;
    private long written = -1;

    public FileLog(string path) : this(path, RotateBytes, TimeSpan.FromSeconds(5)) { }

    internal FileLog(string path, long rotateBytes, TimeSpan retryPeriod)
    {
        FilePath = path;
        this.rotateBytes = rotateBytes;
        file = new AppendFile(path, FileShare.ReadWrite)
        {
            RetryPeriod = retryPeriod,
            Failed = message => Console.Error.WriteLine($"warning: cannot write the log file {path}: {message}; log lines are dropped until it can be written again."),
            Recovered = dropped => { if (dropped > 0) WriteLocked("warning", $"{dropped} log line(s) could not be written to this file and are lost."); },
        };
    }

    public string FilePath { get; }
    public bool IsOpen { get { lock (gate) return file.IsWorking; } }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (gate) WriteLocked(level, message);
    }

    private void WriteLocked(string level, string message)
    {
        var line = $"{Stamp(DateTimeOffset.Now)} {level}: {Cut(message)}";
        if (written < 0 && file.Length < 0 && File.Exists(FilePath))
        {
            try { written = new FileInfo(FilePath).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = 0; }
        }
        if (written >= rotateBytes) Rotate();
        if (file.WriteLine(line)) written = Math.Max(written, 0) + Encoding.UTF8.GetByteCount(line) + 1;
    }

    /// <summary>arcwire.log becomes arcwire.log.1, .1 becomes .2, and so on; the oldest goes.</summary>
    private void Rotate()
    {
        file.Close();
        written = 0;
        try
        {
            for (var n = FilesKept - 1; n >= 1; n--)
            {
                var older = n == 1 ? FilePath : $"{FilePath}.{n - 1}";
                if (File.Exists(older)) File.Move(older, $"{FilePath}.{n}", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder will not take the rename: go on in the same file rather than lose lines.
            Console.Error.WriteLine($"warning: cannot rotate the log file {FilePath}: {e.Message}");
        }
    }

    /// <summary>The time as the log writes it: 2026-12-25T17:20:01.123+01:00.</summary>
    internal static string Stamp(DateTimeOffset time) =>
        time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="message"/> with every quoted value (between double quotes) cut to
    /// <see cref="QuoteLimit"/> characters, and the whole to <see cref="LineLimit"/>.
    /// </summary>
    internal static string Cut(string message)
    {
        if (message.Length <= QuoteLimit) return message;
        var result = new StringBuilder(Math.Min(message.Length, LineLimit + 100));
        var i = 0;
        while (i < message.Length && result.Length <= LineLimit)
        {
            var open = message.IndexOf('"', i);
            if (open < 0) open = message.Length;
            result.Append(message, i, Math.Min(open + 1, message.Length) - i);
            if (open >= message.Length) { i = open; break; }
            var close = message.IndexOf('"', open + 1);
            var end = close < 0 ? message.Length : close;
            var length = end - (open + 1);
            result.Append(message, open + 1, Math.Min(length, QuoteLimit));
            if (length > QuoteLimit)
                result.Append("...(").Append((length - QuoteLimit).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
            if (close >= 0) result.Append('"');
            i = end + 1;
        }
        if (result.Length > LineLimit || i < message.Length)
        {
            result.Length = Math.Min(result.Length, LineLimit);
            result.Append("...(line cut)");
        }
        return result.ToString();
    }

    public void Dispose()
    {
        lock (gate) file.Dispose();
    }
}
