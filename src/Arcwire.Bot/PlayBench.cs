using System.Diagnostics;
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Bot;

/// <summary>
/// Measurements on a game scene of their own (a fresh world with an in-memory store): the line
/// rebuilt towards goals seen in play, levels built from drawings already imported, and the first
/// import of each drawing. Each builds a new world, which takes over the scene singletons: run
/// them after a play-through, not during one.
/// </summary>
public static class PlayBench
{
    /// <summary>A line rebuild and what it cost.</summary>
    public readonly record struct Rebuild(Vector3? From, Vector3 To, double Ms, int Nodes);

    /// <summary>A fresh game scene on a headless host, a couple of frames in.</summary>
    public static (World world, HeadlessHost host) Scene(int seed = 1)
    {
        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), seed).MakeCurrent();
        world.SetService<IAudioDevice>(new SilentAudioDevice());
        var host = new HeadlessHost(world);
        host.Load(w => GameScene.Build(w));
        host.RunFrames(2);
        return (world, host);
    }

    /// <summary>
    /// Rebuilds the line towards each goal <paramref name="repeats"/> times (from a collapsed line
    /// where the goal's rebuild started from one, else from a line standing on the previous goal)
    /// and keeps the median time of each goal.
    /// </summary>
    public static List<Rebuild> ReplayRebuilds(IReadOnlyList<(Vector3? from, Vector3 to)> goals, int repeats = 5)
    {
        Scene();
        var game = GameManager.Instance;
        var line = game.electricLine;
        var target = game.electricTarget;
        var results = new List<Rebuild>(goals.Count);
        var times = new double[repeats];
        foreach (var (from, to) in goals)
        {
            int nodes = 0;
            for (int r = 0; r < repeats; r++)
            {
                if (from is Vector3 f)
                {
                    target.position = f;
                    line.RefreshLine();
                }
                else line.DestroyLine();
                target.position = to;
                long t0 = Stopwatch.GetTimestamp();
                line.RefreshLine();
                times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                nodes = line.transform.childCount;
            }
            Array.Sort(times);
            results.Add(new Rebuild(from, to, times[repeats / 2], nodes));
        }
        return results;
    }

    /// <summary>
    /// Starts each little level that has a drawing as the game does (<see cref="UI_Manager.StartLevel"/>:
    /// the previous level object goes, the new one is made and configured, its drawing taken from
    /// the cache) and runs the level's first frame (its rings are built then); returns the time of
    /// the two together per build, <paramref name="repeats"/> rounds over all levels.
    /// </summary>
    public static Samples LevelBuilds(int repeats = 3)
    {
        var (_, host) = Scene();
        var ui = UI_Manager.Instance;
        int levels = ui.levelSvgs.Length;
        foreach (var svg in ui.levelSvgs) DrawingCache.GetOrImport(svg);
        var samples = new Samples();
        for (int round = 0; round < repeats; round++)
            for (int n = 0; n < levels; n++)
            {
                ui.SetCurNum(n);
                long t0 = Stopwatch.GetTimestamp();
                ui.StartLevel(n);
                host.RunFrame(host.Step);
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        return samples;
    }

    /// <summary>
    /// The first import of every drawing, in order, through the drawing cache as a level start does
    /// (so the cache holds them afterwards). In a fresh process the first one carries the importer's
    /// start-up (loading and compiling its code).
    /// </summary>
    public static List<double> FirstImports(IReadOnlyList<string> drawings)
    {
        var times = new List<double>(drawings.Count);
        foreach (var svg in drawings)
        {
            long t0 = Stopwatch.GetTimestamp();
            try { DrawingCache.GetOrImport(svg); }
            catch (Exception) { /* a drawing that fails is timed to its failure */ }
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }
}
