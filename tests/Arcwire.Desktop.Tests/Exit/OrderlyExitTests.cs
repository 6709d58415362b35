/*
 * Tests OrderlyExit in memory, without a process or a window. Make pairs it with a world whose
 * scene holds one probe, and the probe, the registered steps and the stop callback append to one
 * shared list, so comparing that list checks both what ran and in which order. Each test registers
 * its steps first, then calls Run, and reads the list or the MemoryLog afterwards.
 */
using Arcwire.Desktop.App;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Exit;

public sealed class OrderlyExitTests
{
    private sealed class PauseProbe : Behaviour
    {
        /// <summary>
        /// Make sets this inside the scene loader, so it is in place before a pause can reach the
        /// probe.
        /// </summary>
        public List<string> steps = null!;
        protected override void OnApplicationPause(bool paused) => steps.Add(paused ? "game paused" : "game resumed");
    }

    private static (OrderlyExit exit, List<string> steps, World world, MemoryLog log) Make()
    {
        var steps = new List<string>();
        var log = new MemoryLog();
        var exit = new OrderlyExit(log, reason => steps.Add($"stop line: {reason}"));
        var world = new World(log);
        world.LoadScene(() => new GameObject(world, "probe").AddComponent<PauseProbe>().steps = steps);
        exit.PauseOnExit(world);
        return (exit, steps, world, log);
    }

    [Fact]
    public void The_way_out_runs_once_in_its_order_whatever_the_order_things_were_added_in()
    {
        var (exit, steps, _, _) = Make();
        exit.AddCleanup("scratch", () => steps.Add("scratch removed"));
        exit.AddClosing("store", () => steps.Add("store closed"));
        exit.Add("commits", () => steps.Add("commits drained"));
        exit.AddClosing("plug-ins", () => steps.Add("plug-ins closed"));
        exit.Add("analytics batch", () => steps.Add("last batch sent"));

        exit.Run("SIGTERM");
        exit.Run("the window was closed");
        exit.SendPause();

        // Add steps run in the order added, AddClosing steps in reverse (the store was added first
        // and closes last), and cleanups after the stop line. The second Run and the late
        // SendPause add nothing.
        Assert.Equal(
            ["game paused", "commits drained", "last batch sent", "plug-ins closed", "store closed", "stop line: SIGTERM", "scratch removed"],
            steps);
        Assert.Equal("SIGTERM", exit.Reason);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_rest_still_runs()
    {
        var (exit, steps, _, log) = Make();
        exit.Add("sending the last batch", () => throw new IOException("network down"));
        exit.AddClosing("store", () => steps.Add("store closed"));
        exit.Run("SIGINT (Ctrl+C)");
        Assert.Equal(["game paused", "store closed", "stop line: SIGINT (Ctrl+C)"], steps);
        Assert.Contains("stopping: sending the last batch failed: network down", log.Errors);
    }

    [Fact]
    public void A_game_paused_already_is_not_paused_twice_and_the_host_can_pause_it_before_the_scene_goes()
    {
        var (exit, steps, world, _) = Make();
        world.SetPaused(true);
        exit.Run("the window was closed");
        Assert.Equal(["game paused", "stop line: the window was closed"], steps);

        (exit, steps, world, _) = Make();
        // Must come before Clear, while the probe still exists to hear it; Run then does not send
        // it again.
        exit.SendPause();
        world.Clear();
        exit.Run("the window was closed");
        Assert.Equal(["game paused", "stop line: the window was closed"], steps);
    }
}
