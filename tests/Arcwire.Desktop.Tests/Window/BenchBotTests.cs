using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>A long window benchmark played by the bot goes on through the levels instead of standing on the first win screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class BenchBotTests
{
    [WindowFact]
    public void The_bot_wins_the_first_big_level_and_goes_on_from_its_win_screen()
    {
        using var dir = new TempDir();
        using var game = new RunningGame(["--bench-window", "2400", "--bench-bot", "--window-size", "360x640", "--data-dir", dir.Path], dir.Path, withDisplay: true);
        Assert.Equal(0, game.WaitForExit(180_000));
        var log = game.Log();
        // Big level 1 has three little levels; the second big level only starts once its win
        // screen's button has been pressed.
        Assert.Contains("大关:1, 小关:3", log);
        Assert.Contains("大关:2, 小关:1", log);
        Assert.Contains("bench: 2400 frames", log);
    }
}
