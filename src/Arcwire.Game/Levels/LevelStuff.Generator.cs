using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The development tool that drafted the little-level table: a random stage order and three random
/// rings for each of the 88 little levels, by difficulty bands that follow the big level and the
/// position inside it. Its lines are ready to paste into <see cref="littleLevelStuffStrArr"/>.
/// Draws from the current world's random source; nothing in play calls it.
/// </summary>
public static partial class LevelStuff
{
    /// <summary>The file the tool writes, in the working directory.</summary>
    public const string GeneratorOutputFile = "output.txt";

    /// <summary>Writes the 88 drafted rows to "output.txt" in the working directory, replacing it.</summary>
    public static void GeneratelittleLevelStuffStrArr() => GeneratelittleLevelStuffStrArr(GeneratorOutputFile);

    /// <summary>Writes the 88 drafted rows to <paramref name="path"/>, replacing it.</summary>
    public static void GeneratelittleLevelStuffStrArr(string path) => File.WriteAllLines(path, GenerateLittleLevelLines());

    /// <summary>
    /// The drafted rows as file lines: each row between double quotes and followed by a comma, as it
    /// would stand in the table's source.
    /// </summary>
    public static string[] GenerateLittleLevelLines() => GenerateLittleLevelRows().Select(r => "\"" + r + "\",").ToArray();

    /// <summary>The drafted rows "s,a|b|c", one per little level in order (b differs from a, c from b).</summary>
    public static string[] GenerateLittleLevelRows()
    {
        int total = GetNextBigLevelNum(bigLevelStuffStrArr.Length - 1);
        var rows = new string[total];
        for (int index = 0; index < total; index++)
        {
            int big = GetBigLevel(index);
            int levelInBig = GetLittleLevelInBig(index, big);
            int s = GetRandomStageIndex(levelInBig);
            int a = GetRandomObstacleIndex(big, levelInBig);
            int b;
            do b = GetRandomObstacleIndex(big, levelInBig); while (b == a);
            int c;
            do c = GetRandomObstacleIndex(big, levelInBig); while (c == b);
            rows[index] = string.Format(CultureInfo.InvariantCulture, "{0},{1}|{2}|{3}", s, a, b, c);
        }
        return rows;
    }

    /// <summary>The big level that holds little level <paramref name="index"/>; 0 past the last one.</summary>
    public static int GetBigLevel(int index)
    {
        int sum = 0;
        for (int i = 0; i < bigLevelStuffStrArr.Length; i++)
        {
            sum += ParseInt(bigLevelStuffStrArr[i]);
            if (sum > index) return i;
        }
        return 0;
    }

    /// <summary>The position of little level <paramref name="index"/> inside big level <paramref name="bigIndex"/>, from 0.</summary>
    public static int GetLittleLevelInBig(int index, int bigIndex)
    {
        int before = 0;
        for (int i = 0; i < bigIndex; i++) before += ParseInt(bigLevelStuffStrArr[i]);
        return index - before;
    }

    /// <summary>A stage order: later little levels of a big level get orders with more stages.</summary>
    public static int GetRandomStageIndex(int levelInBig) => levelInBig switch
    {
        <= 1 => GameRandom.Range(0, 3),     // 0 to 2
        2 => GameRandom.Range(1, 5),        // 1 to 4
        3 => GameRandom.Range(3, 7),        // 3 to 6
        _ => GameRandom.Range(5, 7),        // 5 to 6
    };

    /// <summary>A ring, from one of five difficulty bands that the big levels cycle through.</summary>
    public static int GetRandomObstacleIndex(int bigLevel, int levelInBig) => (bigLevel % 5) switch
    {
        0 => GameRandom.Range(0, 4),        // 0 to 3
        1 => GameRandom.Range(2, 7),        // 2 to 6
        2 => GameRandom.Range(0, 10),       // 0 to 9
        3 => GameRandom.Range(2, 18),       // 2 to 17
        _ => GameRandom.Range(10, 18),      // 10 to 17
    };
}
