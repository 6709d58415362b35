using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.App;

/// <summary>How a window's start is put together: the log's start-up line, and the log that holds lines until the run's own log is open.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartTests
{
    [WindowFact]
    public void A_window_start_logs_its_steps_with_the_session_made_beside_the_window()
    {
        using var dir = new TempDir();
        var r = ArcwireProcess.Run(["--frames", "1", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.Error);
        var line = File.ReadAllLines(dir.File("arcwire.log")).Single(l => l.Contains("info: start-up: ", StringComparison.Ordinal));
        // The window's own steps in order, the session's beside them, the total at the end.
        int at = 0;
        foreach (var step in new[] { "command line", "window", "renderer", "first game step", "first drawing", "presented", "total" })
        {
            int i = line.IndexOf(step + " ", at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"no \"{step}\" after position {at}: {line}");
            at = i;
        }
        Assert.Contains("[beside: log and store at ", line);
        Assert.Contains("[beside: scene at ", line);
    }

    [Fact]
    public void A_held_log_keeps_its_lines_until_the_run_log_is_there_then_passes_everything_on_in_order()
    {
        var held = new HeldLog();
        held.Warning("screenshots: cannot use the folder");
        held.Info("first");
        var log = new Engine.MemoryLog();
        held.Attach(log);
        held.Error("later");
        Assert.Equal(
            [(Engine.MemoryLog.Level.Warning, "screenshots: cannot use the folder"), (Engine.MemoryLog.Level.Info, "first"), (Engine.MemoryLog.Level.Error, "later")],
            log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void The_heap_is_set_to_map_large_buffers_on_their_own_where_the_C_library_allows_it()
    {
        // On Linux the C library's calls are there (a wrong name or signature fails here, not silently in play).
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.Tune());
        NativeHeap.TrimSoon();
        Assert.True(NativeHeap.TrimAfter(2) && NativeHeap.TrimAfter(NativeHeap.TrimEvery) && !NativeHeap.TrimAfter(1) && !NativeHeap.TrimAfter(3));
    }
}
