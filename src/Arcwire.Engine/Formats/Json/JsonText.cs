using System.Globalization;
using System.Text;

namespace Arcwire.Engine.Formats;

/// <summary>
/// Writes a <see cref="JsonMap"/> as the compact JSON text the analytics calls carry:
/// no whitespace, entries in insertion order.
/// <list type="bullet">
/// <item>texts in double quotes; \" \\ \b \f \n \r \t, and every other UTF-16 unit below 32 or above
///   126 as \u and four lowercase hex digits (so the text is plain ASCII);</item>
/// <item>int and long in decimal;</item>
/// <item>float with 7 significant digits when that reads back as the same value, else 9; double
///   with 15, else 17; always with a '.' and without trailing zeros (3.1); NaN and the infinities,
///   which JSON cannot hold, as null;</item>
/// <item>true, false, and null for an absent value;</item>
/// <item>anything else as a JSON string of its text form; a DateTime in the game's
///   <see cref="DateTimeText"/> form.</item>
/// </list>
/// The result never depends on the current culture.
/// </summary>
public static class JsonText
{
    public static string Write(JsonMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sb = new StringBuilder(16 + map.Count * 24);
        sb.Append('{');
        var first = true;
        foreach (var (key, value) in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, value);
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case float f: sb.Append(FormatSingle(f)); break;
            case double d: sb.Append(FormatDouble(d)); break;
            case DateTime t: WriteString(sb, DateTimeText.Format(t)); break;
            case IFormattable x: WriteString(sb, x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: WriteString(sb, value.ToString() ?? ""); break;
        }
    }

    /// <summary>The shortest of 7 or 9 significant digits that reads back as the same float.</summary>
    internal static string FormatSingle(float f)
    {
        if (!float.IsFinite(f)) return "null";
        var s = f.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(s, CultureInfo.InvariantCulture) != f)
            s = f.ToString("G9", CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The shortest of 15 or 17 significant digits that reads back as the same double.</summary>
    internal static string FormatDouble(double d)
    {
        if (!double.IsFinite(d)) return "null";
        var s = d.ToString("G15", CultureInfo.InvariantCulture);
        if (double.Parse(s, CultureInfo.InvariantCulture) != d)
            s = d.ToString("G17", CultureInfo.InvariantCulture);
        return s;
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
