using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class FontLibraryTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(18f)]    // a small label in a 540 x 960 window
    [InlineData(24f)]
    [InlineData(60f)]
    [InlineData(83.5f)]
    [InlineData(110f)]
    [InlineData(208f)]   // the title in a 1440 x 2560 window
    [InlineData(256f)]
    public void A_text_is_drawn_from_glyphs_at_least_as_large_as_it_shows_and_not_much_larger(float pixels)
    {
        int size = FontLibrary.Pick(pixels);
        Assert.Contains(size, FontLibrary.Sizes);
        Assert.True(size >= pixels, $"{pixels} px from {size} px glyphs would be scaled up");
        // Scaling down by more than about 2 with a plain filter loses strokes.
        Assert.True(size <= Math.Max(FontLibrary.Sizes[0], pixels * 2.1f), $"{pixels} px from {size} px glyphs");
    }

    [Fact]
    public void Beyond_the_largest_set_the_largest_is_used()
    {
        Assert.Equal(FontLibrary.Sizes[^1], FontLibrary.Pick(400f));
    }
}
