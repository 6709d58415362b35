using System.Runtime.InteropServices;

namespace Arcwire.Desktop.App;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal closed) ask the run to stop
/// the orderly way (<see cref="OrderlyExit"/>): the main loop finishes its frame, the game pauses,
/// everything is saved and closed, and the program exits 0. A second signal while that is under
/// way ends the program at once (exit 128 + the signal's number); the save store survives that as
/// it survives a kill, since every commit is complete on disk before it counts.
/// </summary>
public sealed partial class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly object gate = new();
    private Action<string>? target;
    private string? reason;
    private int received;

    private ExitSignals() { }

    /// <summary>Starts listening; dispose to give the signals back to the runtime.</summary>
    public static ExitSignals Listen()
    {
        var signals = new ExitSignals();
        foreach (var (signal, _, _) in Known)
        {
            try { signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { /* not on this system (SIGHUP on some): the default stays */ }
        }
        return signals;
    }

    /// <summary>Why a stop was asked for (null: no signal yet).</summary>
    public string? Reason { get { lock (gate) return reason; } }

    /// <summary>
    /// Where a stop request goes (the run's world, once it exists). A signal that came before is
    /// passed on at once.
    /// </summary>
    public void Forward(Action<string> request)
    {
        string? already;
        lock (gate)
        {
            target = request;
            already = reason;
        }
        if (already is not null) request(already);
    }

    private static readonly (PosixSignal Signal, int Number, string Reason)[] Known =
    [
        (PosixSignal.SIGTERM, 15, "SIGTERM"),
        (PosixSignal.SIGINT, 2, "SIGINT (Ctrl+C)"),
        (PosixSignal.SIGHUP, 1, "SIGHUP (the terminal closed)"),
    ];

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (_, number, text) = Known.First(k => k.Signal == context.Signal);
        if (Interlocked.Increment(ref received) > 1)
        {
            // The player insists: stop now. Nothing of the game is touched from here.
            SayOnStandardError($"arcwire: {text} again, stopping at once\n");
            HardExit(128 + number);
            return;
        }
        Action<string>? to;
        lock (gate)
        {
            reason = text;
            to = target;
        }
        to?.Invoke(text);
    }

    /// <summary>Ends the process at once, without running anything more.</summary>
    internal static void HardExit(int code)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) _exit(code);
        Environment.Exit(code);
    }

    // A raw write: the console's own writers may be held by the main thread at this moment.
    private static void SayOnStandardError(string text)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        try { _ = write(2, bytes, bytes.Length); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        lock (gate) target = null;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint write(int fd, byte[] buffer, nint count);
}
