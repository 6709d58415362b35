/*
 * Generates the clips of SoundSynth afresh in each test and measures the raw samples, without a
 * scene or channel volumes. Make turns a name into a clip, and Peak and Rms reduce its samples to
 * a level. The one-shot effects must start and end near silence, while the hum, "shoot", is judged
 * as a loop, by the join between its end and its start. Sample counts in the slices assume 44100
 * Hz, which the format test checks.
 */
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Play;

public class SoundSynthTests
{
    /// <summary>
    /// Leaves out "shoot": it loops, so it has no fade to silence to check.
    /// </summary>
    public static TheoryData<string> Effects => new() { "dead", "complete", "addCoin", "button" };

    private static AudioClip Make(string name) => name switch
    {
        "shoot" => SoundSynth.Shoot(),
        "dead" => SoundSynth.Dead(),
        "complete" => SoundSynth.Complete(),
        "addCoin" => SoundSynth.AddCoin(),
        "button" => SoundSynth.Button(),
        _ => throw new ArgumentException(name),
    };

    private static float Peak(float[] s) => s.Max(MathF.Abs);
    /// <summary>
    /// A negative count means from the start index to the end. An empty range divides zero by zero
    /// and gives NaN, which fails the comparisons.
    /// </summary>
    private static double Rms(float[] s, int from = 0, int count = -1)
    {
        if (count < 0) count = s.Length - from;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / count);
    }

    [Theory]
    [InlineData("shoot")]
    [InlineData("dead")]
    [InlineData("complete")]
    [InlineData("addCoin")]
    [InlineData("button")]
    public void ClipsAreMono44kWithGentlePeaksAndNoBadSamples(string name)
    {
        var c = Make(name);
        Assert.Equal(name, c.name);
        Assert.Equal(44100, c.frequency);
        Assert.InRange(c.length, 0.05f, 2.5f);
        Assert.All(c.samples, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(c.samples), 0.1f, 0.7f);       // well clear of clipping, not inaudible
        Assert.InRange(Math.Abs(c.samples.Average()), 0, 0.01);  // no offset
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsRiseSoftlyFromSilenceAndEndInSilence(string name)
    {
        var s = Make(name).samples;
        float peak = Peak(s);
        // Equal to 4 decimals, not exactly; the limits below scale with the clip's own peak.
        Assert.Equal(0f, s[0], 4);
        Assert.True(Peak(s[..22]) < 0.5f * peak, "the first half millisecond is a rise, not a step");
        Assert.True(Math.Abs(s[^1]) < 1e-3f * peak + 1e-6f);
        Assert.True(Peak(s[^44..]) < 0.05f * peak, "the last millisecond is a fade, not a cut");
    }

    [Fact]
    public void TheHumLoopsWithoutAClick()
    {
        var s = SoundSynth.Shoot().samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // Sorted steps give ranks: the middle one is the median, and only about 1% exceed the
        // large one. The seam, last sample to first, may be no bigger than that.
        float typical = steps[steps.Length / 2], large = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= large, $"seam {seam} vs 99th percentile step {large}");
        // The samples around the seam look like the rest of the loop (no sudden level change).
        var joined = s[^441..].Concat(s[..441]).ToArray();
        Assert.InRange(Rms(joined), 0.5 * Rms(s), 1.5 * Rms(s));
        // A silent clip would pass the checks above with 0 against 0; a median step above zero
        // rules that out.
        Assert.True(typical > 0);
    }

    [Fact]
    public void TheHumSitsUnderEveryEffect()
    {
        var hum = SoundSynth.Shoot().samples;
        foreach (var name in new[] { "dead", "complete", "addCoin", "button" })
        {
            var fx = Make(name).samples;
            Assert.True(Peak(hum) < Peak(fx), name);
            // The effect's first 20 ms against the hum's level.
            Assert.True(Rms(fx, 0, 882) > 1.5 * Rms(hum), name);
        }
    }

    [Fact]
    public void TheCrashFallsAndTheChimeRises()
    {
        // Zero crossings per second: a falling sound crosses less often at the end than at the start.
        static double Crossings(float[] s, double from, double to)
        {
            // Counts sign changes, zero taken as positive, and divides by the window's length so
            // that unequal windows compare: 100 crossings in 0.2 s are 500 a second, 50 in 0.05 s
            // are 1000. The clip must reach the window's end, or the index runs out of range.
            int a = (int)(from * 44100), b = (int)(to * 44100), n = 0;
            for (int i = a + 1; i < b; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n / (to - from);
        }
        var dead = SoundSynth.Dead().samples;
        Assert.True(Crossings(dead, 0.3, 0.5) < 0.5 * Crossings(dead, 0.0, 0.05));
        var chime = SoundSynth.Complete().samples;
        Assert.True(Crossings(chime, 0.24, 0.4) > Crossings(chime, 0.0, 0.07));
    }

    [Fact]
    public void EveryRunMakesTheSameSounds()
    {
        // Arrays are compared sample by sample, so noise that differed between two calls would
        // fail here.
        Assert.Equal(SoundSynth.Dead().samples, SoundSynth.Dead().samples);
        Assert.Equal(SoundSynth.Shoot().samples, SoundSynth.Shoot().samples);
    }
}
