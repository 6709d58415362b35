/*
 * Builds a whole WAV image in memory, a 44-byte header followed by the samples, which
 * RaylibAudioDevice passes to the library's decoder without a file on disk.
 */
using System.Buffers.Binary;

namespace Arcwire.Desktop.Audio;

/// <summary>A sound's samples as the bytes of a WAV file (mono, 32-bit float), for decoders that read files.</summary>
public static class WavFile
{
    public static byte[] FromFloatSamples(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 4;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: two samples give 8 data bytes, a 52-byte
        // array and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3);            // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, at 4 bytes a frame: 44100 Hz gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // NaN and infinities become silence, as Math.Clamp alone would let NaN through.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s[(44 + 4 * i)..], float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f);
        return b;
    }
}
