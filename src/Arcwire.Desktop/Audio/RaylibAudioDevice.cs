using System.Runtime.InteropServices;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through the sound card. Each clip is loaded once (kept on
/// <see cref="AudioClip.deviceHandle"/>); one-shots play on copies sharing its samples, so they
/// overlap; looping channels go through the <see cref="LoopMixer"/> into one stream the card
/// pulls from, where they wrap round without a gap and fade in and out instead of cutting (so
/// the firing hum follows the fire button without a click).
/// Without a sound card everything plays silently: one warning, no errors, and looping channels
/// still report playing so the game behaves the same.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>The most copies of one clip playing at once; a further one-shot restarts the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    private sealed class Loaded : IDisposable
    {
        public required RaylibAudioDevice owner;
        public Sound sound;
        public readonly List<Sound> voices = new();
        public int nextSteal;

        public void Dispose()
        {
            foreach (var v in voices) Raylib.UnloadSoundAlias(v);
            voices.Clear();
            Raylib.UnloadSound(sound);
        }
    }

    private sealed class Channel
    {
        public bool loop;
        public Sound? voice;
        public bool silentLoop;
    }

    /// <summary>Frames the card takes from the loop stream at a time (about 12 ms: a press is heard at once).</summary>
    public const int LoopBufferFrames = 512;
    public const int LoopSampleRate = 44100;

    // The card's thread calls a plain function: it finds the mixer here.
    private static LoopMixer? streamMixer;
    private readonly LoopMixer loops = new(LoopSampleRate);
    private AudioStream loopStream;
    private bool loopStreamOpen;

    private readonly Dictionary<int, Channel> channels = new();
    private readonly List<Loaded> loaded = new();
    private readonly ILog log;
    private bool disposed;

    public RaylibAudioDevice(ILog log)
    {
        this.log = log;
        // The library's own complaint about a missing card would be a second line: keep it quiet.
        AlsaQuiet.Apply();
        using (Rendering.RaylibTrace.Hush(silence: true)) Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Warning("audio: no sound device; playing silently");
    }

    /// <summary>The loop stream, opened when a loop first plays.</summary>
    private bool OpenLoopStream()
    {
        if (loopStreamOpen) return true;
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        loopStream = Raylib.LoadAudioStream(LoopSampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(loopStream))
        {
            log.Warning("audio: cannot open a stream for the looping sounds; they stay silent");
            return false;
        }
        streamMixer = loops;
        Raylib.SetAudioStreamCallback(loopStream, &FillLoopStream);
        Raylib.PlayAudioStream(loopStream);
        if (Paused) Raylib.PauseAudioStream(loopStream);
        loopStreamOpen = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void FillLoopStream(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var mixer = streamMixer;
        if (mixer is null) { output.Clear(); return; }
        try { mixer.Render(output); }
        catch (Exception) { output.Clear(); } // never let anything out onto the card's thread
    }

    /// <summary>A sound card is open.</summary>
    public bool Ready { get; }

    public float MasterVolume
    {
        set { if (Ready) Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        var ch = Get(channel);
        if (!Ready)
        {
            StopVoice(ch);
            ch.silentLoop = loop;
            return;
        }
        if (loop)
        {
            // The mixer keeps a loop that is still sounding going from where it is.
            StopVoice(ch);
            if (!OpenLoopStream()) return;
            loops.Play(channel, clip, volume);
            ch.loop = true;
            return;
        }
        if (ch.loop) { loops.Stop(channel); ch.loop = false; }
        StopVoice(ch);
        var l = Load(clip);
        if (l is null) return;
        var v = Voice(l);
        Raylib.SetSoundVolume(v, volume);
        Raylib.PlaySound(v);
        ch.voice = v;
    }

    public void Stop(int channel)
    {
        if (!channels.TryGetValue(channel, out var ch)) return;
        ch.silentLoop = false;
        if (ch.loop)
        {
            loops.Stop(channel);
            ch.loop = false;
        }
        StopVoice(ch);
    }

    private static void StopVoice(Channel ch)
    {
        if (ch.voice is Sound s)
        {
            Raylib.StopSound(s);
            ch.voice = null;
        }
    }

    public void PlayOneShot(int channel, AudioClip clip, float volume)
    {
        if (!Ready) return;
        var l = Load(clip);
        if (l is null) return;
        var v = Voice(l);
        Raylib.SetSoundVolume(v, volume);
        Raylib.PlaySound(v);
    }

    public bool IsPlaying(int channel)
    {
        if (!channels.TryGetValue(channel, out var ch)) return false;
        if (!Ready) return ch.silentLoop;
        if (ch.loop) return loops.IsPlaying(channel);
        return ch.voice is Sound s && Raylib.IsSoundPlaying(s);
    }

    /// <summary>The looping sounds stand still where they are (a frozen game), or go on.</summary>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        if (!loopStreamOpen) return;
        if (paused) Raylib.PauseAudioStream(loopStream);
        else Raylib.ResumeAudioStream(loopStream);
    }

    /// <summary>The looping sounds are paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>Once a frame (the loops are fed by the card itself).</summary>
    public void Update()
    {
    }

    private Channel Get(int channel)
    {
        if (!channels.TryGetValue(channel, out var ch)) channels[channel] = ch = new Channel();
        return ch;
    }

    private Loaded? Load(AudioClip clip)
    {
        if (clip.deviceHandle is Loaded done && done.owner == this) return done;
        if (clip.samples.Length == 0 || clip.frequency <= 0) return null;
        var wav = WavFile.FromFloatSamples(clip.samples, clip.frequency);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave)) { log.Warning($"audio: cannot load {clip.name}"); return null; }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var l = new Loaded { owner = this, sound = sound };
        loaded.Add(l);
        clip.deviceHandle = l;
        return l;
    }

    private static Sound Voice(Loaded l)
    {
        foreach (var v in l.voices)
            if (!Raylib.IsSoundPlaying(v)) return v;
        if (l.voices.Count < MaxVoicesPerClip)
        {
            var v = Raylib.LoadSoundAlias(l.sound);
            l.voices.Add(v);
            return v;
        }
        var oldest = l.voices[l.nextSteal];
        l.nextSteal = (l.nextSteal + 1) % l.voices.Count;
        Raylib.StopSound(oldest);
        return oldest;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var id in channels.Keys.ToArray()) Stop(id);
        channels.Clear();
        if (loopStreamOpen)
        {
            Raylib.StopAudioStream(loopStream);
            Raylib.UnloadAudioStream(loopStream);
            loopStreamOpen = false;
        }
        if (ReferenceEquals(streamMixer, loops)) streamMixer = null;
        if (Ready)
        {
            foreach (var l in loaded) l.Dispose();
            Raylib.CloseAudioDevice();
        }
        loaded.Clear();
    }
}
