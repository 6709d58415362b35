using Arcwire.Engine;
using QOspace;

namespace Arcwire.Game;

/// <summary>An obstacle ring built from 5° pieces at the catalogue's arcs, turning by its schedule.</summary>
public class ObstacleCircle : Behaviour
{
    public Prefab pieceTemplate = null!;
    public int[] fillDegs = Array.Empty<int>();
    public float[] accs = Array.Empty<float>();
    public float[] accContinuousTimes = Array.Empty<float>();
    public float speed;
    public int curAccsIndex;
    public SelfRotate selfRotate = null!;
    public bool start;
    public Prefab destroyEddectPre = null!;
    public List<GameObject> destroyEffects = new();
    public float easeTime = 1.2f;

    public void SetParams(ObstacleStuff obstacleStuff, bool flip) { }
    public void UpdateSpeed(float v) { }
}
