/*
 * Decodes a PNG held in memory into RGBA bytes that tests can query by pixel. Decode checks the
 * signature, walks the chunks to collect the header fields and compressed data, inflates that
 * data, undoes each row's filter and widens the pixels to four channels. The constructor is
 * private, so an instance comes from Decode, directly or through Read. Input outside the supported
 * formats ends in an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Arcwire.Testing;

/// <summary>
/// The tests' one PNG reader (screenshots, rendered drawings, reference renders): 8-bit grey,
/// grey+alpha, RGB or RGBA, not interlaced. Pixels come out as RGBA, row by row from the top.
/// Shared by the test projects as a linked file.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        // Four bytes per pixel: at width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x
        // below Width, since a larger one can land in a later row.
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public byte Alpha(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");

        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "IDAT":
                    // The chunks together form one zlib stream that may be split anywhere, so they
                    // are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // The 12 covers length, type and checksum, four bytes each: a 13-byte IHDR at 8 puts
            // the next chunk at 33.
            at += 12 + length;
            if (type == "IEND") break;
        }
        if (bitDepth != 8 || interlace != 0) throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, interlace {interlace}");
        // Bytes per pixel for each colour type; palette images (type 3) are refused here.
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unsupported colour type {colorType}") };

        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        // Excludes the filter byte that leads each inflated row: 10 RGB pixels give a stride of
        // 30, so row 2 starts at 62 in raw.
        var stride = width * channels;
        var pixels = new byte[height * stride];
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel's byte to the left (a), above (b) and above left (c), zero
                // outside the image; the zeroed previous row serves row 0.
                int a = i >= channels ? output[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 gives 44.
                output[i] = (byte)(line[i] + predictor);
            }
            // The next row predicts from decoded bytes, not filtered ones.
            output.CopyTo(previous);
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var d = p * 4;
            switch (channels)
            {
                case 1: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 2: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 3: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                default: Array.Copy(pixels, s, rgba, d, 4); break;
            }
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 10, p is 20, the distances are 10, 0 and 10, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
