using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of a test's own. The server picks a free display number itself (it writes it on its
/// standard output), so it never collides with a live server; it is stopped with SIGTERM, so it
/// removes its lock file and socket.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const string Program = "/usr/bin/Xvfb";

    public static bool Available => OperatingSystem.IsLinux() && File.Exists(Program);

    private readonly Process process;

    private XvfbServer(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    public int Number { get; }

    public string Display => ":" + Number;

    public static async Task<XvfbServer> StartAsync(params string[] args)
    {
        var psi = new ProcessStartInfo(Program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", .. args]) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var errors = process.StandardError.ReadToEndAsync();
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (int.TryParse(line, CultureInfo.InvariantCulture, out int number)) return new XvfbServer(process, number);
        Stop(process);
        throw new InvalidOperationException($"Xvfb did not start: {line} {(process.HasExited ? await errors : "")}");
    }

    public void Dispose() => Stop(process);

    /// <summary>SIGTERM, so the server cleans up after itself; SIGKILL only if it does not end.</summary>
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            const int sigterm = 15;
            _ = Kill(server.Id, sigterm);
            if (!server.WaitForExit(10_000))
            {
                server.Kill();
                server.WaitForExit();
            }
        }
        server.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

/// <summary>A fact that starts an Xvfb of its own: skipped, not passed, where there is none.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a display of the test's own is made with Xvfb, on Linux";
        else if (!XvfbServer.Available) Skip = "Xvfb is not installed (.ci/run installs it)";
    }
}
