/*
 * Checks that DateTimeText writes and reads dates in one fixed form whatever the current culture
 * is. InCulture switches the culture around a test body and puts the old one back, so the same
 * assertions run under several cultures.
 */
using System.Globalization;

namespace Arcwire.Engine.Tests.Services;

public class DateTimeTextTests
{
    /// <summary>
    /// The set mixes date separators and default calendars: ar-SA and fa-IR do not count years the
    /// Gregorian way, so formatting by the current culture would change the year.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "de-DE", "en-US", "ja-JP", "ar-SA", "fa-IR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Formats_and_reads_back_the_same_under_any_culture(string culture)
    {
        InCulture(culture, () =>
        {
            var t = new DateTime(2026, 12, 22, 21, 5, 9);
            Assert.Equal("2026/12/22 21:05:09", DateTimeText.Format(t));
            // Month, day and hour are written without a leading zero, minutes and seconds with
            // one.
            Assert.Equal("2026/1/2 3:04:05", DateTimeText.Format(new DateTime(2026, 1, 2, 3, 4, 5)));

            Assert.True(DateTimeText.TryParse(DateTimeText.Format(t), out var back));
            Assert.Equal(t, back);
            Assert.True(DateTimeText.TryParse("2026/1/2 3:04:05", out back));
            Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), back);
        });
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Reads_the_bare_default_date_as_midnight_18_July_2019(string culture)
    {
        InCulture(culture, () =>
        {
            Assert.True(DateTimeText.TryParse("2019/7/18", out var t));
            Assert.Equal(new DateTime(2019, 7, 18, 0, 0, 0), t);
            // Needs its own check, because DateTime equality compares the ticks and ignores the
            // kind.
            Assert.Equal(DateTimeKind.Local, t.Kind);
        });
    }

    /// <summary>
    /// The refusals cover text that is no date, a month, day or hour out of range, and a day-first
    /// order with dots. They must come back as false, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2019/13/18")]
    [InlineData("2019/2/30 1:00:00")]
    [InlineData("18.07.2019")]
    [InlineData("2019/7/18 25:00:00")]
    public void Refuses_what_is_not_a_date(string text)
    {
        Assert.False(DateTimeText.TryParse(text, out _));
    }

    private static void InCulture(string name, Action action)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            action();
        }
        finally
        {
            // A failed assertion leaves the action by an exception, so restoring in finally keeps
            // the culture from reaching later tests on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
