using Arcwire.Engine;
using Arcwire.Game.Bot;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// The console of a bot or benchmark run: only warnings and errors, on standard error, and not the
/// game's error-level lines of normal play (they stay in the log file with everything else).
/// </summary>
public sealed class QuietConsoleLog : ILog
{
    private readonly object gate = new();

    public void Info(string message) { }
    public void Warning(string message) { lock (gate) Console.Error.WriteLine("warning: " + message); }

    public void Error(string message)
    {
        if (Array.IndexOf(FaultWatchLog.ExpectedErrors, message) >= 0) return;
        lock (gate) Console.Error.WriteLine("error: " + message);
    }
}
