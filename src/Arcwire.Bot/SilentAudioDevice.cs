using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// A sound device that plays nothing and remembers nothing but which channels loop: for long
/// headless runs, where a recording device's list of everything played would grow without end.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly HashSet<int> looping = new();

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        if (loop) looping.Add(channel); else looping.Remove(channel);
    }

    public void Stop(int channel) => looping.Remove(channel);

    public void PlayOneShot(int channel, AudioClip clip, float volume) { }

    public bool IsPlaying(int channel) => looping.Contains(channel);
}
