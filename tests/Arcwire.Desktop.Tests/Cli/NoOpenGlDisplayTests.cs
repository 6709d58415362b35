using System.Diagnostics;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>The display check before a window opens, against displays of the tests' own.</summary>
public class NoOpenGlDisplayTests
{
    [XvfbFact]
    public async Task A_display_without_opengl_is_refused_in_one_line_with_exit_2()
    {
        int number;
        using (var server = await XvfbServer.StartAsync("-extension", "GLX"))
        {
            number = server.Number;
            using var dir = new TempDir();
            var psi = ArcwireProcess.StartInfo(new[] { "--data-dir", dir.Path, "--frames", "2" });
            psi.Environment["DISPLAY"] = server.Display;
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
        // Stopped politely, the server removed its lock file and its socket.
        Assert.False(File.Exists($"/tmp/.X{number}-lock"), "the display's lock file was left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{number}"), "the display's socket was left behind");
    }

    [XvfbFact]
    public async Task The_checked_connection_stays_open_so_the_server_cannot_reset_as_the_window_connects()
    {
        // An X server whose last client leaves resets itself, and a connection made during the
        // reset fails; the window library crashes (SIGSEGV) when its connection fails. The window
        // library connects right after the check, so the check keeps its connection open: as the
        // server's only other client, connect and leave again and again, and never meet a reset.
        using var server = await XvfbServer.StartAsync("-screen", "0", "640x480x24");
        Assert.Null(DisplayCheck.Problem(server.Display));
        int failed = Enumerable.Range(0, 400).Count(_ => !DisplayCheck.CanConnect(server.Display));
        Assert.Equal(0, failed);
    }
}
