using Arcwire.Engine;

namespace Arcwire.Desktop.Audio;

/// <summary>
/// The looping channels (the firing hum), mixed sample by sample into one stream. A loop never
/// starts or stops with a jump: it rises over <see cref="FadeInSeconds"/> and falls over
/// <see cref="FadeOutSeconds"/> (an S-shaped curve, so neither end of the fade clicks), and the
/// clip runs round its end into its start. Started again while it is still falling, a loop rises
/// again from where it is, in its stride; a new clip on a sounding channel waits until the old one
/// has faded out. <see cref="Render"/> runs on the sound card's thread; the other members on the
/// game's: they meet under one lock, held only for a few assignments or one buffer.
/// </summary>
public sealed class LoopMixer
{
    public const float FadeInSeconds = 0.012f;
    public const float FadeOutSeconds = 0.045f;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume;
        public double Position;
        public float Gain;
        public float Target;
        public AudioClip? NextClip;
        public float NextVolume;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly object gate = new();
    private readonly float riseStep, fallStep;

    public LoopMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        riseStep = 1f / MathF.Max(1f, FadeInSeconds * sampleRate);
        fallStep = 1f / MathF.Max(1f, FadeOutSeconds * sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Starts (or keeps) <paramref name="clip"/> looping on <paramref name="channel"/> at <paramref name="volume"/>.</summary>
    public void Play(int channel, AudioClip clip, float volume)
    {
        if (clip.samples.Length == 0 || clip.frequency <= 0) { Stop(channel); return; }
        lock (gate)
        {
            if (!voices.TryGetValue(channel, out var v))
            {
                voices[channel] = new Voice { Clip = clip, Volume = volume, Target = 1f };
                return;
            }
            if (ReferenceEquals(v.Clip, clip) || v.Gain <= 0f)
            {
                if (!ReferenceEquals(v.Clip, clip)) { v.Clip = clip; v.Position = 0; }
                v.Volume = volume;
                v.NextClip = null;
                v.Target = 1f;
            }
            else
            {
                // Another clip is sounding: it fades out first.
                v.NextClip = clip;
                v.NextVolume = volume;
                v.Target = 0f;
            }
        }
    }

    /// <summary>Lets the channel's loop fade out.</summary>
    public void Stop(int channel)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(channel, out var v)) return;
            v.Target = 0f;
            v.NextClip = null;
        }
    }

    /// <summary>The channel has a loop playing (false from the moment it is stopped, while it fades).</summary>
    public bool IsPlaying(int channel)
    {
        lock (gate) return voices.TryGetValue(channel, out var v) && (v.Target > 0f || v.NextClip is not null);
    }

    /// <summary>Anything is still to be heard (playing or fading).</summary>
    public bool IsSounding
    {
        get { lock (gate) return voices.Count > 0; }
    }

    /// <summary>Mixes every loop into <paramref name="output"/> (mono; overwritten).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            finished.Clear();
            foreach (var (channel, v) in voices)
                if (!Mix(v, output)) finished.Add(channel);
            foreach (int c in finished) voices.Remove(c);
        }
    }

    /// <summary>Adds one voice; false once it has faded out for good.</summary>
    private bool Mix(Voice v, Span<float> output)
    {
        var s = v.Clip.samples;
        int n = s.Length;
        double step = (double)v.Clip.frequency / SampleRate;
        for (int i = 0; i < output.Length; i++)
        {
            if (v.Gain < v.Target) v.Gain = MathF.Min(v.Target, v.Gain + riseStep);
            else if (v.Gain > v.Target) v.Gain = MathF.Max(v.Target, v.Gain - fallStep);
            if (v.Gain <= 0f && v.Target <= 0f)
            {
                if (v.NextClip is null) return false;
                v.Clip = v.NextClip;
                v.Volume = v.NextVolume;
                v.NextClip = null;
                v.Position = 0;
                v.Target = 1f;
                s = v.Clip.samples;
                n = s.Length;
                step = (double)v.Clip.frequency / SampleRate;
                continue;
            }
            int a = (int)v.Position;
            float f = (float)(v.Position - a);
            int b = a + 1 == n ? 0 : a + 1;
            float sample = s[a] + (s[b] - s[a]) * f;
            float g = v.Gain * v.Gain * (3f - 2f * v.Gain);
            output[i] += sample * v.Volume * g;
            v.Position += step;
            if (v.Position >= n) v.Position -= n;
        }
        return true;
    }
}
