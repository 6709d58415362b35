using System.Globalization;

namespace Arcwire.Engine;

/// <summary>
/// The game's general text form of a local date and time, "yyyy/M/d H:mm:ss" with invariant digits
/// (2026/12/22 21:05:09). It is what "LastOpenApp" holds and what "last_open_time" reports. It is
/// fixed, not the machine's culture, so a save written under one language reads back under any other.
/// </summary>
public static class DateTimeText
{
    private const string FullForm = "yyyy/M/d H:mm:ss";

    // Reading also takes the bare date ("2019/7/18", midnight): the stored default of "LastOpenApp".
    private static readonly string[] ReadForms = { FullForm, "yyyy/M/d" };

    public static string Format(DateTime value) => value.ToString(FullForm, CultureInfo.InvariantCulture);

    /// <summary>Reads the general text form or a bare date; the result is a local time.</summary>
    public static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, ReadForms, CultureInfo.InvariantCulture,
            DateTimeStyles.AllowLeadingWhite | DateTimeStyles.AllowTrailingWhite | DateTimeStyles.AssumeLocal,
            out value);
}
