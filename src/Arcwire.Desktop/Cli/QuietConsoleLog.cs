using Arcwire.Engine;
using ZRSDK;
using Arcwire.Game.Bot;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// The console of a run without <c>--verbose</c>: only real problems, warnings and errors on
/// standard error, and not the game's own diagnostic texts (the level line, "Creat Coins", "Delete
/// Data", the ad bridge's and the utility bridge's lines, the catalogue's): those, like everything
/// else, stay in the log file. What a run announces on purpose (its start-up line, a headless run's
/// summary) goes out through <see cref="App.GameSession.Announce"/>.
/// </summary>
public sealed class QuietConsoleLog : ILog
{
    /// <summary>The error-level texts the game writes as part of normal play or as its own diagnostics.</summary>
    public static readonly string[] GameDiagnostics =
        [.. FaultWatchLog.ExpectedErrors, "初始化广告失败", CommomUtils.NoEffectHere, "切分错误", "catch 错误"];

    private readonly object gate = new();

    public void Info(string message) { }
    public void Warning(string message) => Write("warning: " + message);

    public void Error(string message)
    {
        if (Array.IndexOf(GameDiagnostics, message) >= 0) return;
        Write("error: " + message);
    }

    private void Write(string line)
    {
        lock (gate)
        {
            // A console that went away (the terminal closed) takes nothing more.
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
    }
}
