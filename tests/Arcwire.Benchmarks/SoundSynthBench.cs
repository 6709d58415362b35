using Arcwire.Game;

namespace Arcwire.Benchmarks;

/// <summary>Making each of the five sounds, as the scene does at start-up.</summary>
public static class SoundSynthBench
{
    public static string Run()
    {
        var makers = new (string name, Func<Arcwire.Engine.AudioClip> make)[]
        {
            ("shoot", SoundSynth.Shoot), ("dead", SoundSynth.Dead), ("complete", SoundSynth.Complete),
            ("addCoin", SoundSynth.AddCoin), ("button", SoundSynth.Button),
        };
        var lines = new List<string>();
        foreach (var (name, make) in makers)
        {
            // The first call includes compiling the code, as at start-up.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            make();
            double first = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var r = Measure.Run($"sound {name}", () => make(), warmup: 5, runs: 40);
            lines.Add($"{r} (first call {first:F2} ms)");
        }
        return string.Join(Environment.NewLine, lines);
    }
}
