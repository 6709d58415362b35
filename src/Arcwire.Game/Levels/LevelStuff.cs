using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The built-in level catalogue: seven tables of short text rows and their lookups. Every lookup
/// builds fresh records from its row (the caller owns them and may change them) and answers null
/// when the row cannot be read. "," separates fields everywhere, the full-width comma "，" is taken
/// wherever "," is, and "|" joins the parts of a pair. Numbers are read with "." as decimal point,
/// whatever the machine's language settings.
/// </summary>
public static partial class LevelStuff
{
    /// <summary>Piece layouts: arcs in degrees, alternately filled and empty, starting filled.</summary>
    public static readonly string[] obstacleQuantityStrArr =
    {
        "0",
        "90",
        "30,130,60",
        "30,60,50",
        "40,50,40",
        "40,110,40",
        "45",
        "30,40,30,100,30",
    };

    /// <summary>Rotation schedules: the initial speed, then one "speed|seconds" step per field.</summary>
    public static readonly string[] obstacleSpeedStrArr =
    {
        "0,0|10",
        "0,115|10",
        "0,115|10",
        "0,115|2.5,10|0",
        "0,115|3.5,10|0",
        "0,115|2.5,10|0,-120|2.5,-10|0",
        "0,115|3.5,10|0,-160|3.5,-10|0",
    };

    /// <summary>Rings: speed index | quantity index | (unused, always 0). Ring 0 is empty and still.</summary>
    public static readonly string[] obstacleStuffStrArr =
    {
        "0|0|0", "2|1|0", "1|2|0", "1|3|0", "4|1|0", "3|3|0", "3|2|0", "5|4|0", "5|6|0",
        "1|5|0", "3|4|0", "6|1|0", "3|7|0", "4|6|0", "1|7|0", "4|1|0", "5|3|0", "5|7|0",
    };

    /// <summary>Stage orders: one three-digit binary mask per stage (ring 3, ring 2, ring 1).</summary>
    public static readonly string[] stageOrderStrArr =
    {
        "000,010",
        "010",
        "010,001",
        "100,010,001",
        "100,011,001",
        "011,001",
        "110,010,001",
    };

    /// <summary>Little levels, by global number: stage order, then the rings "a|b|c".</summary>
    public static readonly string[] littleLevelStuffStrArr =
    {
        "0,0|1|0", "2,1|2|0", "2,1|3|0", "2,2|3|0", "2,5|4|0", "2,4|6|0", "1,0|4|0", "2,1|7|0",
        "4,9|8|4", "3,12|2|11", "5,14|13|0", "3,15|14|11", "1,0|16|0", "1,0|11|0", "6,17|15|1", "6,9|3|13",
        "2,2|3|4", "1,3|4|5", "3,1|2|6", "5,1|2|4", "5,1|3|5", "3,3|4|6", "2,5|3|2", "2,4|3|4",
        "2,6|7|9", "4,7|6|5", "3,4|2|3", "1,4|17|3", "2,16|7|16", "1,12|17|11", "5,11|13|17", "2,14|13|11",
        "3,13|11|15", "2,2|6|10", "2,1|2|8", "4,1|2|5", "1,3|4|6", "2,3|5|6", "3,4|6|7", "1,5|7|6",
        "2,1|2|4", "2,8|9|7", "4,8|9|10", "5,2|6|4", "4,9|2|16", "2,10|3|16", "2,8|17|9", "5,8|16|15",
        "5,7|6|4", "1,16|15|14", "2,13|14|16", "2,16|12|13", "4,13|17|14", "5,10|14|15", "1,2|3|6", "4,1|2|6",
        "2,2|3|8", "3,2|3|9", "1,4|3|2", "2,4|5|4", "4,6|3|2", "5,6|3|6", "1,7|8|9", "1,5|8|3",
        "3,3|2|8", "3,2|5|10", "2,7|15|12", "2,8|11|14", "3,17|4|3", "2,5|3|11", "4,4|6|12", "3,5|6|14",
        "3,1|7|16", "2,2|5|6", "2,1|2|8", "2,3|8|3", "4,3|6|10", "2,6|4|3", "2,2|5|6", "3,4|6|5",
        "1,2|5|8", "6,2|5|16", "1,2|7|12", "6,2|7|14", "2,4|6|14", "5,4|5|15", "3,5|9|11", "5,7|10|17",
    };

    /// <summary>Big levels, by number: how many little levels each holds (88 in all).</summary>
    public static readonly string[] bigLevelStuffStrArr =
    {
        "3", "3", "3", "3", "4", "5", "3", "3", "3", "3", "3", "3", "5", "5", "5", "4", "3", "4", "4", "4", "4", "3", "4", "4",
    };

    /// <summary>Three percentages per row, adding up to 100. Kept with the catalogue; nothing draws from them.</summary>
    public static readonly string[] obstacleStuffRandomStrArr =
    {
        "0,100,0", "0,90,10", "50,50,0", "20,70,10", "30,60,10", "40,50,10", "30,50,20",
    };

    private static readonly char[] FieldSeparators = { ',', '，' };
    private static readonly char[] AllSeparators = { ',', '，', '|' };
    private static readonly char[] PairSeparator = { '|' };

    // ---- lookups by row index ----

    /// <summary>The record of little level <paramref name="index"/> (a global number, 0 to 87).</summary>
    public static LittleLevelStuff? GetLittleLevelStuff(int index)
    {
        try { return ReadLittleLevelRow(littleLevelStuffStrArr[index]); }
        catch (Exception) { return null; }
    }

    public static StageOrder? GetStageOrder(int index)
    {
        try { return ParseStageOrder(stageOrderStrArr[index]); }
        catch (Exception) { return null; }
    }

    public static ObstacleStuff? GetObstacleStuff(int index)
    {
        try { return ParseObstacleStuff(obstacleStuffStrArr[index]); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// A ring's schedule. While a game-flow controller is running, the speeds grow by 2 % of their
    /// table value per little level (doubled at little level 50); hold times never change.
    /// </summary>
    public static ObstacleSpeed? GetObstacleSpeed(int index)
    {
        try { return ParseObstacleSpeed(obstacleSpeedStrArr[index]); }
        catch (Exception)
        {
            LogError("catch 错误");
            return null;
        }
    }

    public static ObstacleQuantity? GetObstacleQuantity(int index)
    {
        try { return ParseObstacleQuantity(obstacleQuantityStrArr[index]); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The number of little levels in big levels 0 to <paramref name="index"/> together: the global
    /// number of the first little level after big level <paramref name="index"/>. Fails (throws) for
    /// a big level that does not exist.
    /// </summary>
    public static int GetNextBigLevelNum(int index)
    {
        var v = bigLevelStuffStrArr.Select(ParseInt).ToArray();
        for (int i = 1; i < v.Length; i++) v[i] += v[i - 1];
        return v[index];
    }

    public static ObstacleStuffRandom? GetObstacleStuffRandom(int index)
    {
        try
        {
            var parts = obstacleStuffRandomStrArr[index].Split(FieldSeparators);
            return new ObstacleStuffRandom { randomPercents = parts.Select(ParseInt).ToArray() };
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Reads a little-level row written in the table's format ("s,a|b|c"), as <see cref="GetLittleLevelStuff"/>
    /// reads the table's own rows: null when it cannot be read. Lets a drafted table be checked before it is pasted in.
    /// </summary>
    public static LittleLevelStuff? ReadLittleLevelRow(string row)
    {
        try { return ParseLittleLevelStuff(row); }
        catch (Exception) { return null; }
    }

    // ---- row parsers (throw on a row they cannot read; the lookups turn that into null) ----

    /// <summary>Reads a little-level row "s,a|b|c". A ring or stage order that cannot be read stays null.</summary>
    internal static LittleLevelStuff ParseLittleLevelStuff(string row)
    {
        var n = row.Split(AllSeparators).Select(ParseInt).ToArray();
        var stuff = new LittleLevelStuff
        {
            stageOrder = GetStageOrder(n[0])!,
            obstacleStuffArr = new ObstacleStuff[3],
        };
        for (int k = 0; k < 3; k++) stuff.obstacleStuffArr[k] = GetObstacleStuff(n[k + 1])!;
        return stuff;
    }

    internal static StageOrder ParseStageOrder(string row) =>
        new() { stageOrders = row.Split(FieldSeparators).Select(p => Convert.ToInt32(p, 2)).ToArray() };

    internal static ObstacleStuff ParseObstacleStuff(string row)
    {
        var n = row.Split(PairSeparator).Select(ParseInt).ToArray();
        return new ObstacleStuff
        {
            obstacleSpeed = GetObstacleSpeed(n[0])!,
            obstacleQuantity = GetObstacleQuantity(n[1])!,
        };
    }

    internal static ObstacleQuantity ParseObstacleQuantity(string row) =>
        new() { fillDegs = row.Split(FieldSeparators).Select(ParseInt).ToArray() };

    /// <summary>Reads a schedule row; null (after logging "切分错误") when a step is not a "speed|seconds" pair.</summary>
    internal static ObstacleSpeed? ParseObstacleSpeed(string row)
    {
        var fields = row.Split(FieldSeparators);
        var result = new ObstacleSpeed
        {
            speed = ParseInt(fields[0]),
            accs = new float[fields.Length - 1],
            accContinuousTimes = new float[fields.Length - 1],
        };
        var flow = QoSingleMono<UI_Manager>.Instance;
        for (int i = 1; i < fields.Length; i++)
        {
            var pair = fields[i].Split(PairSeparator);
            if (pair.Length < 2)
            {
                LogError("切分错误");
                return null;
            }
            float acc = ParseFloat(pair[0]);
            if (flow) acc *= 1f + 0.02f * flow.curLevelNum;
            result.accs[i - 1] = acc;
            result.accContinuousTimes[i - 1] = ParseFloat(pair[1]);
        }
        return result;
    }

    internal static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    // The catalogue is static and may be read outside a running game (tools): log where there is one.
    private static void LogError(string message)
    {
        if (World.CurrentOrNull is { } w) w.log.Error(message);
#pragma warning disable RS0030 // no world, so no log: a tool reading the catalogue sees it on standard error
        else Console.Error.WriteLine(message);
#pragma warning restore RS0030
    }
}
