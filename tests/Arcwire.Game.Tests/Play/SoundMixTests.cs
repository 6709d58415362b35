using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

/// <summary>
/// The five sounds against each other, as heard: loudness weighted the way the ear weighs it
/// (the usual K-weighting: low end cut, presence lifted), over the loudest 100 ms of a single
/// sound and the loudest 400 ms of a run of them, with the scene's channel volumes. The crash and the chime carry the big moments, a run of coins is no
/// louder than the chime, a single coin or a click stays small, and the hum sits under it all.
/// </summary>
public class SoundMixTests
{
    private const int Rate = 44100;

    [Fact]
    public void TheMixRanksTheBigMomentsFirstAndKeepsTheHumUnderneath()
    {
        var t = new GameTestWorld();
        var ctx = GameScene.Build(t.world);
        var a = ctx.audio;
        double hum = Loudness(a.shoot.samples, a.shootVolume, 0.1);
        double dead = Loudness(a.dead.samples, a.effectVolume, 0.1);
        double chime = Loudness(a.complete.samples, a.effectVolume, 0.1);
        double coin = Loudness(a.addCoin.samples, a.effectVolume, 0.1);
        double click = Loudness(a.button.samples, a.effectVolume, 0.1);
        // Twelve coins, one every 0.1 s, as the coin group is taken.
        var run = new float[(int)(1.6 * Rate)];
        for (int k = 0; k < 12; k++)
            for (int i = 0, o = (int)(0.1 * k * Rate); i < a.addCoin.samples.Length && o + i < run.Length; i++) run[o + i] += a.addCoin.samples[i];
        double coins = Loudness(run, a.effectVolume, 0.4), chimeLong = Loudness(a.complete.samples, a.effectVolume, 0.4);

        string mix = $"hum {hum:0.0}, crash {dead:0.0}, chime {chime:0.0}, coin {coin:0.0}, click {click:0.0}; coins {coins:0.0} against the chime's {chimeLong:0.0}";
        Assert.True(Math.Abs(dead - chime) < 3, mix);                 // the two big moments alike
        Assert.True(coins < chimeLong + 1.5, mix);                    // a run of coins does not drown the chime
        Assert.True(coin < chime - 2, mix);
        Assert.True(click < coin, mix);
        Assert.True(hum < click && hum < chime - 8, mix);             // the hum under every effect
        Assert.True(hum > chime - 16, mix);                           // but still heard
    }

    /// <summary>K-weighted loudness of the loudest <paramref name="seconds"/>, in LUFS.</summary>
    private static double Loudness(float[] samples, float volume, double seconds)
    {
        var x = samples.Select(s => (double)s * volume).ToArray();
        x = Biquad(x, [1.53512485958697, -2.69169618940638, 1.19839281085285], [1, -1.69065929318241, 0.73248077421585]);
        x = Biquad(x, [1.0, -2.0, 1.0], [1, -1.99004745483398, 0.99007225036621]);
        int w = (int)(seconds * Rate);
        double best = 0;
        if (x.Length <= w) best = x.Sum(v => v * v) / w;
        for (int i = 0; i + w <= x.Length; i += 441)
        {
            double sum = 0;
            for (int j = 0; j < w; j++) sum += x[i + j] * x[i + j];
            best = Math.Max(best, sum / w);
        }
        return -0.691 + 10 * Math.Log10(Math.Max(best, 1e-12));
    }

    private static double[] Biquad(double[] x, double[] b, double[] a)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b[0] * x[i] + b[1] * x1 + b[2] * x2 - a[1] * y1 - a[2] * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }
}
