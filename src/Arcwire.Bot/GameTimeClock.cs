using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// A clock that runs with the game's own time from a starting moment: a run at many times real
/// speed then sees the days and the ad pacing pass as a player playing that long would.
/// </summary>
public sealed class GameTimeClock : IClock
{
    private readonly World world;
    private readonly DateTime start;

    public GameTimeClock(World world, DateTime start)
    {
        this.world = world;
        this.start = start;
    }

    public DateTime Now => start.AddSeconds(world.time.timeAsDouble);
}
