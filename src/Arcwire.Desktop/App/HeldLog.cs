using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// A log for what starts before the run's own log is open (the window is opened beside the
/// session): lines are kept until <see cref="Attach"/> hands them, and every later line, to the
/// run's log.
/// </summary>
public sealed class HeldLog : ILog
{
    private readonly object gate = new();
    private readonly List<(int Level, string Message)> held = new();
    private ILog? target;

    /// <summary>From now on every line goes to <paramref name="log"/>, the held ones first.</summary>
    public void Attach(ILog log)
    {
        lock (gate)
        {
            target = log;
            foreach (var (level, message) in held) Write(log, level, message);
            held.Clear();
        }
    }

    public void Info(string message) => Add(0, message);
    public void Warning(string message) => Add(1, message);
    public void Error(string message) => Add(2, message);

    private void Add(int level, string message)
    {
        lock (gate)
        {
            if (target is null) held.Add((level, message));
            else Write(target, level, message);
        }
    }

    private static void Write(ILog log, int level, string message)
    {
        switch (level)
        {
            case 0: log.Info(message); break;
            case 1: log.Warning(message); break;
            default: log.Error(message); break;
        }
    }
}
