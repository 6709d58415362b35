using System.Globalization;
using Arcwire.Game;

namespace Arcwire.Desktop.Cli;

/// <summary>A range of little levels by global number from 0, as <c>--levels</c> takes it: "A-B" or "A".</summary>
public readonly record struct LevelRange(int First, int Last)
{
    /// <summary>Little levels in the catalogue.</summary>
    public static int Count => LevelStuff.GetNextBigLevelNum(LevelStuff.bigLevelStuffStrArr.Length - 1);

    public static LevelRange All => new(0, Count - 1);

    /// <summary>Reads "A-B" or "A"; null and a reason when the text is not a range of the catalogue.</summary>
    public static LevelRange? Parse(string text, out string? problem)
    {
        problem = null;
        var parts = text.Split('-', 2, StringSplitOptions.TrimEntries);
        bool read = Number(parts[0], out int first);
        int last = first;
        if (read && parts.Length == 2) read = Number(parts[1], out last);
        if (!read)
        {
            problem = $"--levels takes A-B or A (little levels from 0 to {Count - 1}), not \"{text}\"";
            return null;
        }
        if (last >= Count || first > last)
        {
            problem = $"--levels {text}: the little levels are 0 to {Count - 1}, first to last";
            return null;
        }
        return new LevelRange(first, last);
    }

    private static bool Number(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    public override string ToString() => First == Last ? $"{First}" : $"{First}-{Last}";
}
