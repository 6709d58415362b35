using System.Globalization;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Bot;
using Arcwire.Game.Scene;

namespace Arcwire.Benchmarks;

/// <summary>
/// The bot's play-through of every little level on the headless host (in-memory store, no
/// plug-ins): speed as a multiple of real time, frames while firing, line rebuilds, allocations
/// per frame; then the line rebuilt towards every goal met and levels built from imported
/// drawings. A first round warms the code up; the second is measured.
/// (<c>arcwire --bench</c> measures the same on the program's own set-up, with start-up and the window.)
/// </summary>
public static class PlayThroughBench
{
    public static string Run()
    {
        int last = LevelStuff.GetNextBigLevelNum(LevelStuff.bigLevelStuffStrArr.Length - 1) - 1;
        Play(last, seed: 1);
        var (outcome, p) = Play(last, seed: 2);
        var lines = new List<string>
        {
            Inv($"play-through of little levels 0-{last}: won {outcome.Won}/{outcome.Played} in {outcome.GameSeconds:0.0} s of game time, {outcome.WallSeconds:0.00} s: {outcome.SpeedUp:0}x real time"),
            $"frames while firing: {p.firing.Ms("0.0000")}",
            $"frames rebuilding the line or starting a lamp: {p.refresh.Ms("0.0000")}",
            $"frames building a level or a ring: {p.build.Ms("0.0000")}",
            $"all frames: {p.all.Ms("0.0000")}",
            Inv($"allocations per steady frame: mean {p.steadyBytes.Mean:0} B, max {p.steadyBytes.Max:0} B, {p.steadyAllocatingFrames} of {p.steadyBytes.Count} frames allocate"),
            Inv($"allocations per event frame (a press or release, a stage, a win, a coin, a tween started): mean {p.eventBytes.Mean:0} B, max {p.eventBytes.Max:0} B, {p.eventAllocatingFrames} of {p.eventBytes.Count} frames allocate"),
            "steady frames that allocated, the first few: " + string.Join(" | ", p.allocatingExamples.Take(4)),
        };
        var rebuilds = PlayBench.ReplayRebuilds(p.refreshGoals);
        var times = new Samples();
        foreach (var r in rebuilds) times.Add(r.Ms);
        lines.Add($"RefreshLine towards the play-through's {rebuilds.Count} goals: {times.Ms("0.0000")}");
        lines.Add($"level build from a cached drawing: {PlayBench.LevelBuilds().Ms("0.0000")}");
        return string.Join(Environment.NewLine, lines);
    }

    internal static (AutoPlayRun.Outcome, PlayProfile) Play(int last, int seed, double seconds = 0, bool probeMemory = false)
    {
        var world = new World(new DiscardLog(), new MemoryKeyValueStore(), seed).MakeCurrent();
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        world.clock = new GameTimeClock(world, new DateTime(2026, 12, 22, 12, 0, 0));
        var host = new HeadlessHost(world);
        var run = new AutoPlayRun(host, 0, last, TextWriter.Null) { gameTimeLimit = seconds };
        var profile = new PlayProfile(frames: (int)Math.Max(1 << 16, seconds * 63)) { probeMemory = probeMemory };
        profile.Attach(run);
        host.Load(w => GameScene.Build(w));
        var outcome = run.Run();
        world.Clear();
        return (outcome, profile);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps nothing (a log kept in memory would grow with the play); the run's fault watch still counts.</summary>
    private sealed class DiscardLog : ILog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }
}

/// <summary>
/// An hour of game time of the bot's play (round and round the levels, as the game starts over
/// after its last), with the managed heap at every level start: the same level's start should
/// cost no more memory in the last round than in the second. Takes about half a minute.
/// </summary>
public static class SoakBench
{
    public static string Run(double seconds = 3600)
    {
        int last = LevelStuff.GetNextBigLevelNum(LevelStuff.bigLevelStuffStrArr.Length - 1) - 1;
        var (outcome, p) = PlayThroughBench.Play(last, seed: 3, seconds, probeMemory: true);
        var byLevel = p.memory.GroupBy(m => m.level).Where(g => g.Count() >= 3).ToList();
        var growth = new Samples();
        foreach (var g in byLevel) growth.Add((g.Last().heap - g.ElementAt(1).heap) / 1024.0);
        return string.Create(CultureInfo.InvariantCulture,
            $"soak: {outcome.GameSeconds:0} s of game time in {outcome.WallSeconds - p.probeTime.TotalSeconds:0.0} s, {outcome.Problems.Count} problems{(outcome.Problems.Count > 0 ? ": " + string.Join(" | ", outcome.Problems.Take(3)) : "")}; "
            + $"heap at level starts {p.memory[0].heap / 1024} KB first, {p.memory[^1].heap / 1024} KB last; the same level from the second round to the last ({byLevel.Count} levels): median {Math.Round(growth.Median):+0;-0;0} KB, max {Math.Round(growth.Max):+0;-0;0} KB");
    }
}
