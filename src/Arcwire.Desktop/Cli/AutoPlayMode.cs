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
/// passes as it would for a player playing that long. With <c>--play-for SECONDS</c> it keeps
/// playing that much game time (after the last level the game starts over) and adds a line on the
/// memory at every level start. Exit code 0 when every little level played was won and nothing
/// went wrong (no exception, warning or error line of the game), 1 otherwise. With
/// <c>--drawings DIR</c> the bot plays that folder's drawings instead, through "My drawings" (see
/// <see cref="DrawingsAutoPlayRun"/>), and exits 0 when it won every playable one.
/// </summary>
public static class AutoPlayMode
{
    public static int Run(GameSession session, Action<World> build, TextWriter output)
    {
        var range = session.Settings.Levels ?? LevelRange.All;
        var world = session.World;
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        world.clock = new GameTimeClock(world, world.clock.Now);
        var host = new HeadlessHost(world);
        if (session.Settings.DrawingsDir is not null) return PlayDrawings(session, host, build, output);
        var run = new AutoPlayRun(host, range.First, range.Last, output);
        PlayProfile? profile = null;
        if (session.Settings.PlayFor is double seconds)
        {
            // A soak: round and round, the memory looked at every level.
            run.gameTimeLimit = seconds;
            // Only the memory at level starts (a level takes a few seconds): per-frame samples
            // over hours would themselves grow the process by tens of MB.
            profile = new PlayProfile(frames: 0, levelStarts: (int)Math.Min(int.MaxValue / 2, seconds / 2) + 256) { frameSamples = false };
            profile.Attach(run);
        }
        AutoPlayRun.SeedProgress(session.Store, range.First);
        host.Load(build);
        var outcome = run.Run();
        if (profile is not null) output.WriteLine(BenchMode.MemoryLine(profile));
        session.Log.Info($"autoplay: levels {range}, won {outcome.Won}/{outcome.Played}, {outcome.GameSeconds:0.0} s game time, {outcome.SpeedUp:0}x real time");
        return outcome.AllWon && outcome.Played > 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>With <c>--drawings DIR</c>: the bot plays the folder's drawings through "My drawings".</summary>
    private static int PlayDrawings(GameSession session, HeadlessHost host, Action<World> build, TextWriter output)
    {
        var run = new DrawingsAutoPlayRun(host, output);
        host.Load(build);
        var outcome = run.Run();
        session.Log.Info($"autoplay: drawings in {session.Settings.DrawingsDir}, won {outcome.Won}/{outcome.Playable}, {outcome.GameSeconds:0.0} s game time");
        return outcome.AllWon ? ExitCodes.Ok : ExitCodes.Failed;
    }
}
