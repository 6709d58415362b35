using System.Runtime.CompilerServices;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The game's five sounds, made by code when the scene is built (no sound files ship with the
/// game): 44.1 kHz mono float samples, soft attacks and tails, peaks well below full scale.
/// <list type="bullet">
/// <item><see cref="Shoot"/>: the electric hum looped while firing. Every partial and every
///   modulation makes a whole number of cycles over the loop, and its crackle is filtered around
///   the loop, so the end runs into the start without a click. It sits well under the effects.</item>
/// <item><see cref="Dead"/>: a short falling crash (a sinking, slightly crunchy tone, a noise burst
///   that darkens, a low thump), lightly saturated so it lands as hard as the chime.</item>
/// <item><see cref="Complete"/>: a bright rising chime, four bell notes of a major arpeggio.</item>
/// <item><see cref="AddCoin"/>: a two-note coin blip.</item>
/// <item><see cref="Button"/>: a soft click.</item>
/// </list>
/// Each clip is the same every run (fixed noise seeds). The levels are set against each other
/// by ear-weighted loudness: crash and chime alike, a run of coins no louder than the chime, a
/// click and a single coin smaller, the hum (at the scene's channel volume) under everything.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    private const float TwoPi = MathF.PI * 2f;

    // ---- the clips ----

    /// <summary>The firing hum: a 2-second loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Shoot()
    {
        // Every periodic part makes a whole number of cycles per loop, and its phase is counted
        // exactly in samples, so the loop closes on itself.
        const int n = 2 * SampleRate;
        var s = new float[n];
        var saw = SawTable;
        var sin = SineTable;

        var buzzA = new LoopPhase(196, n);       // 98 Hz
        var buzzB = new LoopPhase(197, n);       // 98.5 Hz: beats slowly against the first voice
        var sub = new LoopPhase(98, n);          // 49 Hz
        var whine = new LoopPhase(2940, n);      // 1470 Hz
        var vibrato = new LoopPhase(6, n);       // 3 Hz
        var flickA = new LoopPhase(3, n);        // the crackle's slow flicker
        var flickB = new LoopPhase(7, n);
        var flickC = new LoopPhase(12, n);

        // Crackle: band-passed noise, filtered around the loop.
        var noise = Noise(n, seed: 0x5EED01);
        new Biquad(BiquadKind.BandPass, 3200f, 0.8f).RunCircular(noise);

        for (int i = 0; i < n; i++)
        {
            // A warm buzz of two saw voices over a soft sub.
            float pa = buzzA.Next();
            float x = 0.5f * Lookup(saw, pa) + 0.42f * Lookup(saw, buzzB.Next()) + 0.35f * Lookup(sin, sub.Next());

            // Crackle in pulses locked to the buzz, flickering slowly.
            float pulse = 0.5f + 0.5f * Lookup(sin, pa + 0.25f);
            pulse *= pulse; pulse *= pulse;
            float flicker = 0.6f + 0.25f * Lookup(sin, flickA.Next()) + 0.1f * Lookup(sin, flickB.Next() + 0.16f)
                          + 0.05f * Lookup(sin, flickC.Next() + 0.32f);
            x += 1.6f * noise[i] * (0.25f + pulse) * flicker;

            // A thin high whine with a slow vibrato.
            x += 0.035f * Lookup(sin, whine.Next() + 0.35f * Lookup(sin, vibrato.Next()));
            s[i] = x;
        }

        // Round the buzz's edges: a gentle low-pass, run around the loop as well.
        new Biquad(BiquadKind.LowPass, 2600f, 0.6f).RunCircular(s);
        Normalize(s, 0.16f);
        return new AudioClip("shoot", s, SampleRate);
    }

    /// <summary>The attempt is lost: a short falling crash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Dead()
    {
        int n = Samples(0.9f);
        var s = new float[n];
        var sin = SineTable;
        var noise = Noise(n, seed: 0xDEAD);

        var sweep = new Decay(0.18f);        // the tone sinks from 400 Hz to 60 Hz
        var toneEnv = new Decay(0.26f);
        var thumpSweep = new Decay(0.06f);   // the thump from 95 Hz to 40 Hz
        var thumpEnv = new Decay(0.11f);
        var darken = new Decay(0.14f);       // the crash's low-pass closes from bright to dark
        var crashHit = new Decay(0.09f);
        var crashTail = new Decay(0.35f);
        double ph = 0, phSub = 0;
        float y1 = 0, y2 = 0, y3 = 0, k = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;

            ph += (60f + 340f * sweep.Next()) / SampleRate;
            float p = Frac(ph);
            float x = Lookup(sin, p) + 0.5f * Lookup(sin, 2f * p) + 0.22f * Lookup(sin, Frac(3.01 * ph));
            float tone = MathF.Tanh(1.6f * x) * 0.6f * Attack(t, 0.004f) * toneEnv.Next();

            phSub += (40f + 55f * thumpSweep.Next()) / SampleRate;
            float thump = Lookup(sin, Frac(phSub)) * Attack(t, 0.003f) * thumpEnv.Next();

            float closing = darken.Next();
            if ((i & 15) == 0) k = 1f - MathF.Exp(-TwoPi * (250f + 3800f * closing) / SampleRate);
            y1 += k * (noise[i] - y1);
            y2 += k * (y1 - y2);
            y3 += k * (y2 - y3);
            float crash = y3 * Attack(t, 0.002f) * (0.85f * crashHit.Next() + 0.15f * crashTail.Next());

            s[i] = 0.6f * tone + 0.38f * thump + 1.0f * crash;
        }
        // A little saturation: the crash hits harder for the same peak.
        Normalize(s, 1f);
        for (int i = 0; i < n; i++) s[i] = MathF.Tanh(1.8f * s[i]);
        FadeOut(s, 0.05f);
        Normalize(s, 0.62f);
        return new AudioClip("dead", s, SampleRate);
    }

    /// <summary>A stage is complete: a bright rising chime.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Complete()
    {
        int n = Samples(1.45f);
        var s = new float[n];
        float[] notes = { 1046.50f, 1318.51f, 1567.98f, 2093.00f };     // C6 E6 G6 C7
        for (int k = 0; k < notes.Length; k++)
        {
            float level = 0.8f + 0.07f * k;                              // the top note rings out most
            Bell(s, 0.075f * k, notes[k], level, decay: 0.32f + 0.07f * k);
        }
        FadeOut(s, 0.12f);
        Normalize(s, 0.45f);
        return new AudioClip("complete", s, SampleRate);
    }

    /// <summary>A coin is taken: a quick two-note blip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip AddCoin()
    {
        int n = Samples(0.32f);
        var s = new float[n];
        var sin = SineTable;
        const float split = 0.065f;
        var ring = new Decay(0.075f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            bool second = t >= split;
            ph += (second ? 1318.51 : 987.77) / SampleRate;             // B5, then E6
            float p = Frac(ph);
            float x = Lookup(sin, p) + 0.22f * Lookup(sin, 3f * p) + 0.07f * Lookup(sin, 5f * p);
            float env = second
                ? Attack(t - split, 0.002f) * ring.Next()
                : Attack(t, 0.002f) * (1f - Attack(t - (split - 0.006f), 0.006f)) * 0.75f;
            s[i] = x * env;
        }
        FadeOut(s, 0.02f);
        Normalize(s, 0.22f);
        return new AudioClip("addCoin", s, SampleRate);
    }

    /// <summary>A menu button: a soft click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Button()
    {
        int n = Samples(0.07f);
        var s = new float[n];
        var sin = SineTable;
        var tick = Noise(n, seed: 0xC11C);
        new Biquad(BiquadKind.BandPass, 3800f, 1.2f).Run(tick);
        var drop = new Decay(0.008f);
        var body = new Decay(0.014f);
        var snap = new Decay(0.005f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            ph += (620f + 900f * drop.Next()) / SampleRate;
            s[i] = Lookup(sin, Frac(ph)) * Attack(t, 0.0015f) * body.Next()
                 + 0.5f * tick[i] * Attack(t, 0.001f) * snap.Next();
        }
        FadeOut(s, 0.01f);
        Normalize(s, 0.4f);
        return new AudioClip("button", s, SampleRate);
    }

    // ---- building blocks ----

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>A smooth rise from 0 to 1 over <paramref name="time"/> seconds (0 before t = 0).</summary>
    private static float Attack(float t, float time)
    {
        if (t <= 0f) return 0f;
        if (t >= time) return 1f;
        float x = MathF.Sin(0.5f * MathF.PI * t / time);
        return x * x;
    }

    /// <summary>One bell note added at <paramref name="onset"/>: a clean tone, a brief bright overtone and a faint shimmer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bell(float[] s, float onset, float f, float level, float decay)
    {
        var sin = SineTable;
        int start = (int)(onset * SampleRate);
        var e1 = new Decay(decay);
        var e2 = new Decay(decay * 0.4f);
        var e3 = new Decay(decay * 0.18f);
        double ph = 0, step = (double)f / SampleRate;
        for (int i = start; i < s.Length; i++)
        {
            float t = (float)(i - start) / SampleRate;
            float p = Frac(ph);
            float x = Lookup(sin, p) * e1.Next() + 0.3f * Lookup(sin, 2f * p) * e2.Next()
                    + 0.08f * Lookup(sin, Frac(3.01 * ph)) * e3.Next();
            s[i] += Attack(t, 0.004f) * level * x;
            ph += step;
        }
    }

    /// <summary>Ramps the last <paramref name="seconds"/> down to silence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FadeOut(float[] s, float seconds)
    {
        int m = Math.Min(s.Length, Samples(seconds));
        for (int j = 0; j < m; j++)
        {
            float g = (float)j / m;
            s[s.Length - 1 - j] *= g * g;
        }
    }

    /// <summary>Scales the clip so that its loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>White noise in [-1, 1] from a small fixed-seed generator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Noise(int n, uint seed)
    {
        var s = new float[n];
        uint x = seed == 0 ? 1u : seed;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = (x / (float)uint.MaxValue) * 2f - 1f;
        }
        return s;
    }

    /// <summary>
    /// A one-cycle table read at <paramref name="cycles"/> (any real number of cycles), interpolated.
    /// Tables hold a power of two of entries plus one that repeats the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lookup(float[] table, float cycles)
    {
        int size = table.Length - 1;
        float pos = (cycles - MathF.Floor(cycles)) * size;
        int i = (int)pos;
        float frac = pos - i;
        i &= size - 1;
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    /// <summary>The fractional part of a phase kept in double precision (long clips drift otherwise).</summary>
    private static float Frac(double cycles) => (float)(cycles - Math.Floor(cycles));

    /// <summary>A phase that makes a whole number of cycles over a loop of n samples, counted exactly.</summary>
    private struct LoopPhase
    {
        private readonly int step, n;
        private readonly double perSample;
        private int acc;

        public LoopPhase(int cyclesPerLoop, int n) { step = cyclesPerLoop % n; this.n = n; perSample = 1.0 / n; acc = 0; }

        /// <summary>This sample's phase in cycles (0 to 1), then one sample on.</summary>
        public float Next()
        {
            float p = (float)(acc * perSample);
            acc += step;
            if (acc >= n) acc -= n;
            return p;
        }
    }

    /// <summary>exp(-t / tau), sample by sample, starting at 1.</summary>
    private struct Decay
    {
        private readonly float factor;
        private float value;

        public Decay(float tau) { factor = MathF.Exp(-1f / (tau * SampleRate)); value = 1f; }

        public float Next()
        {
            float v = value;
            value *= factor;
            return v;
        }
    }

    private static readonly float[] SineTable = MakeSineTable(4096);

    private static float[] MakeSineTable(int size)
    {
        var t = new float[size + 1];
        for (int i = 0; i < size; i++) t[i] = MathF.Sin(TwoPi * i / size);
        t[size] = t[0];
        return t;
    }

    // One cycle of a mellow band-limited saw (harmonics rolled off, so the hum stays warm).
    private static readonly float[] SawTable = MakeSawTable(2048, 36);

    private static float[] MakeSawTable(int size, int harmonics)
    {
        var t = new float[size + 1];
        var sin = SineTable;
        int mask = sin.Length - 2;
        int step = (sin.Length - 1) / size;
        for (int k = 1; k <= harmonics; k++)
        {
            float amp = 1f / k * MathF.Exp(-(k - 1) / 9f);
            for (int i = 0; i < size; i++) t[i] += amp * sin[(k * i * step) & mask];
        }
        t[size] = t[0];
        return t;
    }

    private enum BiquadKind { LowPass, BandPass }

    /// <summary>A second-order filter (the usual cookbook low-pass and band-pass).</summary>
    private sealed class Biquad
    {
        private readonly float b0, b1, b2, a1, a2;
        private float x1, x2, y1, y2;

        public Biquad(BiquadKind kind, float frequency, float q)
        {
            float w = TwoPi * frequency / SampleRate;
            float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            if (kind == BiquadKind.LowPass)
            {
                b0 = (1f - cos) / 2f / a0; b1 = (1f - cos) / a0; b2 = b0;
            }
            else
            {
                b0 = alpha / a0; b1 = 0f; b2 = -alpha / a0;
            }
            a1 = -2f * cos / a0;
            a2 = (1f - alpha) / a0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(float[] s)
        {
            // The state lives in locals inside the loop (registers), and goes back at the end.
            float c0 = b0, c1 = b1, c2 = b2, d1 = a1, d2 = a2;
            float px1 = x1, px2 = x2, py1 = y1, py2 = y2;
            for (int i = 0; i < s.Length; i++)
            {
                float x = s[i];
                float y = c0 * x + c1 * px1 + c2 * px2 - d1 * py1 - d2 * py2;
                px2 = px1; px1 = x; py2 = py1; py1 = y;
                s[i] = y;
            }
            x1 = px1; x2 = px2; y1 = py1; y2 = py2;
        }

        /// <summary>
        /// Filters a loop as if it repeated for ever: a first pass over a copy settles the filter,
        /// the second pass writes the output, so the end flows into the start.
        /// </summary>
        public void RunCircular(float[] s)
        {
            var warm = (float[])s.Clone();
            Run(warm);
            Run(s);
        }
    }
}
