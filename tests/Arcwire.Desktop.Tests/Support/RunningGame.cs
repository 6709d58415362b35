using System.Diagnostics;
using System.Text;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>The program started in the background, for tests that act on it while it runs; killed if a test leaves it running.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly StringBuilder output = new(), error = new();
    private readonly string logFile;

    public RunningGame(IEnumerable<string> args, string dataDir, bool withDisplay = false, IDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        logFile = Path.Combine(dataDir, "arcwire.log");
        var psi = ArcwireProcess.StartInfo(args, withDisplay);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }
    public int Id => Process.Id;
    public string Output { get { lock (output) return output.ToString(); } }
    public string Error { get { lock (error) return error.ToString(); } }

    /// <summary>The log so far ("" before it exists).</summary>
    public string Log()
    {
        if (!File.Exists(logFile)) return "";
        using var s = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Polls the log until it holds <paramref name="text"/>; false when the time is up or the program ended first.</summary>
    public bool WaitForLog(string text, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (Log().Contains(text, StringComparison.Ordinal)) return true;
            if (Process.HasExited) return Log().Contains(text, StringComparison.Ordinal);
            Thread.Sleep(30);
        }
        return false;
    }

    /// <summary>Waits for the program to end; its exit code.</summary>
    public int WaitForExit(int timeoutMs = 60_000)
    {
        if (!Process.WaitForExit(timeoutMs))
            throw new TimeoutException($"the game did not end within {timeoutMs} ms; log:\n{Log()}");
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
