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

    private static readonly int[] Latin1 = Enumerable.Range(32, 224).Where(c => FontLibrary.IsLatin1Glyph((char)c)).ToArray();

    [Fact]
    public void A_small_set_holds_every_letter_and_a_large_one_only_its_texts_letters_and_what_numbers_need()
    {
        var sets = new FontLibrary.LetterSets();
        sets.Want(64, "GOOD");
        sets.Want(192, "GOOD");
        Assert.Equal(Latin1, sets.For(64, Latin1));

        var large = sets.For(192, Latin1);
        var expected = "GOD".Concat(FontLibrary.FittedAlways).Select(c => (int)c).Distinct().Order();
        Assert.Equal(expected, large);
        // The letters of another text at that size are added to the set made next.
        sets.Want(192, "Über 5");
        Assert.Contains('Ü', sets.For(192, Latin1));
        Assert.Contains('b', sets.For(192, Latin1));
        Assert.DoesNotContain('x', sets.For(192, Latin1));
    }

    [Theory]
    [InlineData("GOOD", false)]
    [InlineData("12,345", false)]     // numbers can always be written
    [InlineData("GOOD!", true)]
    [InlineData("good", true)]        // small letters are other letters
    [InlineData("é", true)]
    [InlineData("关卡", false)]        // beyond Latin-1 no set holds it: nothing to make again
    [InlineData(null, false)]
    public void A_large_set_lacks_a_text_with_a_letter_it_could_hold_but_was_not_made_with(string? text, bool lacks)
    {
        var sets = new FontLibrary.LetterSets();
        sets.Want(128, "GOOD");
        var face = new FontLibrary.Face { Size = 128, Holds = FontLibrary.LetterSets.Holds(sets.For(128, Latin1), Latin1.Length) };
        Assert.Equal(lacks, face.Lacks(text));
        // A full set lacks nothing.
        Assert.False(new FontLibrary.Face { Size = 64, Holds = null }.Lacks(text));
    }
}
