using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Builds a little level from its catalogue record and drawing, and switches its stages.</summary>
public class LevelManager : Behaviour
{
    public enum ObstacleState { Obstacle1 = 1, Obstacle2 = 2, Obstacle3 = 4 }

    public bool flip;
    public string neonSvg = "";
    public Material svgDefaultMat = null!;
    public float electricIncreaseSpeed = 8f;
    public int[] stages = { 1, 1, 1 };
    public int curStage;
    public int[] stageslampCount = Array.Empty<int>();
    public ObstacleCircle? obstacle1, obstacle2, obstacle3;
    public GameObject? svg;

    public void SetParams(LittleLevelStuff littleLevelStuff) { }
    public GameObject? LoadImage(string svgContent) => null;
    public void SetNewLamp(int index) { }
    public void SetStageNow(int stageNum) { }
}
