using System.Diagnostics;
using System.Runtime.InteropServices;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>A display that exists but cannot do OpenGL: the window library would crash, so we refuse.</summary>
public class NoOpenGlDisplayTests
{
    private const string Xvfb = "/usr/bin/Xvfb";

    /// <summary>Skipped, not passed, where there is no Xvfb to start.</summary>
    public sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (!OperatingSystem.IsLinux()) Skip = "a display without OpenGL is made with Xvfb, on Linux";
            else if (!File.Exists(Xvfb)) Skip = "Xvfb is not installed (.ci/run installs it)";
        }
    }

    [XvfbFact]
    public async Task A_display_without_opengl_is_refused_in_one_line_with_exit_2()
    {
        // The server picks a free display number itself and writes it on its standard output, so
        // it never collides with a live server.
        using var server = Process.Start(new ProcessStartInfo(Xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var serverErrors = server.StandardError.ReadToEndAsync();
        int number = -1;
        try
        {
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(int.TryParse(line, CultureInfo.InvariantCulture, out number), $"Xvfb did not start: {line} {(server.HasExited ? await serverErrors : "")}");

            using var dir = new TempDir();
            var psi = ArcwireProcess.StartInfo(new[] { "--data-dir", dir.Path, "--frames", "2" });
            psi.Environment["DISPLAY"] = ":" + number;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            string error = await err;
            await output;
            Assert.Equal(2, p.ExitCode);
            Assert.Contains("no display:", error);
            Assert.Contains("OpenGL", error);
        }
        finally
        {
            Stop(server);
        }
        // Stopped politely, the server removed its lock file and its socket.
        if (number >= 0)
        {
            Assert.False(File.Exists($"/tmp/.X{number}-lock"), "the display's lock file was left behind");
            Assert.False(File.Exists($"/tmp/.X11-unix/X{number}"), "the display's socket was left behind");
        }
    }

    /// <summary>SIGTERM, so the server cleans up after itself; SIGKILL only if it does not end.</summary>
    private static void Stop(Process server)
    {
        if (server.HasExited) return;
        const int sigterm = 15;
        _ = Kill(server.Id, sigterm);
        if (!server.WaitForExit(10_000))
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
