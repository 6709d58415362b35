using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// Passes every line on to the log it wraps and keeps count of the warnings and errors, so a run
/// can tell whether anything went wrong. The game's own error-level lines that are part of normal
/// play (the coin collection's "Creat Coins", the developer reset's "Delete Data") are not faults.
/// </summary>
public sealed class FaultWatchLog : ILog
{
    /// <summary>Error-level lines the game writes in normal play.</summary>
    public static readonly string[] ExpectedErrors = { GameManager.CoinsLogLine, "Delete Data" };

    /// <summary>Faults kept word for word (the first ones).</summary>
    public const int Kept = 20;

    private readonly ILog inner;
    private readonly object gate = new();
    private readonly List<string> first = new();

    public FaultWatchLog(ILog inner) { this.inner = inner; }

    public ILog Inner => inner;
    public int Warnings { get; private set; }
    public int Errors { get; private set; }
    public int Faults => Warnings + Errors;

    /// <summary>The first <see cref="Kept"/> warnings and errors, with their level.</summary>
    public IReadOnlyList<string> FirstFaults { get { lock (gate) return first.ToArray(); } }

    public void Info(string message) => inner.Info(message);

    public void Warning(string message)
    {
        lock (gate) { Warnings++; Keep("warning: " + message); }
        inner.Warning(message);
    }

    public void Error(string message)
    {
        if (Array.IndexOf(ExpectedErrors, message) < 0)
            lock (gate) { Errors++; Keep("error: " + message); }
        inner.Error(message);
    }

    private void Keep(string line)
    {
        if (first.Count < Kept) first.Add(line);
    }
}
