namespace Arcwire.Game;

/// <summary>The built-in level catalogue: seven text tables and their lookups.</summary>
public static partial class LevelStuff
{
    public static readonly string[] bigLevelStuffStrArr =
    {
        "3", "3", "3", "3", "4", "5", "3", "3", "3", "3", "3", "3", "5", "5", "5", "4", "3", "4", "4", "4", "4", "3", "4", "4",
    };

    public static LittleLevelStuff? GetLittleLevelStuff(int index) => null;
    public static StageOrder? GetStageOrder(int index) => null;
    public static ObstacleStuff? GetObstacleStuff(int index) => null;
    public static ObstacleSpeed? GetObstacleSpeed(int index) => null;
    public static ObstacleQuantity? GetObstacleQuantity(int index) => null;

    public static int GetNextBigLevelNum(int index)
    {
        var v = bigLevelStuffStrArr.Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int i = 1; i < v.Length; i++) v[i] += v[i - 1];
        return v[index];
    }
}
