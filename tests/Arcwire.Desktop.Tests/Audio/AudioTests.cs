/*
 * Checks both ends of sound output: the bytes of a WAV file built from float samples, read back at
 * their offsets, and the raylib device taken through a loop, two one-shots and a stop. The device
 * test holds with or without a sound card, because it asks only about the device's own state and
 * its log, not about what is heard.
 */
using System.Buffers.Binary;
using Arcwire.Desktop.Audio;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void A_clip_becomes_a_float_wav_file()
    {
        var wav = WavFile.FromFloatSamples([0f, 0.5f, -2f, float.NaN], 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size counts what follows it, so it leaves out the 4-byte tag and its own 4
        // bytes.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(3, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));       // float samples
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));       // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));      // 4 samples
        // Samples follow the 44-byte header at 4 bytes each, so sample 2 is at 52.
        float S(int i) => BinaryPrimitives.ReadSingleLittleEndian(wav.AsSpan(44 + 4 * i));
        Assert.Equal([0f, 0.5f, -1f, 0f], [S(0), S(1), S(2), S(3)]);                   // clipped, NaN silenced
    }

    [Fact]
    public void The_device_plays_loops_and_one_shots_with_or_without_a_sound_card()
    {
        var log = new MemoryLog();
        using var device = new RaylibAudioDevice(log);
        if (!device.Ready) Assert.Single(log.Warnings);
        var tone = new AudioClip("tone", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.2f).ToArray());
        device.Play(3, tone, loop: true, volume: 0.5f);
        device.Update();
        Assert.True(device.IsPlaying(3));
        device.PlayOneShot(4, tone, 0.3f);
        device.PlayOneShot(4, tone, 0.3f);
        device.Stop(3);
        Assert.False(device.IsPlaying(3));
        Assert.False(device.IsPlaying(99));
        Assert.Empty(log.Errors);
        // Still one after all the calls: a missing card is reported once, not again for each
        // sound.
        if (!device.Ready) Assert.Single(log.Warnings);
    }
}
