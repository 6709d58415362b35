namespace Arcwire.Engine;

/// <summary>Where log lines go. The console log of the game writes through one of these.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly object gate = new();
#pragma warning disable RS0030 // the console log: the one place game code's lines reach the console
    public void Info(string message) => Write(Console.Out, message);
    public void Warning(string message) => Write(Console.Error, "warning: " + message);
    public void Error(string message) => Write(Console.Error, "error: " + message);

    private void Write(TextWriter to, string line)
    {
        lock (gate)
        {
            // A console that went away (the terminal closed) takes nothing more; the game goes on.
            try { to.WriteLine(line); }
            catch (IOException) { }
        }
    }
#pragma warning restore RS0030
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    public enum Level { Info, Warning, Error }
    public readonly record struct Entry(Level Level, string Message);

    private readonly List<Entry> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<Entry> Entries { get { lock (gate) return entries.ToArray(); } }
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == Level.Info).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == Level.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == Level.Error).Select(e => e.Message);

    public void Info(string message) { lock (gate) entries.Add(new(Level.Info, message)); }
    public void Warning(string message) { lock (gate) entries.Add(new(Level.Warning, message)); }
    public void Error(string message) { lock (gate) entries.Add(new(Level.Error, message)); }
    public void Clear() { lock (gate) entries.Clear(); }
}

/// <summary>Sends every line to several logs (console and a log file, say).</summary>
public sealed class TeeLog : ILog
{
    private readonly ILog[] sinks;
    public TeeLog(params ILog[] sinks) { this.sinks = sinks; }
    public void Info(string message) { foreach (var s in sinks) s.Info(message); }
    public void Warning(string message) { foreach (var s in sinks) s.Warning(message); }
    public void Error(string message) { foreach (var s in sinks) s.Error(message); }
}
