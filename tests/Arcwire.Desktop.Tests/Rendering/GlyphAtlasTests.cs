using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class GlyphAtlasTests
{
    public static TheoryData<string, (int Width, int Height)[], int> Sets => new()
    {
        // A large set of few glyphs: the digits, signs and a title's letters at 192 px, some of them
        // taller than the size (accents) and wide (M, W); the window library's own layout lost the last four.
        { "large, few", [.. Enumerable.Range(0, 29).Select(i => (90 + i * 37 % 80, 150 + i % 3 * 30))], 4 },
        { "its halo: half the size, wide margins", [.. Enumerable.Range(0, 29).Select(i => (45 + i * 37 % 40, 75 + i % 3 * 15))], 24 },
        { "a full small set", [.. Enumerable.Range(0, 190).Select(i => (4 + i % 13, 10 + i % 7))], 4 },
        { "one glyph", [(120, 200)], 4 },
        { "one much wider than the rest", [(900, 100), (10, 10), (20, 300), (30, 40)], 2 },
        { "empty bitmaps (a space)", [(0, 0), (50, 60), (0, 0)], 4 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_a_place_of_its_own_inside_the_atlas_with_its_margin_clear(string set, (int Width, int Height)[] sizes, int padding)
    {
        var (width, height, places) = GlyphAtlas.Layout(sizes, padding);
        Assert.True(width > 0 && (width & (width - 1)) == 0, $"{set}: width {width} is not a power of two");
        Assert.True(height <= width, $"{set}: {width} x {height} is far from square");
        Assert.Equal(sizes.Length, places.Length);
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            // The glyph with its margin round it.
            var b = (places[i].X - padding, places[i].Y - padding, places[i].X + sizes[i].Width + padding, places[i].Y + sizes[i].Height + padding);
            Assert.True(b.Item1 >= 0 && b.Item2 >= 0 && b.Item3 <= width && b.Item4 <= height, $"{set}: glyph {i} at {b} is outside {width} x {height}");
            foreach (var o in boxes)
                Assert.False(b.Item1 < o.X1 && o.X0 < b.Item3 && b.Item2 < o.Y1 && o.Y0 < b.Item4, $"{set}: glyph {i} at {b} overlaps {o}");
            boxes.Add(b);
        }
        // Not wasteful: the atlas is at most a few times the glyphs' own area.
        long area = sizes.Sum(s => (long)(s.Width + 2 * padding) * (s.Height + 2 * padding));
        Assert.True((long)width * height <= Math.Max(4 * area, 64L * 64), $"{set}: {width} x {height} for {area} px of glyphs");
    }
}
