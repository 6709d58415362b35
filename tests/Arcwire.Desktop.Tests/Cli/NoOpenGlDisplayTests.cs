using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>A display that exists but cannot do OpenGL: the window library would crash, so we refuse.</summary>
public class NoOpenGlDisplayTests
{
    [Fact]
    public async Task A_display_without_opengl_is_refused_in_one_line_with_exit_2()
    {
        const string xvfb = "/usr/bin/Xvfb";
        if (!OperatingSystem.IsLinux() || !File.Exists(xvfb)) return;
        int number = 170 + Environment.ProcessId % 50;
        using var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { ":" + number, "-extension", "GLX", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Wait for the server's socket.
            var socket = $"/tmp/.X11-unix/X{number}";
            for (int i = 0; i < 100 && !File.Exists(socket); i++) await Task.Delay(50);
            if (!File.Exists(socket)) return;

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
            try { server.Kill(); } catch (InvalidOperationException) { }
        }
    }
}
