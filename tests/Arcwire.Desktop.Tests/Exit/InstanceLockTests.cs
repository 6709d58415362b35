/*
 * Tests the lock first by itself, through TryTake and Dispose within one process, and then through
 * whole game processes on one folder. In the second test the first copy has to be up and running
 * before the second starts, and is killed before the third.
 */
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Exit;

/// <summary>One copy of the game per data folder.</summary>
public sealed class InstanceLockTests
{
    [Fact]
    public void A_held_folder_cannot_be_taken_again_until_it_is_let_go_and_another_folder_can()
    {
        using var dir = new TempDir();
        using var other = new TempDir();
        var first = InstanceLock.TryTake(dir.Path);
        Assert.NotNull(first);
        Assert.True(first.Held);
        // A folder that is already held gives null, not an exception, even when the holder is the
        // same process.
        Assert.Null(InstanceLock.TryTake(dir.Path));
        using (var elsewhere = InstanceLock.TryTake(other.Path)) Assert.True(elsewhere!.Held);
        first.Dispose();
        using var again = InstanceLock.TryTake(dir.Path);
        Assert.True(again!.Held);
    }

    [PosixFact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_exits_1_while_the_first_plays_on()
    {
        using var dir = new TempDir();
        // So many frames that the first copy is still playing when the test is done with it.
        using var first = new RunningGame(["--headless", "--frames", "2000000000", "--data-dir", dir.Path], dir.Path);
        // Waits until the game has logged this text; a second copy started sooner might take the
        // folder first.
        Assert.True(first.WaitForLog("大关:"), first.Log() + first.Error);
        // Marks how far the log had got, so that only text added afterwards is searched for a
        // second start.
        string before = first.Log();

        var second = ArcwireProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], withDisplay: false);
        Assert.Equal(1, second.ExitCode);
        var lines = second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([$"arcwire is already running on the data folder {dir.Path}"], lines);
        Assert.Equal("", second.Output);
        Assert.False(first.Process.HasExited);
        // The second copy wrote nothing into the first one's log.
        Assert.DoesNotContain("starting", first.Log()[before.Length..]);

        // A killed copy leaves the folder free.
        first.Process.Kill();
        // Kill only asks for the end; the lock is surely free once the process has gone.
        first.WaitForExit();
        var third = ArcwireProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], withDisplay: false);
        Assert.True(third.ExitCode == 0, third.Error);
    }
}
