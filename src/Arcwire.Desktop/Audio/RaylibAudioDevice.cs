using System.Runtime.InteropServices;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through the sound card. Each clip is loaded once (kept on
/// <see cref="AudioClip.deviceHandle"/>); one-shots play on copies sharing its samples, so they
/// overlap; a looping channel plays the clip as a stream that wraps around without a gap.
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
        public byte[]? wav;
        public GCHandle pin;

        public void Dispose()
        {
            foreach (var v in voices) Raylib.UnloadSoundAlias(v);
            voices.Clear();
            Raylib.UnloadSound(sound);
            if (pin.IsAllocated) pin.Free();
        }
    }

    private sealed class Channel
    {
        public Music? music;
        public Sound? voice;
        public bool silentLoop;
    }

    private readonly Dictionary<int, Channel> channels = new();
    private readonly List<Loaded> loaded = new();
    private readonly ILog log;
    private bool disposed;

    public RaylibAudioDevice(ILog log)
    {
        this.log = log;
        // The library's own complaint about a missing card would be a second line: keep it quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Warning("audio: no sound device; playing silently");
    }

    /// <summary>A sound card is open.</summary>
    public bool Ready { get; }

    public float MasterVolume
    {
        set { if (Ready) Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        Stop(channel);
        var ch = Get(channel);
        if (!Ready) { ch.silentLoop = loop; return; }
        var l = Load(clip);
        if (l is null) return;
        if (loop)
        {
            using var fileType = ".wav".ToAnsiBuffer();
            var music = Raylib.LoadMusicStreamFromMemory(fileType.AsPointer(), (byte*)l.pin.AddrOfPinnedObject(), l.wav!.Length);
            if (!Raylib.IsMusicValid(music)) { log.Warning($"audio: cannot stream {clip.name}"); return; }
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            ch.music = music;
        }
        else
        {
            var v = Voice(l);
            Raylib.SetSoundVolume(v, volume);
            Raylib.PlaySound(v);
            ch.voice = v;
        }
    }

    public void Stop(int channel)
    {
        if (!channels.TryGetValue(channel, out var ch)) return;
        ch.silentLoop = false;
        if (ch.music is Music m)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
            ch.music = null;
        }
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
        if (ch.music is Music m) return Raylib.IsMusicStreamPlaying(m);
        return ch.voice is Sound s && Raylib.IsSoundPlaying(s);
    }

    /// <summary>Keeps the looping streams fed: once a frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var ch in channels.Values)
            if (ch.music is Music m) Raylib.UpdateMusicStream(m);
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
        // The stream of a looping channel reads the file as it plays: keep the bytes in place.
        var l = new Loaded { owner = this, sound = sound, wav = wav, pin = GCHandle.Alloc(wav, GCHandleType.Pinned) };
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
        if (Ready)
        {
            foreach (var l in loaded) l.Dispose();
            Raylib.CloseAudioDevice();
        }
        loaded.Clear();
    }
}
