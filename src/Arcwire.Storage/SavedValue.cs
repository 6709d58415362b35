using System.Globalization;

namespace Arcwire.Storage;

/// <summary>
/// Turns one row of the key-value table back into the value the game wrote: the one place where
/// what comes off the disk is checked before play sees it.
/// <list type="bullet">
/// <item>A row the game could not have written (no key, an unknown type tag, a value of another
///   kind than its tag says) makes the whole file not the game's: <see cref="Read"/> says why.</item>
/// <item>A whole number beyond the 32-bit range saturates at its limit instead of wrapping
///   (a huge coin balance stays huge, a huge level number stays past the last level), and a float
///   beyond the float range saturates likewise; both with a note for the log.</item>
/// </list>
/// </summary>
internal static class SavedValue
{
    // Type tags in the table's type column.
    public const long IntType = 1, FloatType = 2, TextType = 3;

    /// <summary>
    /// The value of a row (boxed int, float or string), or null with <paramref name="foreign"/>
    /// set when the row is not the game's. <paramref name="note"/> is set when the value was clamped.
    /// </summary>
    public static object? Read(object? key, object? type, object? raw, out string? foreign, out string? note)
    {
        foreign = null;
        note = null;
        if (key is not string k)
        {
            foreign = key is null or DBNull ? "a row without a key" : "a row whose key is not text";
            return null;
        }
        if (type is not long tag)
        {
            foreign = $"the row \"{Short(k)}\" has no type tag the game knows";
            return null;
        }
        switch (tag, raw)
        {
            case (IntType, long l):
                if (l is >= int.MinValue and <= int.MaxValue) return (int)l;
                var saturated = l < 0 ? int.MinValue : int.MaxValue;
                note = $"the saved value \"{Short(k)}\" ({l.ToString(CultureInfo.InvariantCulture)}) is beyond the whole numbers the game keeps; it reads as {saturated.ToString(CultureInfo.InvariantCulture)}";
                return saturated;
            // SQLite keeps a NaN as NULL.
            case (FloatType, null or DBNull):
                return float.NaN;
            case (FloatType, double or long):
                var d = Convert.ToDouble(raw, CultureInfo.InvariantCulture);
                if (double.IsInfinity(d) || Math.Abs(d) <= float.MaxValue) return (float)d;
                var limit = d < 0 ? float.MinValue : float.MaxValue;
                note = $"the saved value \"{Short(k)}\" ({d.ToString(CultureInfo.InvariantCulture)}) is beyond the numbers the game keeps; it reads as {limit.ToString(CultureInfo.InvariantCulture)}";
                return limit;
            case (TextType, string s):
                return s;
            case (IntType or FloatType or TextType, _):
                foreign = $"the row \"{Short(k)}\" holds {Kind(raw)} under the type tag {tag.ToString(CultureInfo.InvariantCulture)}";
                return null;
            default:
                foreign = $"the row \"{Short(k)}\" has the type tag {tag.ToString(CultureInfo.InvariantCulture)}, which the game does not write";
                return null;
        }
    }

    /// <summary>What the game's values are, as a log line names them.</summary>
    public const string WholeNumber = "a whole number", Number = "a number", Text = "a text", Nothing = "nothing";

    /// <summary>"a whole number", "a number" or "a text": what a value is, for a log line.</summary>
    public static string Kind(object? value) => value switch
    {
        int or long => WholeNumber,
        float or double => Number,
        string => Text,
        null or DBNull => Nothing,
        byte[] => "binary data",
        _ => "something else",
    };

    // A key out of the file goes into one log line: keep it short.
    public static string Short(string text) =>
        text.Length <= 60 ? text : text[..60] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
}
