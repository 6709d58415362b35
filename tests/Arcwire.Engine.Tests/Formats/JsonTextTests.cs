/*
 * Pins the exact text that JsonText.Write produces from a JsonMap: escaping, number and date
 * formats, key order and independence from the culture. Most tests put a value into a small map
 * and compare the whole string, so even a change in spacing fails them. The random test works the
 * other way, parsing the output with System.Text.Json and comparing the numbers bit for value.
 */
using System.Globalization;
using System.Text.Json;
using Arcwire.Engine.Formats;

namespace Arcwire.Engine.Tests.Formats;

public class JsonTextTests
{
    [Fact]
    public void Writes_the_analytics_examples_exactly()
    {
        Assert.Equal("{\"position\":\"dead\"}", JsonText.Write(new JsonMap { { "position", "dead" } }));
        // The float has to be written by its own precision: widened to double first, 3.12 would
        // show extra digits.
        Assert.Equal("{\"level_num\":3.12,\"frequency\":1}",
            JsonText.Write(new JsonMap { { "level_num", float.Parse("3.12", CultureInfo.InvariantCulture) }, { "frequency", 1 } }));
        Assert.Equal("{\"loading_days\":1}", JsonText.Write(new JsonMap { { "loading_days", 1 } }));
        Assert.Equal("{\"first_play_levels\":3.1}", JsonText.Write(new JsonMap { { "first_play_levels", 3.1f } }));
        Assert.Equal("{}", JsonText.Write(new JsonMap()));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001f\"")]
    [InlineData(" ~/<>'", "\" ~/<>'\"")]                     // 32 and 126 are the printable ends
    [InlineData("\u007f", "\"\\u007f\"")]                    // 127 is past them
    [InlineData("caf\u00e9", "\"caf\\u00e9\"")]
    [InlineData("\u2028\uABCD", "\"\\u2028\\uabcd\"")]       // lowercase hex
    [InlineData("\U0001F600", "\"\\ud83d\\ude00\"")]         // one escape per UTF-16 unit
    public void Escapes_texts_unit_by_unit(string text, string json)
    {
        // The text goes through once as a value and once as a key, since both need the same
        // escaping.
        Assert.Equal("{\"k\":" + json + "}", JsonText.Write(new JsonMap { { "k", text } }));
        Assert.Equal("{" + json + ":1}", JsonText.Write(new JsonMap { { text, 1 } }));
    }

    /// <summary>
    /// The runtime type of the boxed value selects the format, so 3.1f and 3.1 are separate cases.
    /// The long 9007199254740993 is 2^53 + 1, which a double cannot hold, so it shows that integers
    /// are not written by way of one.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 0, "0" },
        { -2147483648, "-2147483648" },
        { 9007199254740993L, "9007199254740993" },
        { 3.1f, "3.1" },
        { 0.1f, "0.1" },
        { -0.5f, "-0.5" },
        { 1e20f, "1E+20" },
        { 1e-5f, "1E-05" },
        { 16777216f, "16777216" },            // 7 digits would read back as 16777220
        { 12345678f, "12345678" },
        { float.MaxValue, "3.40282347E+38" },
        { 3.1, "3.1" },
        { 0.1 + 0.2, "0.30000000000000004" }, // 15 digits would read back as 0.3
        { 1e300, "1E+300" },
        { 2.5, "2.5" },
        { float.NaN, "null" },                // JSON has no NaN or infinity
        { double.PositiveInfinity, "null" },
        { new DateTime(2026, 12, 22, 21, 5, 9), "\"2026/12/22 21:05:09\"" },
        { 'x', "\"x\"" },
        { DayOfWeek.Monday, "\"Monday\"" },
        { (short)7, "\"7\"" },                // not one of the number kinds: its text
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_each_kind_of_value(object? value, string json)
    {
        Assert.Equal("{\"v\":" + json + "}", JsonText.Write(new JsonMap { { "v", value } }));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_and_dates_do_not_follow_the_current_culture(string culture)
    {
        // The date has a one-digit month and hour, which must stay unpadded, while the minutes
        // keep two digits.
        var map = new JsonMap { { "f", 3.12f }, { "d", -1234.5 }, { "big", 1e20f }, { "n", -5 }, { "t", new DateTime(2019, 7, 18, 9, 5, 0) } };
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // Guards the test itself: under a culture that uses a point, the comparison below
            // would prove nothing.
            Assert.NotEqual(".", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            Assert.Equal("{\"f\":3.12,\"d\":-1234.5,\"big\":1E+20,\"n\":-5,\"t\":\"2019/7/18 9:05:00\"}", JsonText.Write(map));
        }
        finally
        {
            // Runs even when an assertion throws, so the changed culture does not leak into
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Numbers_read_back_exactly_and_the_text_is_valid_json()
    {
        // A fixed seed repeats the same values on a given runtime, so a failure can be reproduced.
        var rng = new System.Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Random bits rather than random numbers spread the values over the whole range of
            // exponents. Next and NextInt64 return no negative numbers, so the sign bit stays
            // clear here.
            var f = BitConverter.Int32BitsToSingle(rng.Next());
            var d = BitConverter.Int64BitsToDouble(rng.NextInt64());
            // Infinity and NaN are written as null and could not be read back as numbers. If
            // either value is one, the pair is skipped.
            if (!float.IsFinite(f) || !double.IsFinite(d)) continue;
            var text = JsonText.Write(new JsonMap { { "f", f }, { "d", d } });
            // Parse throws on malformed text, which is the check for valid JSON.
            using var doc = JsonDocument.Parse(text);
            // No tolerance: the written digits must lead back to the very same float.
            Assert.Equal(f, doc.RootElement.GetProperty("f").GetSingle());
            Assert.Equal(d, doc.RootElement.GetProperty("d").GetDouble());
        }
    }

    [Fact]
    public void Map_keeps_insertion_order_and_replaces_a_repeated_key_in_place()
    {
        // The keys are deliberately out of alphabetical order, so a sorted map would fail.
        var map = new JsonMap { { "b", 1 }, { "a", 2 }, { "c", 3 } };
        // Adding a key that exists replaces its value instead of throwing as a Dictionary would,
        // and the key keeps its second place. The count below is therefore 4, not 5.
        map.Add("a", "again");
        map["d"] = null;
        Assert.Equal("{\"b\":1,\"a\":\"again\",\"c\":3,\"d\":null}", JsonText.Write(map));
        Assert.Equal(4, map.Count);
        Assert.Equal("again", map["a"]);
    }
}
