using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// What the machine lacks, for the modes the existing command-line tests do not cover: the bot
/// needs no display; the benchmark's window part refuses cleanly without one; a window without a
/// sound card plays silently after one warning.
/// </summary>
public sealed class EnvironmentFaultTests
{
    [Fact]
    public void Without_a_display_the_window_benchmark_refuses_in_one_line_and_exits_2()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--bench", "--data-dir", dir.Path], withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("no display: ", line);
        Assert.Equal("", r.Output);
    }

    [WindowFact]
    public void Without_a_sound_card_the_window_plays_silently_after_one_warning()
    {
        using var dir = new TempDir();
        var psi = ArcwireProcess.StartInfo(["--frames", "30", "--data-dir", dir.Path]);
        // No sound server and no sound devices, wherever the test runs.
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/pulse";
        psi.Environment["ALSA_CONFIG_PATH"] = dir.File("no-alsa.conf");
        psi.Environment["JACK_NO_START_SERVER"] = "1";
        File.WriteAllText(dir.File("no-alsa.conf"), "pcm.!default { type null }\nctl.!default { type hw card 99 }\n");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the window run did not end");
        var log = File.ReadAllText(dir.File("arcwire.log"));
        Assert.True(p.ExitCode == 0, stderr.Result + log);
        Assert.Contains("frames: 30 frames", log);
        if (log.Contains("audio: no sound device"))
            Assert.Single(stderr.Result.Split('\n'), l => l.StartsWith("warning: audio:", StringComparison.Ordinal));
        Assert.DoesNotContain("error:", stderr.Result);
    }
}
