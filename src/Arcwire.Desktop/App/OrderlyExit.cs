using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>
/// The one way a run ends, whatever ends it: the window closed, SIGTERM, SIGINT (Ctrl+C), SIGHUP
/// (the terminal closed), the display connection lost, the last frame of a scripted run, an error.
/// <see cref="Run"/> goes through these steps once, in this order, each step's failure logged and
/// the next step run all the same:
/// <list type="number">
/// <item>the application pause (<c>OnApplicationPause(true)</c>, as when the window loses focus),
///   unless the game is paused already: the game stores its pause-time keys and sends its
///   pause-time analytics;</item>
/// <item>the work added with <see cref="Add"/>, in the order it was added: what has to be finished
///   while the save store and the files are still open (queued store commits, a last analytics
///   batch);</item>
/// <item>closing what the run opened, the last opened first (<see cref="AddClosing"/>): the plug-ins
///   (the analytics file flushed and closed), the save store saved and closed;</item>
/// <item>the log's last line, "arcwire stopped: REASON", and the log closed;</item>
/// <item>scratch folders removed (<see cref="AddCleanup"/>).</item>
/// </list>
/// Nothing here touches the window, so the sequence also runs when the display is gone.
/// </summary>
public sealed class OrderlyExit
{
    private readonly List<(string what, Action work)> work = new();
    private readonly List<(string what, Action work)> closing = new();
    private readonly List<(string what, Action work)> cleanup = new();
    private readonly ILog log;
    private readonly Action<string> stopLine;
    private World? world;
    private bool pauseSent;
    private int ran;

    /// <param name="log">Where failures of the steps are reported.</param>
    /// <param name="stopLine">Writes the log's last line (given the reason) and closes the log.</param>
    public OrderlyExit(ILog log, Action<string> stopLine)
    {
        this.log = log;
        this.stopLine = stopLine;
    }

    /// <summary>The sequence has run (or is running).</summary>
    public bool HasRun => Volatile.Read(ref ran) != 0;

    /// <summary>Why the run stopped, once it has.</summary>
    public string? Reason { get; private set; }

    /// <summary>The world whose game gets the application pause (set once the scene is built).</summary>
    public void PauseOnExit(World w) => world = w;

    /// <summary>
    /// Work to run on every orderly exit after the game's pause step and before the save store and
    /// the files close, in the order added. Main thread only; keep it short (the player is waiting
    /// for the window to go): whatever can take long needs its own time limit.
    /// </summary>
    public void Add(string what, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (work) work.Add((what, action));
    }

    /// <summary>Closes something the run opened; closings run the last added first.</summary>
    public void AddClosing(string what, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (closing) closing.Add((what, action));
    }

    /// <summary>Runs after the log is closed (scratch folders).</summary>
    public void AddCleanup(string what, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (cleanup) cleanup.Add((what, action));
    }

    /// <summary>
    /// The game's application pause, once (step 1 alone): a host calls it before it tears the scene
    /// down, so the game still has its objects; <see cref="Run"/> calls it too.
    /// </summary>
    public void SendPause()
    {
        if (pauseSent || world is not { } w) return;
        pauseSent = true;
        try
        {
            // Already paused (the window lost focus first): the game has had its pause step.
            if (w.RootObjects.Count > 0 && !w.paused) w.SetPaused(true);
        }
        catch (Exception e) { log.Error($"stopping: the game's pause step failed: {e.Message}"); }
    }

    /// <summary>Runs the whole sequence once; later calls do nothing.</summary>
    public void Run(string reason)
    {
        if (Interlocked.Exchange(ref ran, 1) != 0) return;
        Reason = reason;
        SendPause();
        foreach (var (what, action) in Snapshot(work)) Step(what, action);
        var closings = Snapshot(closing);
        for (int i = closings.Length - 1; i >= 0; i--) Step(closings[i].what, closings[i].work);
        try { stopLine(reason); }
        catch (Exception e) { Console.Error.WriteLine($"warning: the log could not be closed: {e.Message}"); }
        foreach (var (what, action) in Snapshot(cleanup))
        {
            try { action(); }
            catch (Exception e) { Console.Error.WriteLine($"warning: stopping: {what} failed: {e.Message}"); }
        }
    }

    private static (string what, Action work)[] Snapshot(List<(string what, Action work)> list)
    {
        lock (list) return list.ToArray();
    }

    private void Step(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { log.Error($"stopping: {what} failed: {e.Message}"); }
    }
}
