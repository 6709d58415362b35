namespace Arcwire.Engine;

/// <summary>A sound: mono 32-bit float PCM samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        frequency = sampleRate;
    }

    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;
    public float length => samples.Length / (float)frequency;
    /// <summary>Backend's handle for the loaded sound (set by the audio device).</summary>
    public object? deviceHandle;
}

/// <summary>Plays sounds. The desktop device plays through the sound card; the headless one records.</summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> on channel <paramref name="channel"/>, replacing what it played.</summary>
    void Play(int channel, AudioClip clip, bool loop, float volume);
    void Stop(int channel);
    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever else plays.</summary>
    void PlayOneShot(int channel, AudioClip clip, float volume);
    bool IsPlaying(int channel);
    /// <summary>Pauses (true) or resumes every looping sound where it is; what starts meanwhile plays.</summary>
    void SetPaused(bool paused) { }
}

/// <summary>What a headless run played, in order.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly record struct Played(string Action, int Channel, string? Clip, bool Loop);
    public readonly List<Played> log = new();
    private readonly HashSet<int> looping = new();

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        log.Add(new("play", channel, clip.name, loop));
        if (loop) looping.Add(channel); else looping.Remove(channel);
    }

    public void Stop(int channel)
    {
        log.Add(new("stop", channel, null, false));
        looping.Remove(channel);
    }

    /// <summary>Whether the looping sounds are paused (a frozen game).</summary>
    public bool paused;
    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        log.Add(new(paused ? "pause" : "resume", -1, null, false));
    }

    public void PlayOneShot(int channel, AudioClip clip, float volume) => log.Add(new("oneshot", channel, clip.name, false));

    public bool IsPlaying(int channel) => looping.Contains(channel);
}

/// <summary>A channel of sound on an object: one clip at a time, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private static int nextChannel = 1;
    private int channel = Interlocked.Increment(ref nextChannel);

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;

    private IAudioDevice Device => gameObject.world.GetService<IAudioDevice>() ?? NullAudio;
    private static readonly RecordingAudioDevice NullAudio = new();

    public bool isPlaying => Device.IsPlaying(channel);

    public void Play()
    {
        if (clip is null) return;
        Device.Play(channel, clip, loop, volume);
    }

    public void Stop() => Device.Stop(channel);

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null) return;
        Device.PlayOneShot(channel, c, volume * volumeScale);
    }

    protected internal override void OnDestroy() => Device.Stop(channel);

    protected internal override Component CloneFor(GameObject target)
    {
        var c = (AudioSource)base.CloneFor(target);
        c.channel = Interlocked.Increment(ref nextChannel);
        return c;
    }
}
