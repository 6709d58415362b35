using Arcwire.Desktop.App;
using Arcwire.Engine;
using Arcwire.Game.Bot;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// <c>arcwire --headless --autoplay [--levels A-B]</c>: the bot plays the little levels in order
/// on the headless host at full speed and prints one line per little level won (number, lamps,
/// attempts, game time) and last the summary "won W/N little levels in T s game time". A store
/// without saved progress starts at the big level of the first level of the range; saved progress
/// is resumed as the game resumes it. The game's clock runs with game time, so the ad pacing
/// passes as it would for a player playing that long. Exit code 0 when every little level played
/// was won and nothing went wrong, 1 otherwise.
/// </summary>
public static class AutoPlayMode
{
    public static int Run(GameSession session, Action<World> build, TextWriter output)
    {
        var range = session.Settings.Levels ?? LevelRange.All;
        var world = session.World;
        world.SetService<IAudioDevice>(new RecordingAudioDevice());
        world.clock = new GameTimeClock(world, world.clock.Now);
        var host = new HeadlessHost(world);
        var run = new AutoPlayRun(host, range.First, range.Last, output);
        AutoPlayRun.SeedProgress(session.Store, range.First);
        host.Load(build);
        var outcome = run.Run();
        session.Log.Info($"autoplay: levels {range}, won {outcome.Won}/{outcome.Played}, {outcome.GameSeconds:0.0} s game time, {outcome.SpeedUp:0}x real time");
        return outcome.AllWon && outcome.Played > 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }
}
