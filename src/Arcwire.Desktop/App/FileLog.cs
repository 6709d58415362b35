using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// Appends every log line, time-stamped, to the log file. A log that cannot be written is not worth
/// stopping the game for: the first failure is reported on standard error and the file is dropped.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLog(string path)
    {
        FilePath = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
        }
    }

    public string FilePath { get; }
    public bool IsOpen => writer is not null;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try { writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level}: {message}"); }
            catch (IOException e)
            {
                Console.Error.WriteLine($"warning: log file {FilePath} failed: {e.Message}");
                writer.Dispose();
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
