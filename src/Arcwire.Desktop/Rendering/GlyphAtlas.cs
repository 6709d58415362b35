using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// Lays a glyph set's bitmaps out in one atlas. The window library's own layout guesses the atlas's
/// size from the font size and leaves out whatever does not fit its guess: a small set of large
/// glyphs (a title's few letters and the digits at 192 pixels, say) lost its last letters that
/// way. Here the rows are as tall as their tallest glyph and the atlas grows until everything fits.
/// </summary>
internal static class GlyphAtlas
{
    /// <summary>Where each of <paramref name="sizes"/> (bitmap width and height) goes, <paramref name="padding"/> clear round each, and the atlas's size.</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Layout(ReadOnlySpan<(int Width, int Height)> sizes, int padding)
    {
        long area = 0;
        int widest = 1;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        // A power of two wide, about square: widen until the rows fit in no more height than that.
        int width = 16;
        while (width < widest || (long)width * width < area) width *= 2;
        var places = new (int X, int Y)[sizes.Length];
        while (true)
        {
            int height = Rows(sizes, padding, width, places);
            if (height <= width || width >= 16384) return (width, height, places);
            width *= 2;
        }
    }

    private static int Rows(ReadOnlySpan<(int Width, int Height)> sizes, int padding, int width, (int X, int Y)[] places)
    {
        int x = 0, y = 0, row = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (x > 0 && x + w + 2 * padding > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w + 2 * padding;
            row = Math.Max(row, h + 2 * padding);
        }
        return Math.Max(1, y + row);
    }

    /// <summary>
    /// The atlas of <paramref name="count"/> glyphs (grey-alpha, white, the coverage in alpha, as
    /// the window library makes it) and each glyph's place in it (<paramref name="recs"/>), both in
    /// the library's memory so it frees them as its own; an atlas without data where the memory
    /// could not be had.
    /// </summary>
    public static unsafe Image Make(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var sizes = new (int, int)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (width, height, places) = Layout(sizes, padding);
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        if (data == null || recs == null)
        {
            if (data != null) Raylib.MemFree(data);
            if (recs != null) Raylib.MemFree(recs);
            recs = null;
            return default;
        }
        // White everywhere, so the filtered edges of a letter never darken.
        for (int i = 0; i < width * height; i++) data[i * 2] = 255;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (px, py) = places[i];
            var from = (byte*)image.Data;
            if (from != null && image.Format == PixelFormat.UncompressedGrayscale)
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                        data[((py + y) * width + px + x) * 2 + 1] = from[y * image.Width + x];
            recs[i] = new Rectangle(px, py, image.Width, image.Height);
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
