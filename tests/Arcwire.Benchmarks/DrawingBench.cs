using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;

namespace Arcwire.Benchmarks;

/// <summary>
/// Drawings: the first import in the process (parse and tessellation, with the code still to be
/// compiled), later imports, and building a level object from a drawing already in the cache
/// (the level template, its rings configured and the drawing's lamps built), for a 40-lamp
/// drawing; also each lamp's one-off extrusion when it is first shown.
/// Run it first (alone) for a true cold figure: "dotnet run -c Release -- drawings".
/// </summary>
public static class DrawingBench
{
    public static string Run()
    {
        var lines = new List<string>();
        var big = FortyLamps();

        long t0 = Stopwatch.GetTimestamp();
        var first = SVGWrapper.ImportGeometry(big);
        lines.Add($"drawing import, cold (first in the process, {first.Count} lamps): {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");

        t0 = Stopwatch.GetTimestamp();
        SVGWrapper.ImportGeometry(big);
        lines.Add($"drawing import, second run: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
        lines.Add(Measure.Run($"drawing import, warm ({first.Count} lamps)", () => SVGWrapper.ImportGeometry(big), warmup: 20, runs: 100).ToString());

        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        world.SetService<IAudioDevice>(new RecordingAudioDevice());
        var ctx = GameScene.Build(world);
        ctx.ui.enabled = false;
        // Let the start-up warm-up of the game's drawings finish, so it does not share the machine.
        foreach (var text in LevelDrawings.Load())
            while (!DrawingCache.IsReady(text)) Thread.Sleep(5);
        var record = LevelStuff.GetLittleLevelStuff(10)!;
        DrawingCache.GetOrImport(big);

        var host = new HeadlessHost(world);
        // The first level objects of a run, before the runtime has optimised the code, as at the
        // first few level starts of a game.
        var early = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            long s0 = Stopwatch.GetTimestamp();
            var level = EngineObject.Instantiate(ctx.ui.levelPre);
            level.transform.position = ctx.firePos.position;
            var manager = level.GetComponent<LevelManager>()!;
            manager.neonSvg = big;
            manager.SetParams(record);
            early.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
            EngineObject.Destroy(level);
            host.RunFrame(1f / 60f);
        }
        lines.Add($"level object from a cached drawing, the first ten of the run: {string.Join(", ", early.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))} ms");
        lines.Add(Timed($"lamps from a cached drawing ({first.Count} lamps, InitMainObjectFromSVG)", host, () =>
        {
            var root = SVGWrapper.InitMainObjectFromSVG(big, ctx.materials.svgDefault, LevelManager.DrawingScale);
            return () => EngineObject.Destroy(root);
        }));

        lines.Add(Timed($"level object from a cached drawing ({first.Count} lamps: template, rings, SetParams)", host, () =>
        {
            var level = EngineObject.Instantiate(ctx.ui.levelPre);
            level.transform.position = ctx.firePos.position;
            var manager = level.GetComponent<LevelManager>()!;
            manager.neonSvg = big;
            manager.SetParams(record);
            return () => EngineObject.Destroy(level);
        }));

        // Each lamp takes its depth when first shown: the cost per lamp, and for all 40 together.
        var lamps = SVGWrapper.InitMainObjectFromSVG(big, ctx.materials.svgDefault, LevelManager.DrawingScale);
        var times = new List<double>();
        for (int round = 0; round < 30; round++)
        {
            var root = SVGWrapper.InitMainObjectFromSVG(big, ctx.materials.svgDefault, LevelManager.DrawingScale);
            for (int i = 0; i < root.transform.childCount; i++) root.transform.GetChild(i).gameObject.SetActive(false);
            long s = Stopwatch.GetTimestamp();
            for (int i = 0; i < root.transform.childCount; i++) root.transform.GetChild(i).gameObject.SetActive(true);
            if (round >= 10) times.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            EngineObject.DestroyImmediate(root);
        }
        times.Sort();
        double median = times[times.Count / 2];
        lines.Add($"lamp extrusion when shown: {median / first.Count * 1000:F1} us per lamp, {median:F3} ms for all {first.Count} (median of {times.Count})");
        EngineObject.DestroyImmediate(lamps);
        World.ClearCurrent();
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Times <paramref name="build"/> alone; between runs (untimed) what it built is destroyed and a
    /// frame runs, as between two level starts in the game, so the scene does not pile up.
    /// </summary>
    private static string Timed(string name, HeadlessHost host, Func<Action> build, int warmup = 500, int runs = 1000)
    {
        var times = new double[runs];
        long bytes = 0;
        for (int i = -warmup; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var teardown = build();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) { times[i] = ms; bytes += GC.GetAllocatedBytesForCurrentThread() - before; }
            teardown();
            host.RunFrame(1f / 60f);
        }
        Array.Sort(times);
        return new Measure.Result(name, times[runs / 2], times[(int)(runs * 0.99)], times.Average(), bytes / runs, runs).ToString();
    }

    /// <summary>A 760 × 440 px drawing of 40 stroked curves and rings, the densest a level may hold.</summary>
    public static string FortyLamps()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("<svg xmlns='http://www.w3.org/2000/svg' width='800' height='480' viewBox='0 0 800 480'>");
        sb.Append("<g fill='none' stroke-width='13' stroke-linecap='round' stroke-linejoin='round'>");
        for (int i = 0; i < 40; i++)
        {
            int col = i % 8, row = i / 8;
            float x = 40 + col * 100, y = 40 + row * 95;
            string colour = (i % 4) switch { 0 => "#00e5ff", 1 => "#ff2bd6", 2 => "#ffe600", _ => "#5dff4a" };
            if (i % 3 == 0)
                sb.AppendFormat(inv, "<circle stroke='{0}' cx='{1}' cy='{2}' r='28'/>", colour, x + 30, y + 30);
            else
                sb.AppendFormat(inv, "<path stroke='{0}' d='M {1} {2} C {3} {4}, {5} {6}, {7} {8}'/>", colour,
                    x, y + 60, x + 10, y - 10, x + 50, y + 70, x + 70, y);
        }
        sb.Append("</g></svg>");
        return sb.ToString();
    }
}
