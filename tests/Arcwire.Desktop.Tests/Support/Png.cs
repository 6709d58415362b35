/*
 * Decodes a PNG into RGBA bytes so that tests can look at single pixels. Read loads the file and
 * Decode walks its chunks, joins the image data, inflates it and undoes the row filters from top
 * to bottom, since a row may depend on the one above. Other formats than those supported end in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>A just-enough PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    private Png(int w, int h, byte[] rgba) { Width = w; Height = h; Pixels = rgba; }

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        // Four bytes per pixel: at width 10, (3, 2) starts at byte 92. Keep x below Width, or the
        // index runs into the next row.
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colorType = -1;
        var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (depth != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {data[12]}");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and CRC take 4 bytes each, so a 13-byte IHDR moves pos from 8 to 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        var raw = new MemoryStream();
        // The IDAT chunks form one zlib stream, so it is inflated only once joined, and read from
        // the start again.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var src = raw.ToArray();
        // Each row has a filter byte in front: two RGB pixels take 7 bytes.
        if (src.Length < height * (stride + 1)) throw new InvalidDataException("PNG data too short");
        // The row above the first counts as all zeros.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            src.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, already restored because the loop runs left
                // to right in place; b is above and c above left. The byte casts below wrap as the
                // format requires: 250 + 10 gives 4.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
