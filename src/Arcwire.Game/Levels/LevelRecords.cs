namespace Arcwire.Game;

/// <summary>One little level: its stage order and the obstacle descriptions of ring 1, 2 and 3.</summary>
public class LittleLevelStuff
{
    public StageOrder stageOrder = null!;
    public ObstacleStuff[] obstacleStuffArr = null!;

    public StageOrder StageOrder { get => stageOrder; set => stageOrder = value; }
    public ObstacleStuff[] ObstacleStuffArr { get => obstacleStuffArr; set => obstacleStuffArr = value; }
}

/// <summary>One obstacle mask per stage, first stage first.</summary>
public class StageOrder
{
    public int[] stageOrders = null!;
    public int[] StageOrders { get => stageOrders; set => stageOrders = value; }
}

/// <summary>One ring: its rotation schedule and its piece layout.</summary>
public class ObstacleStuff
{
    public ObstacleSpeed obstacleSpeed = null!;
    public ObstacleQuantity obstacleQuantity = null!;

    public ObstacleSpeed ObstacleSpeed { get => obstacleSpeed; set => obstacleSpeed = value; }
    public ObstacleQuantity ObstacleQuantity { get => obstacleQuantity; set => obstacleQuantity = value; }
}

/// <summary>A ring's speeds (degrees per second), how long each is held, and its initial speed.</summary>
public class ObstacleSpeed
{
    public float[] accs = null!;
    public float[] accContinuousTimes = null!;
    public float speed;

    public float[] Accs { get => accs; set => accs = value; }
    public float[] AccContinuousTimes { get => accContinuousTimes; set => accContinuousTimes = value; }
    public float Speed { get => speed; set => speed = value; }
}

/// <summary>A ring's arcs in degrees, alternately filled and empty, starting with a filled arc.</summary>
public class ObstacleQuantity
{
    public int[] fillDegs = null!;
    public int[] FillDegs { get => fillDegs; set => fillDegs = value; }
}

/// <summary>Three percentages that add up to 100 (kept with the catalogue; nothing draws from them).</summary>
public class ObstacleStuffRandom
{
    public int[] randomPercents = null!;
    public int[] RandomPercents { get => randomPercents; set => randomPercents = value; }
}
